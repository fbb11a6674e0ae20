namespace StreetChain.Game;

/// <summary>
/// What the fighters, the move limit and the hero skills need of the configuration and would otherwise fail on
/// in the middle of a fight: a division by zero, or an effect that never ends. Checked when the level loads.
/// </summary>
public static class FightConfigCheck
{
    /// <summary>Skill kinds whose effect lasts a number of turns: without turns they would never end.</summary>
    public static readonly HeroSkillType[] LastingSkills =
        HeroSkillData.StunEffects.Concat(HeroSkillData.SlowdownEffects).Concat(HeroSkillData.EnergyEffects)
            .Concat(HeroSkillData.InvulnerabilityEffects).Concat(HeroSkillData.DropTileItemEffects).ToArray();

    /// <summary>Throws <see cref="LevelConfigException"/> naming the first entry the fight could not use.</summary>
    public static void Verify(LevelData level, GameData game)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(game);
        if (level.SuccessAwardData == null) throw new LevelConfigException("Level has no SuccessAwardData");
        if (level.FailureAwardData == null) throw new LevelConfigException("Level has no FailureAwardData");
        if (level.HasEnemy() && level.EnemyData!.Damage <= 0)
            throw new LevelConfigException("An enemy needs Damage above 0 (the turns it needs to win are counted from it)");
        VerifyGame(game);
    }

    /// <summary>What every fight needs of the game configuration: checked at start-up too, since a fault here
    /// would refuse every level.</summary>
    public static void VerifyGame(GameData game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.LevelStuckHelpData == null || game.LevelStuckHelpData.FailureCount <= 0)
            throw new LevelConfigException("LevelStuckHelpData.FailureCount must be above 0");
        foreach (var skill in game.HeroSkillData ?? Array.Empty<HeroSkillData>())
        {
            if (LastingSkills.Contains(skill.Type) && skill.Turns <= 0)
                throw new LevelConfigException($"Hero skill {skill.Type} must last 1 turn or more");
            if (skill.Count < 0) throw new LevelConfigException($"Hero skill {skill.Type} can not drop a negative count");
        }
    }
}
