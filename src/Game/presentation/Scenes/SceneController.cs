using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Scene and window control. A full scene (map, fight, results, intro) replaces everything loaded, behind a
/// half-dark overlay that fades in before the load and out after it. A window is a scene loaded on top of the
/// current full scene; windows form a stack, each opened with one parameter it reads when it starts and closed
/// with one return value handed to the <see cref="onUnloadScene"/> listeners. Also the rules that choose the
/// next full scene (<see cref="LoadMainScene"/>), start the current level for its energy
/// (<see cref="LoadCurrentLevel"/>) and open the shop of a short asset (<see cref="ShowUserAssetsScene"/>).
/// Lives on the persistent interface object for the whole run.
/// </summary>
public class SceneController : MonoBehaviour
{
    public delegate void OnUnloadScene(string name, object? retVal);

    /// <summary>Extra wait before a single load starts.</summary>
    public sealed class LoadOptions
    {
        public float Delay;
        public LoadOptions() { }
        public LoadOptions(float delay) { Delay = delay; }
    }

    private static readonly RunInstance<SceneController> current = new();

    public static SceneController? Instance => current.Get();

    /// <summary>Raised after each window has been unloaded, with its name and return value.</summary>
    public event OnUnloadScene? onUnloadScene;

    /// <summary>Raised for every scene the player is shown, full or window, after the open-scene analytics hook.</summary>
    public static event Action<string>? onOpenScene;

    public float MinDuration = 0.05f;
    public float MaxAlpha = 0.5f;
    public float ChangeTimeSeconds = 0.05f;

    private float startAlpha;
    private float endAlpha = 1f;
    private float changeRate;
    private float timeSoFar;
    private bool fading;
    private Coroutine? fadeRoutine;

    /// <summary>The full-screen overlay; the controller's own canvas group when the scene sets none.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>The window stack, oldest first; the last entry is the top window.</summary>
    private readonly List<string> loaddedScenes = new();
    private readonly Dictionary<string, object?> parameters = new(StringComparer.Ordinal);

    // Windows whose unload has been asked for and not yet completed: a window closes once.
    private readonly HashSet<string> unloading = new(StringComparer.Ordinal);
    // Windows that have begun to close (their fade-out or their unload is under way).
    private readonly HashSet<string> closing = new(StringComparer.Ordinal);
    // Windows asked for again while they were closing: each opens anew once its closing has completed.
    private readonly HashSet<string> reopen = new(StringComparer.Ordinal);
    // Counts single loads, so that an unload that completes after one is recognised as stale and dropped.
    private int singleLoadCount;
    private bool singleLoadPending;
    // The scene system's count of scene replacements when the running single load was asked for. Until it moves on
    // the old scene is still there: a window opened then would load on top of it and vanish with it, or, asked for in
    // the frame in which the load was handed over (the scene system carries it out in the next one), open over the
    // new scene with the parameter the old one gave it.
    private int replacesBefore;
    // This controller holds the pointer for a faded load that has not loaded yet.
    private bool holdingPointer;
    private SceneSystem? scenes;
    private GameResources? store;

    /// <summary>A single load has been asked for and has not finished loading: further loads are ignored.</summary>
    public bool IsLoading => singleLoadPending;

    public bool IsFading => fading;

    // A single load has been asked for and the scene system has not yet replaced the old scene.
    private bool ReplacementAwaited => singleLoadPending && Scenes.ReplaceCount == replacesBefore;

    protected override void Awake()
    {
        current.Set(this);
        scenes = World.Current.Scenes;
        scenes.sceneLoaded += OnSceneLoaded;
        // A purchase the player cannot pay opens the shop of the short asset with the not-enough notice.
        store = GameResources.Instance;
        store.onNotEnoughAsset += OnNotEnoughAsset;
    }

    protected override void OnDestroy()
    {
        if (scenes != null) scenes.sceneLoaded -= OnSceneLoaded;
        if (store != null) store.onNotEnoughAsset -= OnNotEnoughAsset;
        HoldPointer(false);
        current.Clear(this);
    }

    protected override void Start()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (canvasGroup == null)
        {
            Debug.LogError("Must have canvas group attached!");
            enabled = false;
            return;
        }
        SetAlpha(0f);
    }

    private SceneSystem Scenes => scenes ?? World.Current.Scenes;

    // ----- single scenes -----

    /// <summary>The first scene's load: at once, without the fade.</summary>
    public void LoadScene(string name)
    {
        if (!CanStartSingleLoad(name)) return;
        BeginSingleLoad(name);
        TrackSingleLoad(Scenes.LoadAsync(name, LoadSceneMode.Single));
    }

    /// <summary>A single load behind the fade: the overlay fades in, the load starts no sooner than
    /// <see cref="MinDuration"/> later (plus the options' delay), and the overlay fades out when it has loaded.</summary>
    public void LoadSceneAsync(string name, LoadOptions? opt = null)
    {
        if (!CanStartSingleLoad(name)) return;
        BeginSingleLoad(name);
        // The leaving scene takes no more clicks, from now until the new scene is there.
        HoldPointer(true);
        StartCoroutine(FadedLoad(name, opt));
    }

    private void HoldPointer(bool hold)
    {
        if (hold == holdingPointer || !World.HasCurrent) return;
        holdingPointer = hold;
        if (hold) World.Current.PointerGate.Hold();
        else World.Current.PointerGate.Release();
    }

    private bool CanStartSingleLoad(string name)
    {
        if (singleLoadPending)
        {
            Debug.LogWarning($"Scene \"{name}\" is not loaded: another scene is loading");
            return false;
        }
        if (!Scenes.IsRegistered(name))
        {
            Debug.LogError($"Scene \"{name}\" does not exist in this build");
            return false;
        }
        return true;
    }

    private void BeginSingleLoad(string name)
    {
        singleLoadPending = true;
        singleLoadCount++;
        replacesBefore = Scenes.ReplaceCount;
        loaddedScenes.Clear();
        parameters.Clear();
        unloading.Clear();
        closing.Clear();
        reopen.Clear();
        RaiseOpenScene(name);
    }

    private void TrackSingleLoad(AsyncOperation op) => op.completed += _ =>
    {
        singleLoadPending = false;
        HoldPointer(false);
    };

    private IEnumerator FadedLoad(string name, LoadOptions? opt)
    {
        FadeIn();
        // Unscaled time: a fight paused with time scale 0 must still be able to leave.
        var end = Time.unscaledTime + MinDuration;
        while (Time.unscaledTime < end) yield return null;
        if (opt != null && opt.Delay > 0f) yield return new WaitForSecondsRealtime(opt.Delay);
        AsyncOperation op;
        try { op = Scenes.LoadAsync(name, LoadSceneMode.Single); }
        catch (ArgumentException e)
        {
            singleLoadPending = false;
            HoldPointer(false);
            Debug.LogError(e.Message);
            FadeOut();
            yield break;
        }
        TrackSingleLoad(op);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Debug.Log($"Scene opened: {scene.name}" + (mode == LoadSceneMode.Additive ? " (window)" : ""));
        if (canvasGroup != null && canvasGroup.IsAlive() && canvasGroup.alpha > 0f) FadeOut();
    }

    // ----- overlay fade -----

    public void FadeIn() => StartFade(MaxAlpha);

    public void FadeOut() => StartFade(0f);

    private void StartFade(float target)
    {
        if (canvasGroup == null || !canvasGroup.IsAlive() || !gameObject.activeInHierarchy) return;
        startAlpha = canvasGroup.alpha;
        endAlpha = target;
        timeSoFar = 0f;
        fading = true;
        // A new fade takes over from the running one at the current alpha.
        if (fadeRoutine != null) StopCoroutine(fadeRoutine);
        fadeRoutine = StartCoroutine(Fade());
    }

    private IEnumerator Fade()
    {
        changeRate = (endAlpha - startAlpha) / ChangeTimeSeconds;
        SetAlpha(startAlpha);
        while (fading)
        {
            var dt = Time.unscaledDeltaTime;
            timeSoFar += dt;
            if (timeSoFar > ChangeTimeSeconds)
            {
                SetAlpha(endAlpha);
                fading = false;
                yield break;
            }
            SetAlpha(canvasGroup!.alpha + changeRate * dt);
            yield return null;
        }
    }

    private void SetAlpha(float alpha)
    {
        if (canvasGroup == null || !canvasGroup.IsAlive()) return;
        canvasGroup.alpha = Math.Clamp(alpha, 0f, 1f);
        // The visible overlay takes the pointer, so a scene that is leaving cannot be clicked again.
        canvasGroup.blocksRaycasts = canvasGroup.alpha > 0f;
    }

    // ----- windows -----

    /// <summary>
    /// Opens a window with its parameter. With <paramref name="unloadOther"/> every other open window closes.
    /// A window already open is not loaded again: only its parameter is replaced.
    /// </summary>
    public void LoadSceneAdditive(string name, object? param, bool unloadOther)
    {
        if (ReplacementAwaited)
        {
            Debug.LogWarning($"Window \"{name}\" is not opened: the scene under it is being replaced");
            return;
        }
        if (unloadOther)
            foreach (var other in loaddedScenes.Where(n => n != name).ToList()) UnloadScene(other, null);
        if (!loaddedScenes.Contains(name))
        {
            if (!Scenes.IsRegistered(name))
            {
                Debug.LogError($"Window \"{name}\" does not exist in this build");
                return;
            }
            RaiseOpenScene(name);
            Scenes.LoadAsync(name, LoadSceneMode.Additive);
            if (unloadOther) { loaddedScenes.Clear(); parameters.Clear(); }
            loaddedScenes.Add(name);
        }
        else if (unloadOther)
        {
            loaddedScenes.Clear();
            parameters.Clear();
            loaddedScenes.Add(name);
        }
        // A window that is on its way out would be gone right after this request: it opens again once it has gone.
        if (closing.Contains(name)) reopen.Add(name);
        parameters[name] = param;
    }

    /// <summary>A window on the stack has begun to close (its fade-out runs before its unload is asked for).</summary>
    public void NoteClosing(string name)
    {
        if (loaddedScenes.Contains(name)) closing.Add(name);
    }

    /// <summary>
    /// Closes the named window: it stays on the stack (and on top) until its unload has completed; then it
    /// leaves the stack and the listeners hear of it. A second close of a window that is closing is ignored.
    /// </summary>
    public void UnloadScene(string name, object? retVal)
    {
        if (!unloading.Add(name)) return;
        NoteClosing(name);
        StartCoroutine(Unload(name, retVal, singleLoadCount));
    }

    private IEnumerator Unload(string name, object? retVal, int loadsBefore)
    {
        yield return Scenes.UnloadAsync(name);
        // A single load since the request emptied the stack and took the window with the old scene.
        if (loadsBefore != singleLoadCount) yield break;
        unloading.Remove(name);
        closing.Remove(name);
        loaddedScenes.Remove(name);
        onUnloadScene?.Invoke(name, retVal);
        if (!reopen.Remove(name) || loaddedScenes.Contains(name)) yield break;
        RaiseOpenScene(name);
        Scenes.LoadAsync(name, LoadSceneMode.Additive);
        loaddedScenes.Add(name);
    }

    /// <summary>Closes the top window; there must be one.</summary>
    public void UnloadCurrentScene(object? retVal)
    {
        Preconditions.Check(HasLoadedAdditiveScene(), "Can not detect current scene");
        UnloadScene(GetCurrentScene()!, retVal);
    }

    public string? GetCurrentScene() => loaddedScenes.Count > 0 ? loaddedScenes[^1] : null;

    public bool IsSceneEist(string name) => loaddedScenes.Contains(name);

    public bool HasLoadedAdditiveScene() => loaddedScenes.Count > 0;

    /// <summary>The window stack, oldest first.</summary>
    public IReadOnlyList<string> OpenWindows => loaddedScenes;

    /// <summary>The parameter stored for a window; a window asks only for its own name, which always has one.</summary>
    public object? GetParameter(string name) => parameters[name];

    private static void RaiseOpenScene(string name)
    {
        AnalyticEvents.sendOpenScene(name);
        try { onOpenScene?.Invoke(name); }
        catch (Exception e) { World.ReportCaught("Open-scene report failed", e); }
    }

    // ----- the game's rules for the next scene -----

    /// <summary>
    /// Ends start-up and every fight: the intro on the first start (the flag is cleared for good); the city map
    /// for a player of level 2 or more who just reached the first level of a location or went beyond the map's
    /// last level; the location map otherwise.
    /// </summary>
    public void LoadMainScene()
    {
        if (singleLoadPending)
        {
            Debug.LogWarning("The main scene is not loaded: another scene is loading");
            return;
        }
        var store = GameResources.Instance;
        var local = store.GetLocalData();
        var user = store.GetUserData();
        var map = store.GetMapData();
        if (local.ShowHistoryRolic && Scenes.IsRegistered(SceneNames.HistoryRolick))
        {
            local.ShowHistoryRolic = false;
            store.SaveLocalData();
            LoadSceneAsync(SceneNames.HistoryRolick);
            return;
        }
        var city = user.Level >= 2
                   && (local.LastLevel > map.GetMaxLevel()
                       || (local.LastLevel == user.Level && map.IsFirstLevelOnLocation(user.Level)));
        LoadSceneAsync(city ? SceneNames.City : SceneNames.Location);
    }

    /// <summary>
    /// Starts the current level: in PvP without energy, otherwise for its energy price. When the energy is short
    /// the not-enough toast shows and the energy window opens instead. False when the fight does not start
    /// (also while another scene is loading, so a double click pays once).
    /// </summary>
    public bool LoadCurrentLevel(LoadOptions? opt = null)
    {
        if (singleLoadPending)
        {
            Debug.LogWarning("The level is not started: another scene is loading");
            return false;
        }
        if (!Scenes.IsRegistered(SceneNames.Game))
        {
            Debug.LogError("The fight scene does not exist in this build");
            return false;
        }
        var level = GameResources.Instance.GetLevel(App.CurrentLevel);
        if (level == null || !FightCanStart(level))
        {
            DisplayMessageController.ShowUnavaliableLevelMessage();
            return false;
        }
        if (LevelEntry.TryPay(GameResources.Instance, level, App.IsPvpMode))
        {
            LoadSceneAsync(SceneNames.Game, opt);
            return true;
        }
        ShowUserAssetsScene(UserAssetType.Energy, true);
        return false;
    }

    // A level the fight would refuse is refused here, before its energy is paid (the log says why).
    private static bool FightCanStart(LevelData level)
    {
        try
        {
            FightConfigCheck.Verify(level, GameResources.Instance.GetGameData());
            return true;
        }
        catch (Exception e) when (e is LevelConfigException or GameConfigException)
        {
            Debug.LogError($"Level {App.CurrentLevel} can not be played: {e.Message}");
            return false;
        }
    }

    // Stars are earned, never bought: a short Star gets the notice but no shop.
    private void OnNotEnoughAsset(UserAssetType type)
    {
        if (type == UserAssetType.Star) DisplayMessageController.DisplayNotEnoughMessage(type);
        else ShowUserAssetsScene(type, true);
    }

    /// <summary>The shop of a short asset: the pawnshop for Money, Mobile and Ring, the energy shop for Energy.</summary>
    public void ShowUserAssetsScene(UserAssetType type, bool showMessage)
    {
        var scene = type switch
        {
            UserAssetType.Money or UserAssetType.Mobile or UserAssetType.Ring => SceneNames.Lombard,
            UserAssetType.Energy => SceneNames.Energy,
            _ => throw new ArgumentException("Invalid user asset type: " + type),
        };
        if (showMessage) DisplayMessageController.DisplayNotEnoughMessage(type);
        LoadSceneAdditive(scene, type, false);
    }
}
