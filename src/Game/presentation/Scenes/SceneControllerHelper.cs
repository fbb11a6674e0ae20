using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Operations a button of a scene is bound to, so that it can open or close a scene by name.</summary>
public class SceneControllerHelper : Singleton<SceneController>
{
    private static SceneController? Controller
    {
        get
        {
            var c = instance;
            if (c == null) Debug.LogError("No scene controller for a scene button");
            return c;
        }
    }

    public void LoadAsync(string name) => Controller?.LoadSceneAsync(name);

    public void LoadSceneAdditive(string name) => LoadSceneAdditive(name, false);

    public void LoadSceneAdditive(string name, bool unloadOther) => Controller?.LoadSceneAdditive(name, null, unloadOther);

    public void UnloadScene(string name) => Controller?.UnloadScene(name, null);

    public void LoadCurrentLevel() => Controller?.LoadCurrentLevel();

    public void LoadMainScene() => Controller?.LoadMainScene();

    /// <summary>Saves the progress locally and to the server, then quits half a second later.</summary>
    public void Quit()
    {
        GameResources.Instance.SaveUserData(null, true);
        Invoke(nameof(QuitNow), 0.5f);
    }

    private void QuitNow() => Application.Quit();
}
