using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>The invitation panel: who invites (nickname, wins, level) and what the fight costs, with yes and no.</summary>
public sealed class PvpConfirmModalPanel : ModalPanel
{
    public const string QuestionText = "Тебе забили стрелку!";
    public const string WinLabel = "Побед";
    public const string LevelLabel = "Уровень";
    public const string PriceLabel = "Цена";

    public Text? Nick;
    public Text? Win;
    public Text? Level;
    public Text? Price;

    /// <summary>Writes the invitation's "name", "win" and "level" and the price, then shows the panel without a message text.</summary>
    public void Show(JsonObject user, int price, Action? yesEvent, Action? noEvent, Action? closeEvent, bool alwayeClose)
    {
        if (Nick != null) Nick.text = PvpJson.Text(user, "name") ?? "";
        if (Win != null) Win.text = PvpJson.Text(user, "win") ?? "";
        if (Level != null) Level.text = PvpJson.Text(user, "level") ?? "";
        if (Price != null) Price.text = price.ToString(CultureInfo.InvariantCulture);
        Show(null, yesEvent, noEvent, closeEvent, alwayeClose);
    }

    /// <summary>The hidden panel on the interface canvas, named after its panel name.</summary>
    internal static PvpConfirmModalPanel Build(Canvas canvas)
    {
        var dimmer = Ui.CreatePanel(canvas.transform, ModalPanelName.PvpConfirmPanel.ToString(), SceneKit.Dimmer);
        dimmer.gameObject.SetActive(false);
        var box = SceneKit.Panel(dimmer.transform, "Box", new Vector2(480, 470), Vector2.Zero, "UI/WindowFrame").transform;
        var panel = dimmer.gameObject.AddComponent<PvpConfirmModalPanel>();
        var q = Ui.CreateText(box, "Question", QuestionText, 32, SceneKit.FrameAccent, new Vector2(430, 60), new Vector2(0, 170));
        q.fontStyle = FontStyle.Bold;
        Translated(q);
        panel.question = q;
        // A nickname of 16 wide letters is drawn smaller rather than run past the panel's frame.
        panel.Nick = SceneKit.ShrinkToFit(SceneKit.Value(box, "Nick", new Vector2(0, 105), 36, SceneKit.FrameText, 430));
        panel.Nick.supportRichText = false;
        panel.Win = Line(box, "Win", WinLabel, 40);
        panel.Level = Line(box, "Level", LevelLabel, -5);
        panel.Price = Line(box, "Price", PriceLabel, -50);
        var icon = UiSkin.Get("Icons/Asset_Energy");
        if (icon != null) Ui.CreateImage(box, "PriceIcon", icon, new Vector2(36, 36), new Vector2(70, -50)).raycastTarget = false;
        panel.yesButton = DefaultAction.Mark(Caption(SceneKit.Button(box, "YesButton", GameInterface.YesText, null, new Vector2(-112, -170), new Vector2(200, 76), SceneKit.Good)));
        panel.noButton = BackAction.Mark(Caption(SceneKit.Button(box, "NoButton", GameInterface.NoText, null, new Vector2(112, -170), new Vector2(200, 76), SceneKit.Secondary)));
        return panel;
    }

    private static Text Line(Transform box, string name, string label, float y)
    {
        var caption = SceneKit.Label(box, name + "Label", label, new Vector2(-110, y), 26, SceneKit.FrameText, 200);
        caption.alignment = TextAnchor.MiddleRight;
        Translated(caption);
        var value = SceneKit.ShrinkToFit(SceneKit.Value(box, name, new Vector2(80, y), 28, SceneKit.FrameAccent, 140));
        value.alignment = TextAnchor.MiddleLeft;
        value.fontStyle = FontStyle.Bold;
        return value;
    }

    private static Button Caption(Button b)
    {
        Translated(b.transform.Find("Text")!.GetComponent<Text>()!);
        return b;
    }

    // The interface lives for the whole run, so its texts follow language changes.
    private static void Translated(Text t) => t.gameObject.AddComponent<I18nText>().DynamicTranslate = true;
}
