using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Saves the progress and stops or restarts the game timers when the application is paused (window minimised
/// or unfocused), resumed or closed. The first report after start is only recorded: the platform sends one as
/// the game comes up.
/// </summary>
public class AppController : MonoBehaviour
{
    private static readonly RunInstance<AppController> current = new();

    public static AppController? Instance => current.Get();

    /// <summary>Raised after every pause (true) and resume (false) but the first report.</summary>
    public static event Action<bool>? onPause;

    /// <summary>The social network's activation report, called on resume; the social client sets it when its SDK has
    /// initialised.</summary>
    public static Action? ReportActivation;

    /// <summary>True until the first report after start has been recorded.</summary>
    public bool start = true;

    // The last state reported, so that a pause or resume already reported is not repeated.
    private bool? lastStatus;

    // The calendar day is looked at once a second, so that a game left open past midnight counts the new day.
    private const float DayCheckInterval = 1f;
    private float nextDayCheck;
    private long? checkedDay;

    protected override void Awake() => current.Set(this);

    protected override void Update()
    {
        if (Time.realtimeSinceStartup < nextDayCheck) return;
        nextDayCheck = Time.realtimeSinceStartup + DayCheckInterval;
        CheckDayChange();
    }

    /// <summary>
    /// Runs the daily bonus's day change when the calendar day differs from the one last seen. A paused game
    /// leaves it to its resume, which runs the same rule.
    /// </summary>
    public void CheckDayChange()
    {
        // The device clock alone tells that the day turned; the rule itself then takes the game's "now".
        var now = DateTimeUtill.ConvertToUnixTimestamp(World.Current.WallClock.Now);
        var last = checkedDay;
        checkedDay = now;
        if (last == null || DateTimeUtill.IsToday(now, last.Value) || lastStatus == true) return;
        try { GameResources.Instance.OnDayChange(); }
        catch (Exception e) when (e is GameConfigException or InvalidOperationException)
        {
            Debug.LogWarning("Day change without progress: " + e.Message);
        }
    }

    protected override void OnDestroy() => current.Clear(this);

    protected override void OnApplicationPause(bool paused) => Report(paused);

    // Losing the focus pauses and regaining it resumes, like the minimise notices; either kind may come first.
    protected override void OnApplicationFocus(bool focused) => Report(!focused);

    protected override void OnApplicationQuit()
    {
        try { GameResources.Instance.OnQuit(); }
        catch (Exception e) when (e is GameConfigException or InvalidOperationException)
        {
            Debug.LogWarning("Nothing saved at quit: " + e.Message);
        }
    }

    /// <summary>A pause (true) or resume (false) of the application.</summary>
    public void Report(bool pauseStatus)
    {
        // The same state reported again (a focus notice and a minimise notice for one event) is one event.
        if (!start && lastStatus == pauseStatus) return;
        Debug.Log("OnApplicationPause " + (pauseStatus ? "True" : "False"));
        if (start)
        {
            start = false;
            return;
        }
        lastStatus = pauseStatus;
        try
        {
            if (pauseStatus) GameResources.Instance.OnPause();
            else
            {
                GameResources.Instance.OnResume();
                ReportActivation?.Invoke();
            }
        }
        catch (Exception e) when (e is GameConfigException or InvalidOperationException)
        {
            // A broken installation has no progress to keep; start-up has told the player.
            Debug.LogWarning("Pause or resume without progress: " + e.Message);
            return;
        }
        onPause?.Invoke(pauseStatus);
    }
}
