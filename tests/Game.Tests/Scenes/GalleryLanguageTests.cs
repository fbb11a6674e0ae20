/*
 * Runs the whole gallery in one simulated game and, at each picture, collects the active texts
 * that still hold Cyrillic letters, so a failure lists them all by picture name.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The window gallery in English and in Spanish: no screen it pictures shows a Russian text.</summary>
public class GalleryLanguageTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void NoPicturedScreenShowsRussianText(string lang)
    {
        using var w = new GameWorld(realFight: true);
        var russian = new SortedSet<string>(StringComparer.Ordinal);
        var done = false;
        WindowGallery.WriteSampleProgress(lang);
        GalleryRunner.Create("gallery", lang, shot =>
        {
            // One letter from U+0400 to U+04FF is enough to report a text, unless its object is
            // tagged as not translated.
            foreach (var t in EngineObject.FindObjectsOfType<Text>(false))
                if (t.gameObject.activeInHierarchy && !t.gameObject.CompareTag(I18n.NotTranslateTag) && t.text.Any(c => c is >= '\u0400' and <= '\u04FF'))
                    russian.Add($"{Path.GetFileNameWithoutExtension(shot)}: {t.text}");
        }, () => done = true);
        w.Host.World.Scenes.LoadAsync(GameBoot.FirstScene);
        // Without this check, a gallery that stalled early would pass with an empty set.
        Assert.True(w.Host.RunUntil(() => done, 9000));
        Assert.Empty(russian);
    }
}
