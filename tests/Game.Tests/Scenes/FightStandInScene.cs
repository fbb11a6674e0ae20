using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// A fight that ends at a click: the level and two ways out, so that the road tests walk map → fight → result →
/// map without playing the board. A win records the level as the fight does; giving up goes to the result.
/// </summary>
public class FightStandInScene : MonoBehaviour
{
    public const string TitleText = "Стрелка";
    public const string WinText = "Победить";
    public const string LoseText = "Сдаться";

    public Text? LevelLine;
    private bool ended;

    protected override void Start()
    {
        I18n.TranslateSceneItems(gameObject);
        GameController.CollectLevelAward.Reset();
        ParametersController.Instance.SetParameter(ParametersController.NOT_AWARDP, false);
        MusicController.Play(MusicController.Instance.GameScene);
        // As the fight does when it starts: the level played last.
        if (!App.IsPvpMode)
        {
            GameResources.Instance.GetLocalData().LastLevel = App.CurrentLevel;
            GameResources.Instance.SaveLocalData();
        }
        if (LevelLine != null) LevelLine.text = LocationScene.Format(LocationScene.LevelText, App.CurrentLevel);
    }

    public void Win()
    {
        if (ended) return;
        ended = true;
        if (!App.IsPvpMode) GameResources.Instance.LevelSuccess(App.CurrentLevel);
        SoundController.Play(SoundController.Instance.LevelSuccess, 1f, 0f);
        SceneController.Instance?.LoadSceneAsync(SceneNames.LevelSuccess);
    }

    public void Lose()
    {
        if (ended) return;
        ended = true;
        ParametersController.Instance.SetParameter(ParametersController.CAPITULATE_NOT_ENDED, true);
        SoundController.Play(SoundController.Instance.LevelFailure, 1f, 0f);
        SceneController.Instance?.LoadSceneAsync(SceneNames.LevelFailure);
    }

    internal static void Build(Scene scene)
    {
        var canvas = SceneKit.SceneCanvas(SceneNames.Game, "Backgrounds/Kachalka");
        var fight = canvas.gameObject.AddComponent<FightStandInScene>();
        SceneKit.Title(canvas.transform, TitleText, -120, 56);
        fight.LevelLine = SceneKit.Value(canvas.transform, "Level", new Vector2(0, 200), 40, SceneKit.TextLight);
        SceneKit.Button(canvas.transform, "WinButton", WinText, fight.Win, new Vector2(0, 0), new Vector2(320, 96), SceneKit.Good);
        SceneKit.Button(canvas.transform, "LoseButton", LoseText, fight.Lose, new Vector2(0, -130), new Vector2(320, 96), SceneKit.Secondary);
    }
}
