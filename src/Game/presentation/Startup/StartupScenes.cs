using System.Numerics;
using Common.Net.Http;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>The builders of the first scene ("Preload") and the loading scene ("Load").</summary>
public static class StartupScenes
{
    public const string LoadingText = "Загрузка…";

    public static void Register(SceneSystem scenes)
    {
        scenes.Register(SceneNames.Preload, BuildPreload);
        scenes.Register(SceneNames.Load, BuildLoad);
    }

    /// <summary>
    /// The services in the order they must wake: the timer service (the first read of the progress starts the
    /// game timers), the game-server client (that read may send the progress), the translator, then the interface with the scene controller, players and panels.
    /// </summary>
    private static void BuildPreload(Scene scene)
    {
        TimerController.CreatePersistent();
        GameServerUserData.PlugIn(HttpRequester.CreatePersistent());
        I18n.CreatePersistent();
        GameInterface.Ensure();
        var canvas = SceneKit.SceneCanvas("Preload");
        canvas.gameObject.AddComponent<PreloadScene>();
    }

    private static void BuildLoad(Scene scene)
    {
        var canvas = SceneKit.SceneCanvas("Load");
        // The name and the loading line go under the picture's emblem (a ring about 470 pixels high from the top).
        SceneKit.Brand(canvas.transform, -450);
        SceneKit.Label(canvas.transform, "Loading", LoadingText, new Vector2(0, -150), 30, SceneKit.TextMuted)
            .gameObject.AddComponent<I18nText>();
        var error = SceneKit.Value(canvas.transform, "ErrorText", new Vector2(0, -300), 22, SceneKit.TextMuted, 480, 260);
        canvas.gameObject.AddComponent<LoadScene>().ErrorText = error;
    }
}
