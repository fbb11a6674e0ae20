using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

// The lobby window's layout: the player's nickname and wins, the list of waiting players and the update button.
public partial class PvpLobbyScene
{
    public const string TitleText = "Стрелка";
    public const string WinsText = "Побед:";
    public const string ListHeaderText = "Кто ждёт стрелку";
    public const string EmptyText = "Пока никого нет. Обнови список чуть позже.";
    public const string UpdateText = "Обновить";
    public const string InviteText = "Забить";
    public const string LevelShort = "ур.";
    public const string WinShort = "поб.";

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(510, 860));
        var lobby = root.AddComponent<PvpLobbyScene>();
        SceneKit.BindClose(box, lobby.OnClose);

        // A nickname may take its 16 letters, a win count its digits: both are drawn smaller rather than run past
        // their boxes (into the wins caption, out of the window's frame), and neither box reaches into the caption's.
        lobby.Nick = SceneKit.ShrinkToFit(SceneKit.Value(box, "Nick", new Vector2(-75, 320), 32, SceneKit.FrameAccent, 270));
        lobby.Nick.supportRichText = false;
        lobby.Nick.alignment = TextAnchor.MiddleLeft;
        // The caption is drawn smaller where its word is longer than the box (Spanish "Victorias:").
        SceneKit.ShrinkToFit(SceneKit.Label(box, "WinsLabel", WinsText, new Vector2(120, 320), 26, SceneKit.FrameText, 120)).alignment = TextAnchor.MiddleRight;
        lobby.WinCount = SceneKit.ShrinkToFit(SceneKit.Value(box, "WinCount", new Vector2(212, 320), 30, SceneKit.FrameAccent, 56));
        SceneKit.Label(box, "ListHeader", ListHeaderText, new Vector2(0, 268), 24, SceneKit.FrameText, 460);

        var scroll = Ui.CreateScrollView(box, "UserListView", new Vector2(470, 520), new Vector2(0, -10), true, new Color(0f, 0f, 0f, 0.25f), 6f);
        lobby.UserList = scroll.content;
        var hint = SceneKit.Label(scroll.transform, "EmptyHint", EmptyText, Vector2.Zero, 24, SceneKit.FrameText, 400, 120);
        lobby.EmptyHint = hint.gameObject;

        lobby.UserItem = BuildRow(root.transform);
        lobby.UpdateButton = SceneKit.Button(box, "UpdateButton", UpdateText, lobby.OnClickUpdateUserList, new Vector2(0, -340), new Vector2(280, 76), SceneKit.Secondary);
    }

    // The row template (inactive): nickname, level and wins, and the invite button with the price.
    private static GameObject BuildRow(Transform parent)
    {
        var row = Ui.CreateRect(parent, "UserItemTemplate", new Vector2(450, 92));
        Ui.SetPreferredSize(row, 450, 92);
        var button = SceneKit.Panel(row, "PvpButton", new Vector2(450, 92), Vector2.Zero);
        ((RectTransform)button.transform).Stretch();
        // Another player's long nickname or large numbers shrink in their boxes instead of running under the invite button.
        var nick = SceneKit.ShrinkToFit(SceneKit.Value(button.transform, "Nickname", new Vector2(-95, 16), 28, SceneKit.TextLight, 240));
        nick.alignment = TextAnchor.MiddleLeft;
        nick.fontStyle = FontStyle.Bold;
        nick.supportRichText = false;
        Stat(button.transform, "EnemyLevelCount", LevelShort, -170);
        Stat(button.transform, "EnemyWinCount", WinShort, -60);
        var allow = Ui.CreateRect(button.transform, "Allow", new Vector2(150, 72), new Vector2(140, 0));
        var invite = SceneKit.Button(allow, "Button", InviteText, null, Vector2.Zero, new Vector2(150, 72), SceneKit.Good, 24);
        var caption = (RectTransform)invite.transform.Find("Text")!;
        // The word keeps to the left of the price: a longer translation ("Challenge") shrinks instead of running into it.
        caption.anchorMin = caption.anchorMax = new Vector2(0.5f, 0.5f);
        caption.sizeDelta = new Vector2(92, 56);
        caption.anchoredPosition = new Vector2(-24, 0);
        var word = caption.GetComponent<Text>()!;
        word.resizeTextForBestFit = true;
        word.resizeTextMinSize = 14;
        word.resizeTextMaxSize = 24;
        var price = SceneKit.Value(invite.transform, "PriceAmount", new Vector2(40, 0), 24, SceneKit.TextLight, 40);
        SceneKit.Outline(price);
        var icon = UiSkin.Get("Icons/Asset_Energy");
        if (icon != null) Ui.CreateImage(invite.transform, "PriceIcon", icon, new Vector2(26, 26), new Vector2(60, 0)).raycastTarget = false;
        row.gameObject.SetActive(false);
        return row.gameObject;
    }

    private static void Stat(Transform parent, string name, string label, float x)
    {
        var value = SceneKit.ShrinkToFit(SceneKit.Value(parent, name, new Vector2(x, -22), 22, SceneKit.Accent, 50));
        value.alignment = TextAnchor.MiddleRight;
        value.supportRichText = false;
        SceneKit.Label(parent, name + "Label", label, new Vector2(x + 58, -22), 20, SceneKit.TextMuted, 60).alignment = TextAnchor.MiddleLeft;
    }
}
