/*
 * Starts a fight on a level that brings in a new enemy skill and follows the player through its
 * tutorial: the info step names the skill, following it closes the step, and a drawn chain plays
 * on. The fixture owns the headless world, and a fresh one serves each case.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>The first levels whose enemy throws slime and eaters: a tutorial step tells the player, then the fight goes on.</summary>
public sealed class SkillIntroductionTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    public void Dispose() => fight.Dispose();

    [Theory]
    [InlineData(19, "слизью")]
    [InlineData(39, "пожирателя")]
    public void The_first_level_with_a_new_enemy_skill_explains_it_and_the_fight_goes_on_after_it_is_closed(int level, string word)
    {
        var gc = fight.Started(level, register: _ =>
        {
            var user = GameResources.Instance.GetUserData();
            user.Level = level;
            GameResources.Instance.saveUserDataLocal(user);
        });
        var tutorial = gc.education!;
        Assert.Equal(EducationType.Info, tutorial.currentEducationStep?.Type);
        Assert.Contains(word, tutorial.currentEducationStep!.Description);
        Assert.True(fight.FollowTutorial(gc));
        // The drag below needs both: the step gone and the board open to touches.
        Assert.True(fight.Host!.RunUntil(() => !tutorial.HasCurrentEducationStep() && gc.IsTileInputAvaliable, 300));
        var chain = FightSceneFixture.AnyChain(gc);
        fight.Host.Drag(chain.Select(t => FightSceneFixture.ScreenOf(t.X, t.Y)).ToArray());
        // The chain may end the level, so an asked level end also finishes the wait.
        Assert.True(fight.Host.RunUntil(() => gc.IsTileInputAvaliable || gc.levelEnd.Asked != null, 600));
        Assert.Null(tutorial.educationData?.GetStep());
        Assert.Equal(0, fight.Host.World.ExceptionCount);
    }
}
