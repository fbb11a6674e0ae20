using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// A game left running for hours: opening and closing the map's windows, going to the city and back and changing
/// the language again and again leaves nothing behind. After a warm-up round (first uses fill caches), each further
/// round ends with the same counts of scene objects, running components and routines, and of handlers on the
/// language-change event, which outlives every scene.
/// </summary>
public class RepeatedUseTests
{
    private static readonly string[] Windows =
    {
        SceneNames.Settings, SceneNames.StartLanguage, SceneNames.Lombard, SceneNames.Energy, SceneNames.DailyBonus,
        SceneNames.Fortuna, SceneNames.Blathata, SceneNames.Quest, SceneNames.Team, SceneNames.FBNotLogged,
        SceneNames.PvpSettings, SceneNames.PvpLobby, SceneNames.Story, SceneNames.Vote, SceneNames.Goods,
        SceneNames.Kachalka, SceneNames.LevelTarget,
    };

    [Fact]
    public void Windows_opened_and_closed_many_times_leave_the_counts_flat()
    {
        using var w = GameWorld.OnMapAtLevel14();
        (int, int, int, int)? first = null;
        for (var round = 0; round < 12; round++)
        {
            foreach (var name in Windows)
            {
                w.OpenWindow(name, WindowSamples.Parameter(name));
                w.Host.StepSeconds(0.5f);
                while (w.Scenes.OpenWindows.Count > 0)
                {
                    w.Scenes.UnloadCurrentScene(null);
                    w.Host.StepSeconds(0.4f);
                }
            }
            w.Scenes.LoadScene(SceneNames.City);
            w.RunUntilScene(SceneNames.City);
            w.Scenes.LoadScene(SceneNames.Location);
            w.RunUntilScene(SceneNames.Location);
            I18n.Instance!.ChangeLanguage(round % 2 == 0 ? "en" : "ru");
            w.Host.StepSeconds(0.5f);

            var counts = (I18n.LanguageListeners, Objects(w.Host.World), w.Host.World.Behaviours.Count, w.Host.World.Routines.Count);
            if (round == 0) first = counts;
            else Assert.True(first == counts, $"round {round}: (language handlers, objects, components, routines) {counts}, after the first round {first}");
        }
        Assert.Empty(w.Errors);
    }

    private static int Objects(World world) =>
        world.Scenes.Loaded.Append(world.Scenes.Persistent).SelectMany(s => s.GetRootGameObjects()).Sum(r => Count(r.transform));

    private static int Count(Transform t)
    {
        var n = 1;
        foreach (var c in t) n += Count(c);
        return n;
    }
}
