using StreetChain.Engine;

namespace StreetChain.Game;

// The moments strikes take effect, the end of a hero skill's use, and the enemy's skill items on the board.
public sealed partial class GameController
{
    /// <summary>A hero strike takes effect (skill null for a plain strike).</summary>
    public void OnHeroStrike(HeroSkillData? skill, bool isMiss) => referee?.OnHeroStrike(skill, isMiss);

    /// <summary>An enemy strike takes effect.</summary>
    public void OnEnemyStrike(bool isMiss) => referee?.OnEnemyStrike(isMiss);

    public void CompleteHeroSkill(bool checkConsistensy) => CompleteHeroSkill(true, checkConsistensy, null);

    /// <summary>
    /// The use of a hero skill is over: the board takes touches again (with the idle-board check when asked), a
    /// successful skill awards its experience (and a heal sounds), and a tutorial step about skills moves on.
    /// </summary>
    public void CompleteHeroSkill(bool success, bool checkConsistensy, HeroSkillData? skill)
    {
        heroSkillInProgress = false;
        // The fight's end may already be decided (a skill's strike won): the board then stays shut.
        IsTileInputAvaliable = levelEnd.Asked == null;
        if (checkConsistensy)
        {
            if (rules != null) rules.consistencyIsChecked = false;
            ScheduleExamination();
        }
        if (skill != null && success)
        {
            IncreaseExperience(skill.Experience);
            if (HeroSkillData.HealthEffects.Contains(skill.Type)) PlaySound("Stat", 1f, 0f);
        }
        if (educationController != null && !educationController.IsEducationComplete() && educationController.IsCurrentEducationType(EducationType.UseHeroSkill))
            educationController.Next();
    }

    /// <summary>Cells an enemy skill may take, column by column.</summary>
    public List<Tile> GetTilesForEnemySkill() => rules!.GetTilesForEnemySkill();
}
