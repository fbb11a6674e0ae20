using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The persistent interface object, made once by the first scene and kept across every single load: the scene
/// controller with its overlay, the sound and music players, the application controller, the advert controller, the toast
/// maker and the dialog panels (each panel object named after its <see cref="ModalPanelName"/>).
/// </summary>
public static class GameInterface
{
    public const string RootName = "Interface";

    /// <summary>Button captions of the panels (translated, and kept in step with language changes).</summary>
    public const string OkText = "Понятно";
    public const string YesText = "Да";
    public const string NoText = "Нет";
    public const string CancelText = "Отмена";
    public const string WaitText = "Подожди немного…";
    /// <summary>How far the wait panel's spinner turns each frame.</summary>
    public const float WaitSpinDegreesPerFrame = 4.5f;

    /// <summary>The interface of this run, made when there is none.</summary>
    public static GameObject Ensure()
    {
        var existing = SceneController.Instance;
        if (existing != null) return existing.gameObject;
        foreach (var root in World.Current.Scenes.Persistent.GetRootGameObjects())
            if (root.name == RootName) return root;
        return Build();
    }

    private static GameObject Build()
    {
        var canvas = Ui.CreateCanvas(RootName, SceneKit.InterfaceSortingOrder);
        var go = canvas.gameObject;
        EngineObject.DontDestroyOnLoad(go);

        var overlay = Ui.CreatePanel(canvas.transform, "Overlay", Color.black);
        var group = overlay.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;

        var scenes = go.AddComponent<SceneController>();
        scenes.canvasGroup = group;
        go.AddComponent<SoundController>().UseDefaultClips();
        go.AddComponent<MusicController>().UseDefaultClips();
        go.AddComponent<AppController>();
        go.AddComponent<AdsController>();
        go.AddComponent<BackKey>();

        BuildToasts(canvas);
        BuildMessagePanel(canvas, ModalPanelName.ErrorPanel);
        BuildQuestionPanel(canvas, ModalPanelName.ConfirmPanel);
        PvpConfirmModalPanel.Build(canvas);
        BuildWaitPanel(canvas);
        return go;
    }

    private static void BuildToasts(Canvas canvas)
    {
        var area = Ui.CreateStretched(canvas.transform, "Toasts");
        // Narrower than the windows (a long toast wraps instead of reaching past a window's sides); it floats up
        // from under the middle to just below where windows keep their title and tabs, which it used to cover.
        var template = Ui.CreateText(area, "DisplayText", "", 34, Color.white, new Vector2(420, 110), new Vector2(0, -100));
        template.fontStyle = FontStyle.Bold;
        template.gameObject.tag = I18n.NotTranslateTag;
        SceneKit.Outline(template, 2.5f);
        template.gameObject.AddComponent<Common.Animation.AnimatedObject>();
        var marker = Ui.CreateRect(area, "EndDispalyMessagePosition", new Vector2(10, 10), new Vector2(0, 60));
        var toasts = area.gameObject.AddComponent<DisplayMessageController>();
        toasts.DisplayText = template;
        toasts.EndDispalyMessagePosition = marker.gameObject;
        toasts.c = canvas;
        var plate = UiSkin.Get("UI/Toast");
        if (plate != null)
        {
            toasts.PlateSprite = plate;
            toasts.PlateTint = new Color(1f, 1f, 1f, 0.9f);
        }
    }

    // A hidden full-screen panel: a dimmer that takes the clicks, and a framed box.
    private static (ModalPanel panel, RectTransform box) Panel(Canvas canvas, ModalPanelName name, Vector2 boxSize)
    {
        var dimmer = Ui.CreatePanel(canvas.transform, name.ToString(), SceneKit.Dimmer);
        dimmer.gameObject.SetActive(false);
        var box = SceneKit.Panel(dimmer.transform, "Box", boxSize, Vector2.Zero, "UI/WindowFrame");
        var panel = dimmer.gameObject.AddComponent<ModalPanel>();
        var q = Ui.CreateText(box.transform, "Question", "", 28, SceneKit.FrameText, new Vector2(boxSize.X - 50, boxSize.Y - 140), new Vector2(0, 40));
        q.gameObject.tag = I18n.NotTranslateTag;
        // A long message (two start-up notices at once) shrinks to fit its box rather than running under the buttons.
        q.resizeTextForBestFit = true;
        q.resizeTextMinSize = 16;
        q.resizeTextMaxSize = 28;
        panel.question = q;
        return (panel, (RectTransform)box.transform);
    }

    private static Button Caption(Button b)
    {
        b.transform.Find("Text")!.gameObject.AddComponent<I18nText>().DynamicTranslate = true;
        return b;
    }

    private static void BuildMessagePanel(Canvas canvas, ModalPanelName name)
    {
        var (panel, box) = Panel(canvas, name, new Vector2(480, 400));
        panel.yesButton = DefaultAction.Mark(BackAction.Mark(Caption(SceneKit.Button(box, "YesButton", OkText, null, new Vector2(0, -130), new Vector2(260, 76)))));
    }

    private static void BuildQuestionPanel(Canvas canvas, ModalPanelName name)
    {
        var (panel, box) = Panel(canvas, name, new Vector2(480, 400));
        panel.yesButton = DefaultAction.Mark(Caption(SceneKit.Button(box, "YesButton", YesText, null, new Vector2(-112, -130), new Vector2(200, 76), SceneKit.Good)));
        panel.noButton = BackAction.Mark(Caption(SceneKit.Button(box, "NoButton", NoText, null, new Vector2(112, -130), new Vector2(200, 76), SceneKit.Secondary)));
    }

    private static void BuildWaitPanel(Canvas canvas)
    {
        var (panel, box) = Panel(canvas, ModalPanelName.WaitPanel, new Vector2(420, 360));
        panel.question!.text = WaitText;
        panel.question.gameObject.tag = "Untagged";
        panel.question.gameObject.AddComponent<I18nText>().DynamicTranslate = true;
        var qt = (RectTransform)panel.question.transform;
        qt.sizeDelta = new Vector2(380, 60);
        qt.anchoredPosition = new Vector2(0, 125);
        var spinner = UiSkin.Get("UI/Spinner");
        // The spinner's picture is white dots, lost on the window's cream; tinted with the frame's title colour it reads.
        var image = Ui.CreatePanel(box, ModalPanels.WaitImageName, spinner != null ? SceneKit.FrameAccent : SceneKit.Accent, new Vector2(80, 80), Vector2.Zero, spinner);
        image.raycastTarget = false;
        if (spinner == null)
        {
            var dot = Ui.CreatePanel(image.transform, "Notch", SceneKit.Primary, new Vector2(22, 22), Vector2.Zero);
            Ui.Anchor(dot, new Vector2(0.5f, 1f), new Vector2(0, -6));
        }
        // Per frame, so it turns in a paused game too: three quarters of a turn a second at 60 frames a second.
        image.gameObject.AddComponent<Rotate>().RotateAngles = new Vector3(0f, 0f, -WaitSpinDegreesPerFrame);
        panel.cancelButton = BackAction.Mark(Caption(SceneKit.Button(box, "CancelButton", CancelText, null, new Vector2(0, -120), new Vector2(240, 72), SceneKit.Secondary)));
    }
}
