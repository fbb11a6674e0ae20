using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// The window gallery in the smallest window the player can make (360 × 640, two thirds of the game's own size):
/// every text a player has to read is still drawn at least about 11 pixels high. Only captions whose news another
/// thing on screen carries may shrink further: the word under the move count (the number says it), the words under
/// the map's sound and music switches (their icons dim and are struck through while off) and the sponsored
/// banner's own lines.
/// </summary>
public class SmallWindowTextTests
{
    private const float Least = 10.5f;

    private static readonly string[] Captions =
        ["/Moves ScoreLabel", "Location/SoundButton/Text", "Location/MusicButton/Text", "SponsoredBanner/"];

    [Theory]
    [InlineData("ru")]
    [InlineData("en")]
    [InlineData("es")]
    public void EveryTextAPlayerReadsStaysReadable(string lang)
    {
        using var w = new GameWorld(realFight: true);
        w.Host.World.ScreenWidth = 360;
        w.Host.World.ScreenHeight = 640;
        var small = new SortedSet<string>(StringComparer.Ordinal);
        var shots = 0;
        var done = false;
        WindowGallery.WriteSampleProgress(lang);
        GalleryRunner.Create("gallery", lang, shot =>
        {
            shots++;
            var list = new DrawList();
            DrawListBuilder.Build(w.Host.World, list);
            foreach (var cmd in list.Commands)
            {
                if (cmd.Kind != DrawCommandKind.Text || cmd.Source is not Text text) continue;
                var path = text.gameObject.Path;
                if (Captions.Any(c => path.Contains(c, StringComparison.Ordinal))) continue;
                foreach (var run in cmd.Runs)
                    if (!string.IsNullOrWhiteSpace(run.Text) && run.Color.a > 0.05f && run.FontSize < Least)
                        small.Add($"{Path.GetFileNameWithoutExtension(shot)}: {path} \"{run.Text}\" {run.FontSize:0.0} px");
            }
        }, () => done = true);
        w.Host.World.Scenes.LoadAsync(GameBoot.FirstScene);
        Assert.True(w.Host.RunUntil(() => done, 9000), $"the gallery did not end; {shots} pictures taken");
        Assert.True(shots > 10);
        Assert.True(small.Count == 0, $"{small.Count} text(s) drawn under {Least} px in {lang}:\n" + string.Join("\n", small));
    }
}
