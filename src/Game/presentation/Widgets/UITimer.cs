using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// A text counting down whole seconds on a named interface timer ("UI_TIMER_CODE_" + <see cref="id"/>), coloured
/// by the time left, that survives the application going to the background: the time spent there is taken off
/// when it comes back.
/// </summary>
public class UITimer : MonoBehaviour
{
    public delegate void OnTimeComplete(bool onPause);

    public string id = "";
    public uint Period = 10;
    public bool OnlySeconds;
    public bool Colored;

    private Text? text;
    private uint initialPeriod;
    private Timer? timer;
    private int pauseCount = -1;
    private float pauseTime = -1;
    private bool isPause;
    // The end of the count was announced for this start: a long frame delivers several ticks of the game timer
    // at once, each reporting the same final count 0, and the end is told only once.
    private bool completed;
    // Counts the starts, so that a resume that ends the count knows whether the end's listener started a new one.
    private int starts;
    private GameTimers? listening;

    public event OnTimeComplete? onTimeComplete;

    public static readonly Color Green = new(0.3f, 0.9f, 0.3f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f, 1f);
    public static readonly Color Orange = new(1f, 0.5f, 0.3f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    public bool IsRunning => timer != null && timer.IsStarted();

    /// <summary>
    /// Whole seconds left on the running count (what the text shows), also while the application is in the
    /// background and the count waits for the resume; null while stopped or ended.
    /// </summary>
    public int? SecondsLeft => IsRunning ? timer!.GetCurCount() : isPause && pauseCount >= 1 ? pauseCount : null;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(id)) throw new ArgumentException("id cannot be empty");
        text = GetComponent<Text>();
    }

    protected override void OnEnable()
    {
        // A hidden timer hears no pause notice: shown again (started) in the background, it must know it is there,
        // or its count would run on a game timer whose ticks nobody hears until the resume and its end be lost.
        isPause = World.Current.ApplicationPaused;
        listening = GameTimers.Instance;
        listening.onUITimer += OnUITimer;
    }

    protected override void OnDisable()
    {
        if (listening != null) listening.onUITimer -= OnUITimer;
        listening = null;
    }

    // The application's pause and resume notices reach every active component.
    protected override void OnApplicationPause(bool paused) => OnPause(paused);

    public void StartTimer(uint? period = null, bool isInitialPeriod = true)
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        uint count;
        if (period is not { } p) { count = Period; initialPeriod = Period; }
        else { count = p; if (isInitialPeriod) initialPeriod = p; }
        completed = false;
        starts++;
        if (count == 0)
        {
            // Nothing to count: a game timer of no ticks never ticks, so the end would never be told.
            StopTimer(false);
            Show(0);
            Complete(isPause);
            return;
        }
        if (isPause)
        {
            pauseCount = (int)count;
            pauseTime = Time.realtimeSinceStartup;
            return;
        }
        timer = GameTimers.Instance.StartUITimer(id, count);
        Show((int)count);
    }

    public void StopTimer(bool hide)
    {
        if (hide) gameObject.SetActive(false);
        GameTimers.Instance.StopUITimer(id);
        timer = null;
        pauseCount = -1;
        pauseTime = -1;
    }

    public void OnPause(bool paused)
    {
        if (paused)
        {
            isPause = true;
            if (timer != null && timer.IsStarted())
            {
                pauseCount = timer.GetCurCount();
                GameTimers.Instance.StopUITimer(id);
                timer = null;
                pauseTime = Time.realtimeSinceStartup;
            }
            return;
        }
        isPause = false;
        var count = pauseCount;
        var since = pauseTime;
        // Every resume forgets the pause, also one refused below: it is not taken off again at the next resume.
        pauseCount = -1;
        pauseTime = -1;
        // -1 marks "no pause noted"; a pause noted at real time 0 (right at start-up) still counts
        if (count < 1 || since < 0) return;
        var delta = Time.realtimeSinceStartup - since;
        if (delta < 0) throw new ArgumentException("deltaTime can not be negative");
        var left = count - Mathf.RoundToInt(delta);
        if (left >= 1) StartTimer((uint)left, false);
        else
        {
            // The listener may start the next count at once (a PvP turn that ran out opens the next one): that
            // count is not stopped and hidden here.
            var before = starts;
            Complete(true);
            if (starts == before) StopTimer(true);
        }
    }

    private void OnUITimer(string code, int count)
    {
        if (code != id) return;
        Show(count);
        if (count == 0) Complete(false);
    }

    private void Complete(bool onPause)
    {
        if (completed) return;
        completed = true;
        onTimeComplete?.Invoke(onPause);
    }

    /// <summary>Shows the seconds left and, when coloured, green down to three quarters, then yellow, orange and red.</summary>
    public void Show(int count)
    {
        if (text == null) return;
        text.text = OnlySeconds ? count.ToString("00", System.Globalization.CultureInfo.InvariantCulture) : DateTimeUtill.FormatSeconds(count);
        if (Colored && initialPeriod > 0) text.color = ColorFor(count / (float)initialPeriod);
    }

    public static Color ColorFor(float ratio) => ratio > 0.75f ? Green : ratio > 0.5f ? Yellow : ratio > 0.25f ? Orange : Red;
}
