using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The fight's pause window, opened by the fight's pause button: the level's number and name, the sound and
/// music switches, the repeat button priced like the start (hidden in PvP) and giving up. The fight stands still
/// under it and goes on exactly where it stopped when the window closes.
/// </summary>
public class LevelSettingsScene : WindowScene
{
    public const string SceneName = SceneNames.LevelSettings;
    public const string TitleText = "Пауза";
    public const string RepeatText = "Заново";
    public const string CapitulateText = "Сдаться";
    public const string ContinueText = "Продолжить";

    public OnOffButton? SoundButton, MusicButton;
    public Text? SoundLabel, MusicLabel;
    public Text? Description;
    public BuyButton? RepeatButton;
    public LocalData? localData;

    private GameController? fight;

    protected override void Start()
    {
        base.Start();
        fight = GameController.Instance;
        fight?.Pause();
        var level = GameResources.Instance.GetLevel(App.CurrentLevel);
        localData = GameResources.Instance.GetLocalData();
        ShowSwitches();
        if (Description != null) Description.text = LevelWindowText.LevelLine(App.CurrentLevel, level);
        if (RepeatButton != null)
        {
            RepeatButton.gameObject.SetActive(!App.IsPvpMode);
            if (!App.IsPvpMode) RepeatButton.Init(UserAssetType.Energy, level?.LevelPrice ?? 0);
        }
        I18n.TranslateSceneItems(gameObject);
    }

    private void ShowSwitches()
    {
        if (localData == null) return;
        SoundButton?.Toggle(localData.SoundOn);
        MusicButton?.Toggle(localData.MusicOn);
        if (SoundLabel != null) SoundLabel.text = SoundSwitches.SoundLabel(localData);
        if (MusicLabel != null) MusicLabel.text = SoundSwitches.MusicLabel(localData);
    }

    public void OnSoundButton()
    {
        SoundSwitches.FlipSound();
        ShowSwitches();
    }

    public void OnMusicButton()
    {
        SoundSwitches.FlipMusic();
        ShowSwitches();
    }

    /// <summary>Plays the level again from its start, for its energy price (the energy shop opens when it is short).</summary>
    public void OnRepeat()
    {
        if (App.IsPvpMode || SceneController.Instance is not { } scenes || scenes.IsLoading) return;
        scenes.LoadCurrentLevel();
    }

    /// <summary>Gives the fight up: the failure scene follows.</summary>
    public void OnCapitulate()
    {
        if (fight.IsAlive()) fight!.Capitulate();
        else Debug.LogWarning("Nothing to give up: no fight runs under the pause window");
    }

    // The fight goes on as soon as the window begins to close, and also when it goes with the fight.
    public override void OnClose(object? retVal) => ResumeFight();

    protected override void OnDestroy() => ResumeFight();

    private void ResumeFight()
    {
        if (fight.IsAlive()) fight!.Resume();
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, _ => Build());

    private static void Build()
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(460, 620));
        var window = root.AddComponent<LevelSettingsScene>();
        SceneKit.BindClose(box, window.Close);
        window.Description = SceneKit.Value(box, "Description", new Vector2(0, 200), 28, SceneKit.FrameText, 400, 70);
        (window.SoundButton, window.SoundLabel) = Switch(box, "SoundButton", window.OnSoundButton, 110);
        (window.MusicButton, window.MusicLabel) = Switch(box, "MusicButton", window.OnMusicButton, 30);
        window.RepeatButton = PriceButtonKit.Build(box, "RepeatButton", RepeatText, window.OnRepeat, new Vector2(0, -60), new Vector2(300, 76), SceneKit.Primary, 28);
        window.RepeatButton.ConsiderInfinityEnergy = true;
        SceneKit.Button(box, "CapitulateButton", CapitulateText, window.OnCapitulate, new Vector2(0, -150), new Vector2(300, 72), SceneKit.Secondary, 26);
        SceneKit.Button(box, "ContinueButton", ContinueText, window.Close, new Vector2(0, -240), new Vector2(300, 76), SceneKit.Good, 28);
    }

    private static (OnOffButton, Text) Switch(Transform box, string name, Action click, float y)
    {
        var b = SceneKit.Button(box, name, "", click, new Vector2(0, y), new Vector2(300, 64), SceneKit.Secondary, 26);
        var label = b.transform.Find("Text")!.GetComponent<Text>()!;
        label.gameObject.tag = I18n.NotTranslateTag;
        return (SceneKit.OnOffSwitch(b, new Color(0f, 0f, 0f, 0.35f)), label);
    }
}
