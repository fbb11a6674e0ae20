namespace StreetChain.Game;

/// <summary>
/// The parameter a window is opened with when it is opened on its own for a look (the desktop's --window): the
/// running fight's own when there is one, else a sample built from the configuration.
/// </summary>
public static class WindowSamples
{
    public static object? Parameter(string name)
    {
        switch (name)
        {
            case SceneNames.Energy: return UserAssetType.Energy;
            case SceneNames.HeroSkill:
                if (GameController.Instance is { } fight) return fight.GetAvaliableHeroSkills();
                return SampleOffer();
            case SceneNames.FightHelp:
                return FightHelpScene.Parameter(GameController.Instance);
            default: return null;
        }
    }

    /// <summary>Three cards as a fight in danger would show them: a killing blow, a stun, a saving heal.</summary>
    public static List<HeroSkillData> SampleOffer()
    {
        var rows = GameResources.Instance.GetGameData().HeroSkillData;
        HeroSkillData? Row(HeroSkillType t) => rows.FirstOrDefault(r => r.Type == t)?.Copy();
        var offer = new List<HeroSkillData>();
        if (Row(HeroSkillType.Damage2) is { } damage) { damage.ResultValue = 12; damage.ResultText = HeroSkillOffer.KillsText; offer.Add(damage); }
        if (Row(HeroSkillType.Stun1) is { } stun) { stun.ResultText = HeroSkillOffer.StunsText; offer.Add(stun); }
        if (Row(HeroSkillType.Health1) is { } heal) { heal.ResultValue = 24; heal.ResultText = HeroSkillOffer.SavesText; offer.Add(heal); }
        return offer;
    }
}
