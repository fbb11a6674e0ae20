using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The tutorial overlay of the fight ("Education"): each step of the level's tutorial shows its text, a hand
/// that traces the chain to draw over the board, and an arrow at an object of the scene. It runs only on the
/// player's current level (never on a replay) and outside PvP. The chain rules ask it for the step's path.
/// </summary>
public class EducationController : MonoBehaviour, IBoardTutorial
{
    public const string ObjectName = "Education";
    public const float FadeTime = 0.3f;
    public const float NextStepDelay = 0.5f;
    public const float HandWait = 0.5f, HandMoveTime = 0.8f, HandReturnTime = 0.1f;

    // ----- set by the scene -----
    public GameObject? Hand, Arrow, Description, CloseButton;

    // ----- run-time state -----
    public EducationData? educationData;
    public EducationStep? currentEducationStep;
    private Button? targetButton;
    private Vector2? closeButtonHome;

    /// <summary>The last step has ended.</summary>
    public event Action? onEducationComplete;
    /// <summary>A step has just been shown.</summary>
    public event Action? onEducationNextStep;
    /// <summary>A step has just ended (its chain drawn, its button pressed); none is shown until the next starts.</summary>
    public event Action? onEducationStepEnded;

    /// <summary>The tutorial of a level, for this fight, when the level is the player's current one (none in PvP).</summary>
    public static EducationData? ForLevel(LevelData? level, int currentLevel, int userLevel, bool pvp)
    {
        if (pvp || level == null || !level.HasEducation() || currentLevel < userLevel) return null;
        var data = level.EducationData!.Copy();
        data.Reset();
        return data;
    }

    protected override void Start()
    {
        SetAlpha(0f);
        gameObject.SetActive(educationData != null);
        if (CloseButton?.GetComponent<Button>() is { } close) close.onClick.AddListener(OnNext);
    }

    /// <summary>Takes this fight's tutorial (null: none) and hides the overlay until a step shows.</summary>
    public void Init(EducationData? data)
    {
        educationData = data;
        currentEducationStep = null;
        SetAlpha(0f);
    }

    /// <summary>Shows the current step, or ends the tutorial after its last step.</summary>
    public void StartStep()
    {
        if (educationData == null) return;
        currentEducationStep = educationData.GetStep();
        if (currentEducationStep == null)
        {
            educationData = null;
            SetAlpha(0f);
            gameObject.SetActive(false);
            onEducationComplete?.Invoke();
            return;
        }
        gameObject.SetActive(true);
        var step = currentEducationStep;
        if (Description?.transform.Find("Text")?.GetComponent<Text>() is { } text) text.text = Translation.Translate(step.Description ?? "");
        Place(step);
        Show(true);
        onEducationNextStep?.Invoke();
    }

    /// <summary>
    /// Puts the step's hand, arrow, text and close button where the board and the step's target are on the screen
    /// now: when the step shows, and again after the window changed size (the cells and the target have moved, and
    /// a hand left where it was would trace cells the step does not take).
    /// </summary>
    private void Place(EducationStep step)
    {
        placedScreen = (Screen.width, Screen.height);
        if (Hand != null)
        {
            Hand.SetActive(step.IsShowHand());
            if (step.IsShowHand()) AnimateHand();
        }
        Vector3? arrowTarget = null;
        if (Arrow != null)
        {
            Arrow.SetActive(step.IsShowArrow());
            if (step.IsShowArrow()) arrowTarget = PlaceArrow(step);
            if (arrowTarget == null) Arrow.SetActive(false);
        }
        if (Description != null) Description.transform.position = KeepOnScreen(Description, DescriptionPosition(step, arrowTarget));
        CloseButton?.SetActive(step.ShowCloseButton);
        if (step.ShowCloseButton) PlaceCloseButton(step.IsShowArrow() ? ArrowPath(arrowTarget) : null);
    }

    // The screen size the step on show was placed for.
    private (int, int) placedScreen;

    protected override void LateUpdate()
    {
        if (currentEducationStep is { } step && (Screen.width, Screen.height) != placedScreen) Place(step);
    }

    /// <summary>Ends the current step; the next one shows at the next turn's end, or soon when the step asks.</summary>
    public void Next()
    {
        var step = currentEducationStep;
        var soon = step?.StartNextStepOnNext ?? false;
        educationData?.Next();
        currentEducationStep = null;
        if (Hand?.GetComponent<AnimatedObject>() is { } hand)
        {
            hand.Stop();
            hand.ClearAnimations();
        }
        Arrow?.GetComponent<AnimatedObject>()?.Stop();
        ReleaseTargetButton();
        Show(false);
        onEducationStepEnded?.Invoke();
        if (soon) Invoke(nameof(StartStep), NextStepDelay);
    }

    /// <summary>Fades the overlay in or out.</summary>
    public void Show(bool show)
    {
        var animated = GetComponent<AnimatedObject>();
        if (animated == null || GetComponent<CanvasGroup>() == null)
        {
            SetAlpha(show ? 1f : 0f);
            return;
        }
        animated.ClearAnimations();
        animated.AddFadeUI(null, show ? 1f : 0f, FadeTime).Build().Run();
    }

    /// <summary>The close button: ends a step that shows one.</summary>
    public void OnNext()
    {
        if (currentEducationStep is { ShowCloseButton: true }) Next();
    }

    public bool HasCurrentEducationStep() => currentEducationStep != null;
    public bool IsEducationComplete() => educationData == null;
    public bool IsCurrentEducationType(EducationType type) => currentEducationStep != null && currentEducationStep.Type == type;
    public IReadOnlyList<Vector2>? GetPositions() => currentEducationStep?.GetPositions();
    public IReadOnlyList<Vector2>? GetPositions1() => currentEducationStep?.Positions1;
    public IReadOnlyList<Vector2>? GetHandPositions() => currentEducationStep?.GetHandPositions();
    public bool IsStrict() => currentEducationStep?.Strict ?? false;

    public bool NextPositionIndex()
    {
        if (currentEducationStep == null || !currentEducationStep.NextPositionIndex()) return false;
        AnimateHand();
        return true;
    }

    public bool ResetPositionIndex()
    {
        if (currentEducationStep == null || !currentEducationStep.ResetPositionIndex()) return false;
        AnimateHand();
        return true;
    }

    // ----- the overlay's parts -----

    private static Vector3 CellOnScreen(Vector2 cell)
    {
        var world = GameController.IndexToPosition(cell.X, cell.Y);
        return Camera2D.main is { } camera ? camera.WorldToScreenPoint(world) : world;
    }

    // The hand waits, then traces the cells one by one and jumps back to the first, for ever.
    private void AnimateHand()
    {
        if (Hand == null || currentEducationStep == null) return;
        var cells = currentEducationStep.GetHandPositions();
        if (cells.Length == 0) return;
        var animated = Hand.GetComponent<AnimatedObject>() ?? Hand.AddComponent<AnimatedObject>();
        animated.Stop();
        animated.ClearAnimations();
        var first = CellOnScreen(cells[0]);
        Hand.transform.position = first;
        animated.AddIdle(HandWait).Build();
        for (var i = 1; i < cells.Length; i++) animated.AddMoveByTime(null, CellOnScreen(cells[i]), HandMoveTime).Build();
        animated.AddMoveByTime(null, first, HandReturnTime).Build();
        animated.ClearOnStop(false).Loop(true).Run();
    }

    // The arrow points at the named object of the scene; a click on that object's button may end the step. A level
    // whose step names an object the fight does not have shows the step without its arrow (the log names the
    // object): the exception it threw ended the routine that was showing the step, and the fight went on under an
    // overlay half set up, failing again at each change of the window's size.
    private Vector3? PlaceArrow(EducationStep step)
    {
        if (GameObject.Find(step.ArrowGameObjectName ?? "") is not { } target)
        {
            Debug.LogError($"Level {App.CurrentLevel}: the tutorial's arrow points at \"{step.ArrowGameObjectName}\", which the fight does not have; the step shows without it");
            return null;
        }
        var world = TargetWorld(target, step.ArrowGameObjectIsUI);
        var at = world + new Vector3(step.ArrowOffset.X, step.ArrowOffset.Y, 0f);
        Arrow!.transform.position = Camera2D.main is { } camera ? camera.WorldToScreenPoint(at) : at;
        Arrow.transform.localEulerAngles = new Vector3(0f, 0f, step.ArrowAngle);
        var pulse = Arrow.GetComponent<AnimatedObject>() ?? Arrow.AddComponent<AnimatedObject>();
        pulse.Stop();
        pulse.ClearAnimations();
        pulse.AddResize(Vector3.One, new Vector3(1.1f, 1.1f, 1f), 0.3f).Build().AddResize(null, Vector3.One, 0.3f).Build();
        pulse.ClearOnStop(false).Loop(true).Run();
        if (step.NextOnClickTargetButton && target.GetComponent<Button>() is { } button)
        {
            ReleaseTargetButton();
            button.interactable = true;
            targetButton = button;
            button.onClick.AddListener(OnTargetClick);
        }
        return world;
    }

    private static Vector3 TargetWorld(GameObject target, bool isUi) =>
        isUi && Camera2D.main is { } camera ? camera.ScreenToWorldPoint(target.transform.position) : target.transform.position;

    private void OnTargetClick()
    {
        ReleaseTargetButton();
        Next();
    }

    private void ReleaseTargetButton()
    {
        targetButton?.onClick.RemoveListener(OnTargetClick);
        targetButton = null;
    }

    /// <summary>
    /// The screen area from the arrow to the point it shows, or none when the arrow or its target is missing;
    /// nothing else of the overlay may lie in it.
    /// </summary>
    public Rect? ArrowPath(Vector3? targetWorld)
    {
        if (targetWorld is not { } world || Arrow?.transform is not RectTransform arrow) return null;
        var target = Camera2D.main is { } camera ? camera.WorldToScreenPoint(world) : world;
        var r = arrow.GetWorldRect();
        return Rect.MinMaxRect(Math.Min(r.xMin, target.X), Math.Min(r.yMin, target.Y), Math.Max(r.xMax, target.X), Math.Max(r.yMax, target.Y));
    }

    // The close button stands over the board's lower middle. When the arrow points through that spot (an element
    // in the board's bottom rows), the button would hide the arrow's end and what it shows; it moves beside the
    // text instead, on the text's side away from the arrow.
    private void PlaceCloseButton(Rect? arrowPath)
    {
        if (CloseButton?.transform is not RectTransform button) return;
        closeButtonHome ??= button.anchoredPosition;
        button.anchoredPosition = closeButtonHome.Value;
        if (arrowPath is not { } path || !button.GetWorldRect().Overlaps(path)) return;
        if (Description?.transform is not RectTransform box) return;
        var text = box.GetWorldRect();
        var size = button.GetWorldRect().size;
        var side = text.center.Y >= path.center.Y ? 1f : -1f;
        var y = text.center.Y + side * (text.height / 2f + size.Y * 0.65f);
        button.position = KeepOnScreen(CloseButton, new Vector3(text.center.X, y, button.position.Z));
    }

    // With a hand: beside its first cell; else beside the arrow's target; else the screen's corner (0, 0).
    private static Vector3 DescriptionPosition(EducationStep step, Vector3? arrowTargetWorld)
    {
        var offset = new Vector3(step.DescriptionOffset.X, step.DescriptionOffset.Y, 0f);
        Vector3 world;
        if (step.IsShowHand())
        {
            var cell = step.GetStartHandPosition();
            world = GameController.IndexToPosition(cell.X, cell.Y);
        }
        else if (arrowTargetWorld is { } target) world = target;
        else return Vector3.Zero;
        world += offset;
        return Camera2D.main is { } camera ? camera.WorldToScreenPoint(world) : world;
    }

    // The text box stays whole on the screen, however far its cell or target lies towards an edge.
    private static Vector3 KeepOnScreen(GameObject box, Vector3 at)
    {
        if (box.transform is not RectTransform rt) return at;
        var size = rt.GetWorldRect().size;
        var x = Math.Clamp(at.X, size.X / 2f, Math.Max(size.X / 2f, Screen.width - size.X / 2f));
        var y = Math.Clamp(at.Y, size.Y / 2f, Math.Max(size.Y / 2f, Screen.height - size.Y / 2f));
        return new Vector3(x, y, at.Z);
    }

    private void SetAlpha(float alpha)
    {
        if (GetComponent<CanvasGroup>() is { } group) group.alpha = alpha;
    }
}
