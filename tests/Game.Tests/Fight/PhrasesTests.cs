using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>The fighters' speech bubbles and the pre-fight dialog, in the real fight scene.</summary>
public sealed class PhrasesTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    public void Dispose() => fight.Dispose();

    [Fact]
    public void All_holds_the_after_strike_phrases_then_the_last_turn_ones()
    {
        var p = new PhrasesData { EnemyAfterHeroStrike = new[] { "a", "b", "c" }, EnemyLastTurn = new[] { "d", "e" } };
        p.Init();
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, p.All);
        Assert.Equal("d", p.GetPhrase(EnemyPhraseType.All, 3));
        Assert.Throws<ArgumentException>(() => p.GetPhrase((EnemyPhraseType)7, 0));
    }

    // Level 4's enemy is a Botanik: it never speaks; the hero's bubble still shows its phrase, replaced by a second one.
    [Fact]
    public void A_botanik_never_speaks_and_a_second_phrase_replaces_the_first()
    {
        var gc = fight.Started(4);
        var host = fight.Host!;
        Assert.Equal(-1, gc.EnemyPhrases!.Show(EnemyPhraseType.LastTurn, false, -1));
        Assert.False(gc.EnemyPhrases.IsShown);

        var phrases = GameResources.Instance.GetPhrases();
        Assert.Equal(2, gc.HeroPhrases!.Show(EnemyPhraseType.All, true, 2));
        Assert.Equal(Translation.Translate(phrases.All[2]), gc.HeroPhrases.ShownText);
        host.StepSeconds(phrases.ShowTime - 0.5f);
        gc.HeroPhrases.Show("Ну держись!", 2f);
        host.StepSeconds(1f);                                          // the first phrase's time is over, the second's not
        Assert.True(gc.HeroPhrases.IsShown);
        Assert.Equal(Translation.Translate("Ну держись!"), gc.HeroPhrases.ShownText);
        host.StepSeconds(1.5f);
        Assert.False(gc.HeroPhrases.IsShown);
    }

    // Level 11's enemy talks, but only from the phrases' first level on; the hero's own phrases are never held back.
    [Theory]
    [InlineData(0, true)]
    [InlineData(11, true)]
    [InlineData(12, false)]
    public void The_enemy_taunts_from_the_phrases_first_level_on(int minLevel, bool taunts)
    {
        var text = fight.Content.LoadText("Config/Phrases")!;
        Assert.Contains("\"MinLevel\": 0", text);
        fight.Content.Set("Config/Phrases", text.Replace("\"MinLevel\": 0", "\"MinLevel\": " + minLevel));
        var gc = fight.Started(11);
        Assert.Equal(EnemyType.Karapuz, GameResources.Instance.GetMapData().GetLocationLevelData(11).EnemyType);
        Assert.Equal(taunts, gc.EnemyPhrases!.Show(EnemyPhraseType.LastTurn, false, 0) == 0);
        Assert.Equal(taunts, gc.EnemyPhrases.IsShown);
        Assert.Equal(0, gc.HeroPhrases!.Show(EnemyPhraseType.All, true, 0));
    }

    // Level 11 has no dialog: a second into the fight its enemy taunts, in a solo fight only (in PvP the other
    // side is a player, who speaks through its own phrases).
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_enemy_taunts_at_the_start_of_a_solo_fight_only(bool pvp, bool taunts)
    {
        var gc = fight.Started(11, pvp: pvp);
        fight.Host!.StepSeconds(GameController.EnemySayDelay + 0.2f);
        Assert.Equal(taunts, gc.EnemyPhrases!.IsShown);
        Assert.Equal(0, fight.Host.World.ExceptionCount);
    }

    // Level 10 has a dialog of its own; 15 (a multiple of the range 5) a common one; 11 none; none in PvP or for a
    // level already started in this run.
    [Theory]
    [InlineData(10, false, false, true)]
    [InlineData(15, false, false, true)]
    [InlineData(11, false, false, false)]
    [InlineData(10, true, false, false)]
    [InlineData(10, false, true, false)]
    public void Which_fights_open_with_a_dialog(int level, bool pvp, bool startedBefore, bool dialog)
    {
        var gc = fight.Started(5);
        App.CurrentLevel = level;
        App.IsPvpMode = pvp;
        if (startedBefore) GameController.prevLevels[level] = 1;
        Assert.Equal(dialog, gc.ShowDialog(gc.gameData!.DialogData));
        App.IsPvpMode = false;
        gc.CancelInvoke(nameof(GameController.ShowDialogMessage));
    }

    // The dialog's lines play in their speakers' bubbles, each for its time (the default when 0), and the board
    // fills only after the last one.
    [Fact]
    public void The_dialog_plays_line_by_line_and_then_the_fight_starts()
    {
        var gc = fight.Started(5);
        var host = fight.Host!;
        var dialog = GameResources.Instance.GetDialogs().getDialogByLevel(10)!;
        App.CurrentLevel = 10;
        GameController.prevLevels.Remove(10);
        Assert.True(gc.ShowDialog(gc.gameData!.DialogData));
        host.StepSeconds(GameController.DialogStartDelay + 0.05f);
        foreach (var line in dialog.Messages)
        {
            var bubble = line.Type == DialogSideType.Enemy ? gc.EnemyPhrases! : gc.HeroPhrases!;
            Assert.True(bubble.IsShown);
            Assert.Equal(Translation.Translate(line.Text!), bubble.ShownText);
            var time = line.ShowTime > 0 ? line.ShowTime : gc.gameData.DialogData.MessageShowTime;
            host.StepSeconds(time + GameController.DialogLineGap);
        }
        Assert.Null(gc.currentDialog);
        Assert.Contains(10, GameController.prevLevels.Keys);          // the fight has started (its first refill asked)
    }

    // A fight left with its idle-board examination still pending (3 s after its board opened) must not have that
    // examination run on the next fight, where it would find the board still empty under the dialog and lose the level;
    // nor may the run's examination timer, when something else leaves it running once the next fight is there: only an
    // examination the fight itself started is its own.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_left_fights_pending_examination_does_not_end_the_next_fights_dialog(bool timerLeftAfterTheLoad)
    {
        fight.Started(5, timers: true);
        var host = fight.Host!;
        App.CurrentLevel = 10;
        GameController.prevLevels.Remove(10);
        host.LoadScene(GameController.SceneName);
        var gc = host.Find(GameController.SceneName)!.GetComponent<GameController>()!;
        if (timerLeftAfterTheLoad) GameTimers.Instance.StartCheckConsistency();
        host.StepSeconds(4f);
        Assert.NotNull(gc.currentDialog);
        Assert.Null(gc.levelEnd.Asked);
        Assert.True(host.RunUntil(() => gc.IsTileInputAvaliable, 900));
        Assert.Null(gc.levelEnd.Asked);
        Assert.Equal(0, host.World.ExceptionCount);
    }
}
