using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>The first scene's component: hands over to the loading scene at once, without the fade.</summary>
public class PreloadScene : MonoBehaviour
{
    public string NextScene = SceneNames.Load;

    protected override void Start()
    {
        var controller = SceneController.Instance;
        if (controller == null) Debug.LogError("No scene controller: the game cannot start");
        else controller.LoadScene(NextScene);
    }
}
