using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The story window ("Story"): the page of the level just won, its text typed letter by letter beside its picture
/// (or its animated object). A level with no page shows nothing: the window closes again at once.
/// </summary>
public class StoryScene : WindowScene
{
    public const string SceneName = SceneNames.Story;
    public const string TitleText = "История";
    public const string NextText = "Дальше";

    public TeletypeText? StoryText;
    public Image? StoryImage;
    public RectTransform? StoryPrefab;

    /// <summary>The page shown, none when the level has none.</summary>
    public StoryItemData? Page { get; private set; }

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        Page = GameResources.Instance.GetStory().GetItem(PageLevel());
        if (Page == null)
        {
            Close(null, false);
            return;
        }
        StoryText?.SetText(Page.Description ?? "", true);
        if (!string.IsNullOrEmpty(Page.Prefab))
        {
            // The page's animated object, a copy under the container at its centre; without one its picture shows.
            if (GameResources.Instance.LoadStoryPrefab(Page.Prefab) is { } template && StoryPrefab != null)
            {
                StoryImage?.gameObject.SetActive(false);
                StoryPrefab.gameObject.SetActive(true);
                var copy = template(StoryPrefab).transform;
                copy.localScale = Vector3.One;
                copy.localPosition = Vector3.Zero;
                return;
            }
        }
        StoryImage?.gameObject.SetActive(true);
        StoryPrefab?.gameObject.SetActive(false);
        if (GameResources.Instance.LoadStorySprite(Page.Level) is { } picture && StoryImage != null) StoryImage.sprite = picture;
    }

    /// <summary>
    /// The page's button: while the text is still typing, the first press shows all of it (a player who reads
    /// faster than it types would otherwise lose the rest of the page); once it is all there, the window closes.
    /// The close button closes at once.
    /// </summary>
    public void OnNext()
    {
        if (StoryText is { IsTyping: true } typing)
        {
            typing.ShowAll();
            return;
        }
        Close();
    }

    /// <summary>
    /// The level whose page to show: the won level the result scene armed the story for (taken once; the city
    /// map may have moved the current level on to the next district since), else the current level.
    /// </summary>
    private static int PageLevel()
    {
        var parameters = ParametersController.Instance;
        var armed = parameters.GetInt(ParametersController.SHOW_STORY_LEVEL);
        parameters.RemoveParam(ParametersController.SHOW_STORY_LEVEL);
        return armed > 0 ? armed : App.CurrentLevel;
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, _ => Build());

    internal static StoryScene Build()
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(500, 720));
        var window = root.AddComponent<StoryScene>();
        SceneKit.BindClose(box, window.Close);
        var frame = SceneKit.Panel(box, "PictureFrame", new Vector2(420, 280), new Vector2(0, 110));
        frame.raycastTarget = false;
        var picture = UiSkin.Get("Backgrounds/Rayon1");
        window.StoryImage = Ui.CreateImage(frame.transform, "StoryImage", picture, new Vector2(404, 264), null, picture != null ? Color.white : SceneKit.Secondary);
        window.StoryImage.raycastTarget = false;
        window.StoryImage.preserveAspect = true;
        window.StoryPrefab = Ui.CreateRect(frame.transform, "StoryPrefab", new Vector2(404, 264));
        var text = SceneKit.Value(box, "StoryText", new Vector2(0, -140), 27, SceneKit.FrameText, 430, 200);
        text.alignment = TextAnchor.UpperLeft;
        window.StoryText = text.gameObject.AddComponent<TeletypeText>();
        window.StoryText.LetterDelay = 0.04f;
        window.StoryText.SpaceDelay = 0.04f;
        SceneKit.Button(box, "NextButton", NextText, window.OnNext, new Vector2(0, -290), new Vector2(260, 76), SceneKit.Primary);
        return window;
    }
}

/// <summary>The story pages' animated objects, by the name a page gives; they are drawn by code.</summary>
public static class StoryObjects
{
    /// <summary>The named object's maker (it builds a copy under the container it is given), or null when no object has that name.</summary>
    public static Func<RectTransform, GameObject>? Template(string? name) => name == "Pulse" ? Pulse : null;

    private static GameObject Pulse(RectTransform container)
    {
        var img = Ui.CreateImage(container, "Pulse", UiSkin.Get("Icons/Asset_Star"), new Vector2(160, 160));
        img.raycastTarget = false;
        var puls = img.gameObject.AddComponent<Puls>();
        puls.RunOnStart = true;
        return img.gameObject;
    }
}

/// <summary>
/// The intro ("HistoryRolick"), shown once on the very first start: the opening page of the story typed out over
/// the first city, then the location map (by the button or by itself after 45 s).
/// </summary>
public class HistoryRolickScene : MonoBehaviour
{
    public const string SceneName = SceneNames.HistoryRolick;
    public const float ShowTime = 45f;
    public const string StoryText = "Гаражи, рынок, промзона — везде свои порядки.\nСобирай цепочки, вали противников и стань главным на районе.";
    public const string NextText = "Погнали!";

    public TeletypeText? Text;
    private bool leaving;

    protected override void Start()
    {
        I18n.TranslateSceneItems(gameObject);
        Text?.SetText(StoryText, true);
        Invoke(nameof(NextScene), ShowTime);
    }

    public void NextScene()
    {
        if (leaving) return;
        leaving = true;
        CancelInvoke();
        SceneController.Instance?.LoadSceneAsync(SceneNames.Location);
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, _ => Build());

    internal static void Build()
    {
        // The city map dimmed, as behind the end scene: the yellow name and the light story text stood on its
        // bright green parks and roads.
        var canvas = SceneKit.SceneCanvas(SceneName, "Map/City_1", dim: true);
        var intro = canvas.gameObject.AddComponent<HistoryRolickScene>();
        // The intro carries the second network's banner at its bottom.
        canvas.gameObject.AddComponent<AdsUnityBanner>();
        SceneKit.Brand(canvas.transform, -140);
        var box = SceneKit.Panel(canvas.transform, "StoryBox", new Vector2(500, 340), new Vector2(0, 60));
        box.raycastTarget = false;
        var text = SceneKit.Value(box.transform, "Story", new Vector2(0, 0), 28, SceneKit.TextLight, 440, 300);
        text.alignment = TextAnchor.UpperLeft;
        intro.Text = text.gameObject.AddComponent<TeletypeText>();
        intro.Text.LetterDelay = 0.04f;
        intro.Text.SpaceDelay = 0.04f;
        SceneKit.Button(canvas.transform, "NextButton", NextText, intro.NextScene, new Vector2(0, -250), new Vector2(320, 96));
    }
}

/// <summary>The end scene ("endDizuraru") after the map's last level: the last words, and the way back to the city map.</summary>
public class EndDizuraruScene : MonoBehaviour
{
    public const string SceneName = SceneNames.EndDizuraru;
    public const string TitleText = "Район твой!";
    public const string EndText = "Все районы признали нового хозяина. Но слухи ходят, что за рекой есть и другие города...";
    public const string CloseText = "На карту";

    private bool leaving;

    protected override void Start() => I18n.TranslateSceneItems(gameObject);

    public void OnClose()
    {
        if (leaving) return;
        leaving = true;
        SceneController.Instance?.LoadSceneAsync(SceneNames.City);
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, _ => Build());

    internal static void Build()
    {
        var canvas = SceneKit.SceneCanvas(SceneName, "Backgrounds/Rayon5", dim: true);
        var end = canvas.gameObject.AddComponent<EndDizuraruScene>();
        SceneKit.Title(canvas.transform, TitleText, -160, 60);
        var box = SceneKit.Panel(canvas.transform, "EndBox", new Vector2(480, 300), new Vector2(0, 40));
        box.raycastTarget = false;
        SceneKit.Label(box.transform, "EndText", EndText, Vector2.Zero, 28, SceneKit.TextLight, 420, 260);
        SceneKit.Button(canvas.transform, "CloseButton", CloseText, end.OnClose, new Vector2(0, -240), new Vector2(320, 96));
    }
}
