using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// The window gallery at 540x960 in each language, in a 1280x720 landscape window (its 405x720 game area) and in the smallest window (360x640): every text on every pictured screen fits its box, stands
/// out from what is drawn under it and is drawn at least about 11 pixels high, no text of a window is drawn past its frame's sides, and no button lies under a window's close button (a tap meant for it would
/// close the window). Every usable button lies on screen and takes a tap at its centre, no two texts are drawn over each other, and
/// every list scrolled to its end shows its last row.
/// </summary>
public class GalleryOverflowTests
{
    [Theory]
    [InlineData("ru", 540, 960)]
    [InlineData("en", 540, 960)]
    [InlineData("es", 540, 960)]
    // A laptop's landscape window shows the portrait game between bars: a smaller game area, texts drawn smaller.
    [InlineData("ru", 405, 720)]
    [InlineData("en", 405, 720)]
    [InlineData("es", 405, 720)]
    // The smallest window the player can make.
    [InlineData("ru", 360, 640)]
    [InlineData("en", 360, 640)]
    [InlineData("es", 360, 640)]
    public void EveryPicturedTextFitsItsBox(string lang, int width, int height)
    {
        // The real fight, so that the tutorial, the dialog and the windows over a fight are pictured as well.
        using var w = new GameWorld(realFight: true);
        Assert.Equal((540, 960), (w.Host.World.ScreenWidth, w.Host.World.ScreenHeight));
        w.Host.World.ScreenWidth = width;
        w.Host.World.ScreenHeight = height;
        var overflows = new SortedSet<string>(StringComparer.Ordinal);
        var underClose = new SortedSet<string>(StringComparer.Ordinal);
        var faint = new SortedSet<string>(StringComparer.Ordinal);
        var small = new SortedSet<string>(StringComparer.Ordinal);
        var reach = new SortedSet<string>(StringComparer.Ordinal);
        var shots = 0;
        var done = false;
        WindowGallery.WriteSampleProgress(lang);
        GalleryRunner.Create("gallery", lang, shot =>
        {
            shots++;
            foreach (var o in TextOverflow.Find()) overflows.Add($"{Path.GetFileNameWithoutExtension(shot)}: {o}");
            foreach (var o in TextOverflow.OutsideWindows()) overflows.Add($"{Path.GetFileNameWithoutExtension(shot)}: {o}");
            foreach (var o in ButtonsUnderCloseButtons()) underClose.Add($"{Path.GetFileNameWithoutExtension(shot)}: {o}");
            foreach (var o in TextContrast.Find(w.Host.World)) faint.Add($"{Path.GetFileNameWithoutExtension(shot)}: {o}");
            foreach (var o in SmallTexts(w.Host.World)) small.Add($"{Path.GetFileNameWithoutExtension(shot)}: {o}");
            foreach (var o in ScreenLayout.Unreachable(w.Host.World)) reach.Add($"{Path.GetFileNameWithoutExtension(shot)}: {o}");
        }, () => done = true);
        w.Host.World.Scenes.LoadAsync(GameBoot.FirstScene);
        // The gallery plays a few fights too (the tutorial, a dialog, the windows over a fight).
        Assert.True(w.Host.RunUntil(() => done, 9000), $"the gallery did not end; {shots} pictures taken");
        Assert.True(shots > 10);
        Assert.Equal((width, height), (w.Host.World.ScreenWidth, w.Host.World.ScreenHeight));
        Assert.True(overflows.Count == 0, $"{overflows.Count} text(s) overflow in {lang}:\n" + string.Join("\n", overflows));
        Assert.True(underClose.Count == 0, $"{underClose.Count} button(s) under a close button in {lang}:\n" + string.Join("\n", underClose));
        Assert.True(faint.Count == 0, $"{faint.Count} text(s) hard to read against what lies under them in {lang}:\n" + string.Join("\n", faint));
        Assert.True(small.Count == 0, $"{small.Count} text(s) drawn under {LeastTextSize} px in {lang}:\n" + string.Join("\n", small));
        Assert.True(reach.Count == 0, $"{reach.Count} control(s) or text(s) out of reach or covered in {lang}:\n" + string.Join("\n", reach));
    }

    /// <summary>The least height of a text a player has to read, in screen pixels.</summary>
    private const float LeastTextSize = 10.5f;

    // Captions whose news another thing on screen carries, which may shrink further: the word under the move count
    // (the number says it), the words under the map's sound and music switches (their icons dim and are struck
    // through while off) and the sponsored banner's own lines.
    private static readonly string[] Captions =
        ["/Moves ScoreLabel", "Location/SoundButton/Text", "Location/MusicButton/Text", "SponsoredBanner/"];

    /// <summary>Each line of the current frame drawn lower than <see cref="LeastTextSize"/>, as "path: "text" size".</summary>
    private static IEnumerable<string> SmallTexts(World world)
    {
        var list = new DrawList();
        DrawListBuilder.Build(world, list);
        foreach (var cmd in list.Commands)
        {
            if (cmd.Kind != DrawCommandKind.Text || cmd.Source is not Text text) continue;
            var path = text.gameObject.Path;
            if (Captions.Any(c => path.Contains(c, StringComparison.Ordinal))) continue;
            foreach (var run in cmd.Runs)
                if (!string.IsNullOrWhiteSpace(run.Text) && run.Color.a > 0.05f && run.FontSize < LeastTextSize)
                    yield return $"{path}: \"{run.Text}\" {run.FontSize:0.0} px";
        }
    }

    /// <summary>The path of each shown button of a window's box that overlaps the box's close button.</summary>
    private static IEnumerable<string> ButtonsUnderCloseButtons()
    {
        var buttons = EngineObject.FindObjectsOfType<Button>(false).Where(b => b.gameObject.activeInHierarchy).ToList();
        foreach (var close in buttons.Where(b => b.name == "CloseButton" && b.transform.parent?.name == "Box"))
        {
            var area = ((RectTransform)close.transform).GetWorldRect();
            var box = close.transform.parent!;
            foreach (var other in buttons)
                if (other != close && other.transform.IsChildOf(box) && ((RectTransform)other.transform).GetWorldRect().Overlaps(area))
                    yield return other.gameObject.Path;
        }
    }

    [Theory]
    // A wrapped text with more lines than its box holds, a word wider than its line, an unwrapped text too wide.
    [InlineData("one two three four five six seven eight nine ten", 100, 40, HorizontalWrapMode.Wrap, true)]
    [InlineData("Supercalifragilistic", 100, 200, HorizontalWrapMode.Wrap, true)]
    [InlineData("a rather long caption", 100, 40, HorizontalWrapMode.Overflow, true)]
    // Fits: two short lines in a tall box; one line in a box lower than the line (drawn whole); a free text.
    [InlineData("one two", 100, 80, HorizontalWrapMode.Wrap, false)]
    [InlineData("one", 100, 10, HorizontalWrapMode.Wrap, false)]
    [InlineData("a rather long caption", 0, 0, HorizontalWrapMode.Overflow, false)]
    public void ATextIsReportedOnlyWhenItLeavesItsBox(string text, float width, float height, HorizontalWrapMode wrap, bool reported)
    {
        using var w = new GameWorld();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Label", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new System.Numerics.Vector2(width, height);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = 20;
        label.horizontalOverflow = wrap;
        Assert.Equal(reported, TextOverflow.Find().Any(o => o.StartsWith("Canvas/Label: ", StringComparison.Ordinal)));
    }

    [Theory]
    // Faint: white on yellow; a light blue amount on the cream frame, even outlined; a light text under a shade.
    [InlineData("#FFFFFF", "#EEBE3B", false, 0f, true)]
    [InlineData("#A5BAD8", "#F2E9D7", true, 0f, true)]
    [InlineData("#F2F2F7", "#B0A898", false, 0.4f, true)]
    // Readable: dark on yellow; white outlined on the green button; a text under a window's dimmer is not looked at.
    [InlineData("#4C2B0A", "#EEBE3B", false, 0f, false)]
    [InlineData("#FFFFFF", "#40B359", true, 0f, false)]
    [InlineData("#FFFFFF", "#EEBE3B", false, 0.6f, false)]
    public void ATextIsReportedOnlyWhenItFadesIntoItsBackdrop(string text, string backdrop, bool outlined, float shadeAlpha, bool reported)
    {
        using var w = new GameWorld();
        var canvas = Ui.CreateCanvas("Canvas", 0);
        Ui.CreatePanel(canvas.transform, "Backdrop", Colour(backdrop), new System.Numerics.Vector2(300, 100));
        var label = Ui.CreateText(canvas.transform, "Label", "Readable?", 24, Colour(text), new System.Numerics.Vector2(300, 100));
        if (outlined) label.gameObject.AddComponent<Outline>();
        if (shadeAlpha > 0) Ui.CreatePanel(canvas.transform, "Shade", new Color(0f, 0f, 0f, shadeAlpha));
        Assert.Equal(reported, TextContrast.Find(w.Host.World).Any(o => o.StartsWith("Canvas/Label: ", StringComparison.Ordinal)));
    }

    [Theory]
    // A button partly past the screen's edge; one under a picture of its own screen; two captions drawn over each other.
    [InlineData("edge", "button off screen")]
    [InlineData("covered", "button covered")]
    [InlineData("texts", "texts drawn over each other")]
    // Side by side, each in its place: nothing to report.
    [InlineData("fine", null)]
    public void ScreenLayoutReportsWhatAPlayerCannotReach(string layout, string? reported)
    {
        using var w = new GameWorld();
        w.Host.StepFrames(1);
        var canvas = Ui.CreateCanvas("Canvas", 0).transform;
        var centre = new System.Numerics.Vector2(0, 0);
        Ui.CreateButton(canvas, "Button", "OK", null, new System.Numerics.Vector2(200, 80), layout == "edge" ? new System.Numerics.Vector2(200, 0) : centre);
        if (layout == "covered") Ui.CreatePanel(canvas, "Picture", Color.white, new System.Numerics.Vector2(100, 100), centre);
        Ui.CreateText(canvas, "Caption", "Caption", 28, Color.white, new System.Numerics.Vector2(300, 50), new System.Numerics.Vector2(0, 200));
        Ui.CreateText(canvas, "Note", "Note", 28, Color.white, new System.Numerics.Vector2(300, 50), new System.Numerics.Vector2(0, layout == "texts" ? 190 : 140));
        var found = ScreenLayout.Unreachable(w.Host.World).Where(o => o.Contains("Canvas/", StringComparison.Ordinal)).ToList();
        if (reported == null) Assert.Empty(found);
        else Assert.Contains(found, o => o.StartsWith(reported, StringComparison.Ordinal));
    }

    private static Color Colour(string hex) => new(Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f,
        Convert.ToInt32(hex[5..7], 16) / 255f);
}
