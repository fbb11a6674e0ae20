/*
 * Exercises the map's view and what surrounds it. Camera tests move a PanCamera by direct calls or
 * by pointer input sent through the host, then read its transform. Asset bar tests change the
 * store of the test world and compare the bar's texts with it. The remaining tests set or read the
 * screen's size and check the tall-screen rule, the resize notices and the fit of background
 * pictures.
 */
using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Tests.Support;

namespace StreetChain.Game.Tests.Widgets;

/// <summary>The map camera's bounds and glide, and the asset bar following the progress store.</summary>
public class MapPartsTests
{
    // A camera of half height 7 on the 540 × 960 screen: its view is 7.875 units wide.
    private static PanCamera Camera(WidgetWorld w, float minX = -3.9375f, float maxX = 3.9375f, float factor = 0.5f)
    {
        // The controller exists before the PanCamera is added, and the closing Step gives both a
        // frame to start before a test sends input.
        new GameObject("InputController").AddComponent<InputController>();
        var go = new GameObject("Main Camera");
        go.tag = "MainCamera";
        go.transform.position = new Vector3(0, 0, -10);
        go.AddComponent<Camera2D>().orthographicSize = 7f;
        var pan = go.AddComponent<PanCamera>();
        // The rectangle is 28 units high and the view 14, so the camera's centre can go from -7 to
        // 7 on y.
        pan.MinX = minX; pan.MaxX = maxX; pan.MinY = -14f; pan.MaxY = 14f;
        pan.ShowdownSpeed = factor;
        w.Host.Step();
        return pan;
    }

    /// <summary>
    /// The limits hold the view's edges, not its centre: a target y of 20 ends at 14 - 7 = 7. In
    /// the last row the rectangle is 4 wide against a view of 7.875, so no x could fit and 5 is
    /// kept.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Limits => new()
    {
        // rectangle x, target (x, y), expected (x, y)
        { 3.9375f, 0f, 20f, 0f, 7f },
        { 3.9375f, 0f, -20f, 0f, -7f },
        // a view exactly as wide as the rectangle is still limited on x
        { 3.9375f, 2f, 0f, 0f, 0f },
        // a view wider than the rectangle is not limited on x
        { 2f, 5f, 3f, 5f, 3f },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void TheViewStaysInsideTheRectangle(float halfWidth, float x, float y, float ex, float ey)
    {
        using var w = new WidgetWorld();
        var pan = Camera(w, -halfWidth, halfWidth);
        pan.SetPosition(x, y, -10);
        Assert.Equal(ex, pan.transform.position.X, 4);
        Assert.Equal(ey, pan.transform.position.Y, 4);
    }

    [Fact]
    public void WithBothAxesLockedTheCameraNeverMoves()
    {
        using var w = new WidgetWorld();
        var pan = Camera(w);
        // Both routes are tried, a direct call and a drag; the frames afterwards would reveal a
        // glide left by the drag.
        pan.FixX = pan.FixY = true;
        pan.SetPosition(3, 30, -10);
        w.Host.Drag(new Vector2(100, 100), new Vector2(200, 300));
        w.Host.StepFrames(30);
        Assert.Equal(new Vector3(0, 0, -10), pan.transform.position);
    }

    [Fact]
    public void TheGlideRepeatsTheLastStepShrinkingByTheFactorEachFrameAndANewTouchStopsIt()
    {
        using var w = new WidgetWorld();
        var pan = Camera(w);
        // With the helper's limit of 14 the camera would stop at 7 and hide the steps up to 11.5.
        pan.MinY = -100f; pan.MaxY = 100f;
        w.Host.PointerDown(new Vector2(270, 480));
        var ppu = 960f / 14f;
        w.Host.PointerMove(new Vector2(270, 480 - 4 * ppu)); // the finger moves 4 units down: the camera 4 up
        Assert.Equal(4f, pan.transform.position.Y, 3);
        Assert.Equal(4f, pan.moveDelta.Y, 3);
        w.Host.PointerUp(); // the glide's first step is applied at once
        // The release repeats the 4-unit step in full, 4 + 4 = 8; the factor 0.5 then adds 2, 1
        // and 0.5.
        var y = new List<float> { pan.transform.position.Y };
        for (var i = 0; i < 3; i++) { w.Host.Step(); y.Add(pan.transform.position.Y); }
        Assert.Equal(new[] { 8f, 10f, 11f, 11.5f }, y.Select(v => MathF.Round(v, 3)));
        Assert.True(pan.IsGliding);

        // A new touch stops the glide where it is; it does not start again from the old speed.
        w.Host.PointerDown(new Vector2(270, 480));
        // This finger lifts without moving, so a speed kept from the earlier drag would show as
        // movement away from this height.
        var held = pan.transform.position.Y;
        Assert.False(pan.IsGliding);
        w.Host.Step();
        w.Host.PointerUp();
        w.Host.StepFrames(20);
        Assert.Equal(held, pan.transform.position.Y, 4);
        Assert.Equal(Vector3.Zero, pan.moveDelta);
    }

    [Fact]
    public void TheGlideEndsWithTheFirstStepOfAHundredthOrLess()
    {
        using var w = new WidgetWorld();
        var pan = Camera(w, factor: 0.3f);
        pan.MinY = -100f; pan.MaxY = 100f;
        // Setting the delta by hand starts a glide without pointer input, with a first step of
        // exactly 1 unit.
        pan.moveDelta = new Vector3(0, 1f, 0);
        pan.SetPositionInternal();
        w.Host.StepFrames(10);
        // 1 + 0.3 + 0.09 + 0.027; the next step, 0.0081, is not applied
        Assert.Equal(1.417f, pan.transform.position.Y, 4);
        Assert.Equal(Vector3.Zero, pan.moveDelta);
        Assert.False(pan.IsGliding);
    }

    [Theory]
    [MemberData(nameof(FramePace.All), MemberType = typeof(FramePace))]
    public void TheGlideGoesAsFarAndLastsAsLongAtEveryFrameRate(string paceName)
    {
        using var w = new WidgetWorld();
        var pan = Camera(w, factor: 0.9f);
        pan.MinY = -100f; pan.MaxY = 100f;
        var pace = new FramePace(paceName);
        // The finger moves down at 1200 pixels a second for a fifth of a second, then lets go.
        var y = 480f;
        w.Host.Input.Press(new Vector2(270, y));
        w.Host.Step(pace.Next());
        // The last frame is cut to what remains of 0.2 s, so the finger travels 240 pixels at any
        // pace. The margin keeps rounding in the sum from adding a nearly empty frame, which could
        // distort the release speed.
        for (var moved = 0f; moved < 0.2f - 1e-6f;)
        {
            var dt = MathF.Min(pace.Next(), 0.2f - moved);
            moved += dt;
            y -= 1200f * dt;
            w.Host.Input.MoveTo(new Vector2(270, y));
            w.Host.Step(dt);
        }
        // Read before the release, because the frame that handles it already moves the camera.
        var released = pan.transform.position.Y;
        w.Host.Input.Release();
        w.Host.Step(pace.Next());
        Assert.True(pan.IsGliding);
        // 20 pixels a 60 Hz frame (0.29 units) shrinking by 0.9 a frame: 33 steps above a hundredth, 0.53 s, 2.83 units.
        pace.Run(w.Host, 0.45f);
        Assert.True(pan.IsGliding);
        // The two runs bracket the expected end: 0.45 s falls short of 0.53 s, 0.65 s is past it.
        pace.Run(w.Host, 0.2f);
        Assert.False(pan.IsGliding);
        Assert.Equal(2.82f, pan.transform.position.Y - released, 1);
    }

    private static UserAssetsPanel Bar(WidgetWorld w)
    {
        var canvas = Ui.CreateCanvas("Canvas");
        var bar = UserAssetsPanel.Build(canvas.transform);
        w.Host.Step();
        return bar;
    }

    /// <summary>
    /// Finds the label by the child name "Text"; renaming that child makes this lookup throw.
    /// </summary>
    private static string Shown(UserAssetsPanel bar, UserAssetType type) =>
        bar.GetUserAssetItem(type)!.transform.Find("Text")!.GetComponent<Text>()!.text;

    [Fact]
    public void TheBarFollowsAChangeAndHoldsItWhileAwardIconsFly()
    {
        using var w = new WidgetWorld();
        var bar = Bar(w);
        var money = w.Core.Store.GetUserData().GetAsset(UserAssetType.Money).Value;
        Assert.Equal(money.ToString(), Shown(bar, UserAssetType.Money));

        Assert.True(w.Core.Store.ChangeUserAsset(UserAssetType.Money, 5, false));
        Assert.Equal((money + 5).ToString(), Shown(bar, UserAssetType.Money));

        // The store still changes during the hold: it reaches money + 10 while the bar stays at
        // money + 5.
        bar.DisableUpdate(true);
        Assert.True(w.Core.Store.ChangeUserAsset(UserAssetType.Money, 5, false));
        Assert.Equal((money + 5).ToString(), Shown(bar, UserAssetType.Money));
        // The icons have landed: the bar is let go and refreshed.
        bar.DisableUpdate(false);
        bar.UpdateUserAssets();
        Assert.Equal((money + 10).ToString(), Shown(bar, UserAssetType.Money));
    }

    [Fact]
    public void TheEnergyTimerShowsBelowTheMaximumAndHidesAtIt()
    {
        using var w = new WidgetWorld();
        var max = w.Core.Store.GetGameData().EnergyData.MaxIncreaseCount;
        var energy = w.Core.Store.GetUserData().GetAsset(UserAssetType.Energy).Value;
        var bar = Bar(w);
        // Removing the whole amount leaves energy at 0; the stepped time lets the timer write its
        // text before the format is checked.
        w.Core.Store.ChangeUserAsset(UserAssetType.Energy, -energy, false);
        w.Host.StepSeconds(1.5f);
        Assert.True(bar.IsEnergyTimerShown);
        Assert.Matches(@"^\d\d:\d\d$", bar.EnergyTimer!.text);
        // Adding the full maximum reaches it whatever has regrown, and the timer must hide within
        // this call, as no frame follows.
        w.Core.Store.ChangeUserAsset(UserAssetType.Energy, max, false);
        Assert.False(bar.IsEnergyTimerShown);
        Assert.False(bar.GetInfinityEnergyObject()!.activeSelf);
    }

    [Fact]
    public void AligningTheShopButtonsPutsThemBesideTheirGroups()
    {
        using var w = new WidgetWorld();
        var bar = Bar(w);
        // Beside the groups, the buttons are the groups' siblings.
        bar.RightButton!.transform.SetParent(bar.transform, false);
        bar.LeftButton!.transform.SetParent(bar.transform, false);
        bar.AlignButtons();
        // The right button sits one group width to the left of its group, the left button one
        // width plus 30 to the right: a left group at x 10, 200 wide, puts its button at 240.
        var (right, left) = (bar.RightAssets!, bar.LeftAssets!);
        Assert.Equal(new Vector3(right.localPosition.X - right.rect.width, right.localPosition.Y, 0), bar.RightButton.transform.localPosition);
        Assert.Equal(new Vector3(left.localPosition.X + left.rect.width + 30, left.localPosition.Y, 0), bar.LeftButton.transform.localPosition);
    }

    /// <summary>
    /// 2160 / 1080 is exactly 2 and counts as tall; one pixel less does not.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, true)]
    [InlineData(1080, 2159, false)]
    [InlineData(540, 960, false)]
    public void AScreenAtLeastTwiceAsHighAsWideIsTall(int width, int height, bool tall) =>
        Assert.Equal(tall, ScreenShape.IsTall(width, height));

    /// <summary>
    /// Counts its calls, so a test can tell one notice from repeated ones.
    /// </summary>
    private sealed class Listener : MonoBehaviour, IResizeListener
    {
        public int Told;
        public void OnResize(Camera2D camera) => Told++;
    }

    [Fact]
    public void TheCameraTellsItsListenersOnTheFirstFrameAndAfterTheScreenChangesSize()
    {
        using var w = new WidgetWorld();
        var listener = new GameObject("Listener").AddComponent<Listener>();
        var go = new GameObject("Main Camera");
        go.AddComponent<Camera2D>().orthographicSize = 7f;
        var adjust = go.AddComponent<AdjustCamera>();
        adjust.resizeListeners.Add(listener.gameObject);
        // The list takes plain game objects, so one without a listener component must not break
        // the frames below.
        adjust.resizeListeners.Add(new GameObject("NoListener"));
        w.Host.StepFrames(3);
        Assert.Equal(1, listener.Told);
        Assert.Equal(7f, go.GetComponent<Camera2D>()!.orthographicSize);
        // 450 × 800 has the same shape as 540 × 960, so the size itself, not the proportions,
        // brings the second notice.
        w.Host.World.ScreenWidth = 450;
        w.Host.World.ScreenHeight = 800;
        w.Host.StepFrames(3);
        Assert.Equal(2, listener.Told);
    }

    [Theory]
    [InlineData(1080, 2160, true)]
    [InlineData(540, 960, false)]
    public void ABackgroundOfPartsFitsATallScreenAndTellsItsListenersOnce(int width, int height, bool tall)
    {
        using var w = new WidgetWorld();
        w.Host.World.ScreenWidth = width;
        w.Host.World.ScreenHeight = height;
        var camera = new GameObject("Main Camera").AddComponent<Camera2D>();
        var listener = new GameObject("Listener").AddComponent<Listener>();
        var parts = Enumerable.Range(0, 3).Select(i =>
        {
            var part = new GameObject("Part" + i);
            part.AddComponent<SpriteRenderer>();
            part.transform.position = new Vector3(2f, 3f, 4f);
            return part;
        }).ToList();
        var holder = new GameObject("Background");
        // A component added to an active object wakes at once, before its parts, listeners and
        // camera are assigned; the holder therefore stays off until they are.
        holder.SetActive(false);
        var bg = holder.AddComponent<BackgroundMS>();
        bg.Parts.AddRange(parts);
        bg.resizeListeners.Add(listener.gameObject);
        bg.mCamera = camera;
        holder.SetActive(true);
        w.Host.StepFrames(3);

        // On the tall screen the first part goes from y 3 to 16, grows by 20 / 17 on x and y, and
        // the third part is shown.
        Assert.Equal(tall ? new Vector3(2f, 16f, 4f) : new Vector3(2f, 3f, 4f), parts[0].transform.position);
        Assert.Equal(tall ? new Vector3(20f / 17f, 20f / 17f, 1f) : Vector3.One, parts[0].transform.localScale);
        Assert.Equal(tall, parts[2].activeSelf);
        Assert.Equal(1, listener.Told);
        var sprite = UiSkin.Get("Backgrounds/Load")!;
        // The index picks the part, so the first renderer stays without a sprite.
        bg.SetSprite(sprite, 1);
        Assert.Same(sprite, parts[1].GetComponent<SpriteRenderer>()!.sprite);
        Assert.Null(parts[0].GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void TheFightsPictureIsMadeAsHighAsTheCamerasView()
    {
        using var w = new WidgetWorld();
        new GameObject("Main Camera").AddComponent<Camera2D>().orthographicSize = 7f;
        var go = new GameObject("Picture");
        go.AddComponent<SpriteRenderer>().sprite = UiSkin.Get("Backgrounds/Load")!;
        // The orthographic size is half the view's height: 2 × 7 = 14.
        go.AddComponent<Background>().ResizeSpriteToScreen();
        Assert.Equal(14f, go.GetComponent<SpriteRenderer>()!.bounds.size.Y, 3);
    }

    [Fact]
    public void AFillingPictureCoversTheCamerasViewStretchedToTheScreensShape()
    {
        using var w = new WidgetWorld();
        new GameObject("Main Camera").AddComponent<Camera2D>().orthographicSize = 5f;
        var go = new GameObject("Picture");
        // Starting at 3 shows that the fill replaces the scale instead of multiplying it; z ends
        // at 1.
        go.transform.localScale = new Vector3(3f, 3f, 3f);
        // A square picture on a portrait screen: stretched, not scaled evenly.
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        var fill = go.AddComponent<FillScreen>();
        w.Host.Step();
        Assert.Equal((Screen.width, Screen.height), (fill.screenWidth, fill.screenHeight));
        var covered = go.GetComponent<SpriteRenderer>()!.bounds.size;
        // The view is 2 × 5 = 10 high; on a 540 × 960 screen it is 5.625 wide.
        Assert.Equal(10f * Screen.width / Screen.height, covered.X, 3);
        Assert.Equal(10f, covered.Y, 3);
        Assert.Equal(1f, go.transform.localScale.Z);
    }
}
