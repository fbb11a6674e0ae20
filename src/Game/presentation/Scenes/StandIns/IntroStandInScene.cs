/*
 * Shows a short story screen that leads to the location scene. Build lays out the canvas and binds
 * the button to NextScene, while Start sets a timer for the same method. Whichever comes first
 * leaves, and the other then has no effect.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>The intro's first form: a few lines of the story, then the location map (by the button or after 45 s).</summary>
public class IntroStandInScene : MonoBehaviour
{
    public const float ShowTime = 45f;
    public const string StoryText = "Гаражи, рынок, промзона — везде свои порядки.\nСобирай цепочки, вали противников и стань главным на районе.";
    public const string NextText = "Погнали!";

    /// <summary>
    /// Set on the first call of NextScene and not reset, so a double press starts one load.
    /// </summary>
    private bool leaving;

    protected override void Start()
    {
        I18n.TranslateSceneItems(gameObject);
        Invoke(nameof(NextScene), ShowTime);
    }

    public void NextScene()
    {
        if (leaving) return;
        leaving = true;
        // Drops the timer still pending after a press: pressed at 10 s, the call due at 45 s does
        // not come.
        CancelInvoke();
        SceneController.Instance?.LoadSceneAsync(SceneNames.Location);
    }

    internal static void Build(Scene scene)
    {
        var canvas = SceneKit.SceneCanvas(SceneNames.HistoryRolick, "Map/City_1");
        var intro = canvas.gameObject.AddComponent<IntroStandInScene>();
        // The intro carries the second network's banner at its bottom.
        canvas.gameObject.AddComponent<AdsUnityBanner>();
        var brand = SceneKit.Title(canvas.transform, GameInfo.Name, -140, 64);
        // Keeps the translation pass in Start from touching the game's name.
        brand.gameObject.tag = I18n.NotTranslateTag;
        var box = SceneKit.Panel(canvas.transform, "StoryBox", new Vector2(500, 340), new Vector2(0, 60));
        box.raycastTarget = false;
        SceneKit.Label(box.transform, "Story", StoryText, Vector2.Zero, 28, SceneKit.TextLight, 440, 300);
        SceneKit.Button(canvas.transform, "NextButton", NextText, intro.NextScene, new Vector2(0, -250), new Vector2(320, 96));
    }
}
