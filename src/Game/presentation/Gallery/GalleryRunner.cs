using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Walks the gallery's screens once the game has reached its main scene: opens each one (a full scene by the
/// faded load, a window over the location map with every other window closed), lets it settle, asks the host for
/// a picture named after the scene and goes on; at the end it tells the host that it is done.
/// </summary>
public sealed class GalleryRunner : MonoBehaviour
{
    /// <summary>Frames a screen runs before its picture is taken: fades, fly-ins and layouts have finished.</summary>
    public const int SettleFrames = 75;
    private const int MaxWaitFrames = 600;

    /// <summary>Asks the host for a picture of this frame, written to the path.</summary>
    public Action<string>? Shoot;
    /// <summary>Called once every screen has been taken.</summary>
    public Action? Done;
    public string Folder = ".";
    public string Lang = "ru";

    /// <summary>The names of the pictures taken so far.</summary>
    public List<string> Taken { get; } = new();

    /// <summary>Screens that did not open (or a start-up that never reached the map).</summary>
    public int Failures { get; private set; }

    public static GalleryRunner Create(string folder, string lang, Action<string> shoot, Action done)
    {
        var go = new GameObject("GalleryRunner");
        DontDestroyOnLoad(go);
        var runner = go.AddComponent<GalleryRunner>();
        runner.Folder = folder;
        runner.Lang = lang;
        runner.Shoot = shoot;
        runner.Done = done;
        return runner;
    }

    protected override void Start() => StartCoroutine(Run());

    private static bool Settled(SceneController c) => !c.IsLoading && !c.IsFading;

    private IEnumerator Run()
    {
        // Start-up first: the loading scene opens the main scene.
        var frames = 0;
        while (SceneController.Instance is not { } first || !Settled(first) ||
               SceneManager.GetActiveScene().name is not (SceneNames.Location or SceneNames.City))
        {
            if (++frames > MaxWaitFrames)
            {
                Debug.LogError("Gallery: the game did not reach its main scene");
                Failures++;
                Done?.Invoke();
                yield break;
            }
            yield return null;
        }
        foreach (var entry in WindowGallery.Plan(World.Current.Scenes))
        {
            var controller = SceneController.Instance!;
            // Each screen starts from the same sample player, whatever the screens before it credited or armed
            // (a result screen arms the map's automatic windows, which would cover the map's picture).
            ParametersController.Instance.Clear();
            // A panel left by an earlier screen (the lobby's "no connection" notice) must not cover the next picture.
            CloseStrayPanels();
            WindowGallery.WriteSampleProgress(Lang);
            entry.Prepare?.Invoke();
            var scene = entry.IsWindow ? entry.Under ?? SceneNames.Location : entry.Scene;
            if (entry.IsWindow)
                foreach (var open in controller.OpenWindows.ToList()) controller.UnloadScene(open, null);
            if (!entry.IsWindow || entry.Under != null || SceneManager.GetActiveScene().name != scene) controller.LoadSceneAsync(scene);
            frames = 0;
            while (!Settled(controller) || SceneManager.GetActiveScene().name != scene || (entry.IsWindow && controller.HasLoadedAdditiveScene()) ||
                   entry.Ready?.Invoke() == false)
            {
                if (++frames > MaxWaitFrames) break;
                yield return null;
            }
            if (entry.Ready?.Invoke() == false)
            {
                Debug.LogError("Gallery: " + (entry.Picture ?? entry.Scene) + ": the screen under it never got ready");
                Failures++;
                continue;
            }
            if (entry.IsWindow)
            {
                // The map's own windows are stopped so that only the window of this entry shows.
                if (EngineObject.FindObjectOfType<AdditiveScenesController>() is { } map) map.DisableAdditiveScenes();
                yield return null;
                controller.LoadSceneAdditive(entry.Scene, entry.Parameter?.Invoke(), true);
            }
            if (entry.Opened != null)
            {
                // A screen shown in motion (a wheel turning, a text being typed) starts it once it has opened.
                yield return null;
                yield return null;
                entry.Opened();
            }
            for (var i = 0; i < SettleFrames; i++) yield return null;
            if (SceneManager.GetActiveScene().name != scene || (entry.IsWindow && controller.GetCurrentScene() != entry.Scene))
            {
                Debug.LogError("Gallery: " + entry.Scene + " did not open");
                Failures++;
                continue;
            }
            // No screen of the gallery shows a panel of its own; one that came up while it opened was raised by an
            // earlier screen late (closing the nickname window opens the lobby, whose "no connection" notice comes
            // some 2 s later).
            CloseStrayPanels();
            yield return null;
            var path = Path.Combine(Folder, (entry.Picture ?? entry.Scene) + ".png");
            Shoot?.Invoke(path);
            Taken.Add(entry.Scene);
            Debug.Log("Gallery: " + entry.Scene + " -> " + path);
            yield return null;
            yield return null;
        }
        Debug.Log("Gallery: " + Taken.Count + " pictures");
        Done?.Invoke();
    }

    private static void CloseStrayPanels()
    {
        if (!ModalPanels.IsReady) return;
        foreach (var panel in new[] { ModalPanelName.ErrorPanel, ModalPanelName.MessagePanel, ModalPanelName.ConfirmPanel, ModalPanelName.PvpConfirmPanel })
            if (ModalPanels.GetPanel(panel) != null) ModalPanels.ClosePanel(panel);
    }
}
