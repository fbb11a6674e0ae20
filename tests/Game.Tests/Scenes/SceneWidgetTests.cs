using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// The small widgets at work in the real screens: the won level's leave ring, the turning spinner and rays, the
/// numbers drawn on map discs, the titles' outlines and the sample player read from the content's test record.
/// </summary>
public class SceneWidgetTests
{
    // The ring on "Next" appears with the button, fills in the 2 s before the screen goes on by itself, stops
    // full, and keeps its width in screen pixels.
    [Fact]
    public void The_won_level_s_ring_fills_while_the_screen_waits_to_go_on()
    {
        using var w = GameWorld.OnMapAtLevel14();
        w.TapLevel(4);
        w.PressStart();
        w.RunUntilScene(SceneNames.Game);
        w.Click("Game/WinButton");
        w.RunUntilScene(SceneNames.LevelSuccess);
        var ring = w.Find("LevelSuccess/NextButton/LeaveRing");
        Assert.False(ring.activeSelf);
        w.Host.StepSeconds(LevelSuccessScene.CountDelay + LevelSuccessScene.CountTime + 0.2f);
        if (w.Host.Find("LevelSuccess/NotDoubleButton") is { activeInHierarchy: true }) w.Click("LevelSuccess/NotDoubleButton");
        Assert.True(w.Host.RunUntil(() => ring.activeInHierarchy, 300));

        var fill = w.Get<Image>("LevelSuccess/NextButton/LeaveRing/Fill");
        Assert.NotNull(fill.GetComponent<CiclularProgress>());
        float Progress() => fill.material!.GetFloat("_Progress");
        w.Host.StepSeconds(LevelSuccessScene.LeaveDelay / 2);
        Assert.InRange(Progress(), 0.4f, 0.6f);
        // Held past its leave (the screen would go on as the ring fills up), the ring ends full and stays so.
        var screen = w.Get<LevelSuccessScene>(SceneNames.LevelSuccess);
        screen.CancelInvoke();
        w.Host.StepSeconds(LevelSuccessScene.LeaveDelay);
        var full = Progress();
        Assert.InRange(full, 1f, 1f + 1f / 30f);
        w.Host.StepFrames(5);
        Assert.Equal(full, Progress());

        var scale = fill.canvas!.scaleFactor * LevelSuccessScene.LeaveRingSize;
        foreach (var part in new[] { "Track", "Fill" })
        {
            var m = w.Get<Image>("LevelSuccess/NextButton/LeaveRing/" + part).material!;
            Assert.Equal((scale * 0.5f - LevelSuccessScene.LeaveRingWidth) / scale, m.GetFloat("_InnerRadiusU"), 4);
        }
        screen.LoadMainScene();
        w.RunUntilScene(SceneNames.Location);
        Assert.Empty(w.Errors);
    }

    public static TheoryData<string, float> Spinners => new()
    {
        { "wait panel", -GameInterface.WaitSpinDegreesPerFrame },
        { "clip", -SponsoredClipOverlay.RaysDegreesPerFrame },
        { "clip still", 0f },
    };

    // Rotate turns them by frames, not time: the wait panel's spinner goes on in a paused game; a clip's still holds.
    [Theory]
    [MemberData(nameof(Spinners))]
    public void Spinners_turn_a_fixed_angle_each_frame(string what, float perFrame)
    {
        using var w = GameWorld.OnMapAtLevel14();
        var spinner = what switch
        {
            "wait panel" => UnityUtill.FindByName(ModalPanels.Show(ModalPanelName.WaitPanel, null)!.transform, ModalPanels.WaitImageName)!,
            "clip" => SponsoredClipOverlay.Open(SponsoredClip.ShopItem(8f, 3)!, true, persistent: false).Rays!.transform,
            _ => SponsoredClipOverlay.OpenSample().Rays!.transform,
        };
        Assert.NotNull(spinner.GetComponent<Rotate>());
        w.Host.Step();
        var before = spinner.localEulerAngles.Z;
        Time.timeScale = 0f;
        try { w.Host.StepFrames(10); }
        finally { Time.timeScale = 1f; }
        var turned = (spinner.localEulerAngles.Z - before + 540f) % 360f - 180f;
        Assert.Equal(10 * perFrame, turned, 2);
    }

    // The spinner's picture is white dots; on the wait window's light frame it has to be tinted dark to be seen.
    [Fact]
    public void The_wait_spinner_is_dark_on_the_light_frame()
    {
        using var w = GameWorld.OnMapAtLevel14();
        var panel = ModalPanels.Show(ModalPanelName.WaitPanel, null)!;
        var c = UnityUtill.FindByName(panel.transform, ModalPanels.WaitImageName)!.GetComponent<Image>()!.color;
        Assert.InRange(0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b, 0f, 0.5f);
    }

    // SpriteText: a number drawn on a disc takes the disc's layer and order, so it sorts with it.
    [Theory]
    [InlineData(SceneNames.Location)]
    [InlineData(SceneNames.City)]
    public void Numbers_on_map_discs_sort_with_their_disc(string scene)
    {
        using var w = GameWorld.OnMapAtLevel14();
        if (scene != SceneNames.Location)
        {
            w.Scenes.LoadSceneAsync(scene);
            w.RunUntilScene(scene);
        }
        w.Host.Step();
        var numbers = EngineObject.FindObjectsOfType<SpriteText>();
        Assert.NotEmpty(numbers);
        Assert.All(numbers, n =>
        {
            var text = n.GetComponent<TextMesh>()!;
            var disc = n.transform.parent!.GetComponent<SpriteRenderer>()!;
            Assert.Equal((disc.sortingLayerName, disc.sortingOrder), (text.sortingLayerName, text.sortingOrder));
        });
    }

    public static TheoryData<string, float> Titles => new()
    {
        { "HistoryRolick/Title", OutlineUIEffect.olEffectDistance.X },
        { "LevelFailure/Title", TitleUIEffect.olEffectDistance.X },
    };

    // The titles' outline replaces their drop shadow: opaque black, not faded with the text.
    [Theory]
    [MemberData(nameof(Titles))]
    public void Titles_carry_their_outline_in_place_of_a_shadow(string path, float distance)
    {
        using var w = new GameWorld();
        w.Boot(SceneNames.HistoryRolick);
        var scene = path[..path.IndexOf('/')];
        if (scene != SceneNames.HistoryRolick)
        {
            w.Scenes.LoadSceneAsync(scene);
            w.RunUntilScene(scene);
        }
        w.Host.Step();
        var shadow = Assert.Single(w.Find(path).GetComponents<Shadow>());
        var outline = Assert.IsType<Outline>(shadow);
        Assert.Equal(new Vector2(distance, -distance), outline.effectDistance);
        Assert.Equal(new Color(0, 0, 0, 1), outline.effectColor);
        Assert.False(outline.useGraphicAlpha);
    }

    // The gallery's sample player comes from the content's test record; without it the start says which is missing.
    [Fact]
    public void The_sample_player_is_read_from_the_test_record_and_a_missing_one_is_named()
    {
        using (var w = new GameWorld())
        {
            var sample = w.Store.LoadTest<SamplePlayerData>(SamplePlayerData.Name);
            WindowGallery.WriteSampleProgress("en");
            var user = w.Store.GetUserData();
            Assert.Equal((sample.Level, sample.Experience, sample.Nick, sample.Money), (user.Level, user.Experience, user.Nick, user.GetAsset(UserAssetType.Money).Value));
            Assert.Equal(sample.Level, WindowGallery.SampleLevel);
        }
        using (var w = new GameWorld(content: c => c.Remove("Test/" + SamplePlayerData.Name)))
        {
            var e = Assert.Throws<NullReferenceException>(() => WindowGallery.WriteSampleProgress("en"));
            Assert.Equal("Can not load test data SamplePlayer", e.Message);
        }
    }
}
