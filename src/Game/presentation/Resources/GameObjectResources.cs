using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The pictures the code picks by game value: asset, skill, enemy, quest, target and equipment icons, the skill
/// button backgrounds, the level buttons of the location map and the loading picture. Windows and the fight hold
/// one (<see cref="Default"/> is filled from the generated sprite catalogue) and ask it for the sprite of a value.
/// </summary>
public sealed class GameObjectResources
{
    [Serializable]
    public sealed class TargetIcon
    {
        public TargetType Type;
        public Sprite? Icon;
    }

    public Sprite?[] UserAssetsIcone = new Sprite?[5];
    public Sprite?[] HeroSkillIcon = new Sprite?[19];
    public Sprite?[] HeroSkillButtonBg = new Sprite?[3];
    public Sprite?[] IconBackground = new Sprite?[9];
    public Sprite?[] CheckpoinButton = new Sprite?[4];
    public Sprite?[] EnemyIcon = new Sprite?[9];
    public Sprite?[] QuestIcon = new Sprite?[8];
    public Sprite?[] GoodsDamage = new Sprite?[50];
    public Sprite?[] GoodsHealth = new Sprite?[50];
    public Sprite? DamageIcon, HealthIcon, ExperienceIcon;
    public Sprite?[] LoadImage = new Sprite?[3];
    public List<TargetIcon> TargetIcons = new();

    /// <summary>The quest icons in the order of <see cref="QuestConditionType"/> from CollectСhain (5) on.</summary>
    public static readonly string[] QuestIconNames =
        { "CollectChain", "WinEnemy", "WinEnemyInSequence", "UseMagic", "UseFortuna", "UseKachalka", "UseGoods", "UseBlathata" };

    /// <summary>The level buttons by state: 0 not reached, 1 current, 2 last played, 3 passed.</summary>
    public static readonly string[] CheckpoinButtonNames = { "Map/LevelButton_Locked", "Map/LevelButton_Current", "Map/LevelButton_Last", "Map/LevelButton_Done" };

    private static GameObjectResources? defaultResources;
    private static SpriteCatalogue? defaultSource;

    /// <summary>The catalogue over the generated sprites of the current content.</summary>
    public static GameObjectResources Default
    {
        get
        {
            var cat = SpriteCatalogue.Current;
            if (defaultResources == null || !ReferenceEquals(defaultSource, cat)) { defaultResources = FromCatalogue(cat); defaultSource = cat; }
            return defaultResources;
        }
    }

    public static GameObjectResources FromCatalogue(SpriteCatalogue cat)
    {
        var r = new GameObjectResources();
        foreach (var t in Enum.GetValues<UserAssetType>()) r.UserAssetsIcone[(int)t] = cat.Get("Icons/Asset_" + t);
        foreach (var t in Enum.GetValues<HeroSkillType>()) r.HeroSkillIcon[(int)t] = cat.Get("Icons/Skill_" + t);
        for (var i = 0; i < r.HeroSkillButtonBg.Length; i++) r.HeroSkillButtonBg[i] = cat.Get("Icons/SkillButtonBg_" + i);
        for (var i = 0; i < r.IconBackground.Length; i++) r.IconBackground[i] = cat.Get("Icons/IconBackground_" + i);
        for (var i = 0; i < r.CheckpoinButton.Length; i++) r.CheckpoinButton[i] = cat.Get(CheckpoinButtonNames[i]);
        foreach (var t in Enum.GetValues<EnemyType>()) r.EnemyIcon[(int)t] = cat.Get("Icons/Enemy_" + t);
        for (var i = 0; i < r.QuestIcon.Length; i++) r.QuestIcon[i] = cat.Get("Icons/Quest_" + QuestIconNames[i]);
        foreach (var t in Enum.GetValues<GoodsType>())
        {
            var v = (int)t;
            if (v is >= 0 and < 50) r.GoodsDamage[v] = cat.Get("Goods/" + t);
            else if (v is >= 100 and < 150) r.GoodsHealth[v - 100] = cat.Get("Goods/" + t);
        }
        r.DamageIcon = cat.Get("Icons/Damage");
        r.HealthIcon = cat.Get("Icons/Health");
        r.ExperienceIcon = cat.Get("Icons/Experience");
        for (var i = 0; i < r.LoadImage.Length; i++) r.LoadImage[i] = cat.Get("Backgrounds/Load");
        foreach (var (type, name) in new[]
                 {
                     (TargetType.Red, "Items/Red"), (TargetType.Green, "Items/Green"), (TargetType.Blue, "Items/Blue"),
                     (TargetType.Yellow, "Items/Yellow"), (TargetType.Purple, "Items/Purple"), (TargetType.Box, "Items/Box_1"),
                     (TargetType.BombAll, "Items/BombAll"), (TargetType.Enemy, "Icons/Target_Enemy")
                 })
            r.TargetIcons.Add(new TargetIcon { Type = type, Icon = cat.Get(name) });
        return r;
    }

    public Sprite? GetUserAssetIcone(UserAssetType type) => UserAssetsIcone[(int)type];
    public Sprite? GetHeroSkillIcon(HeroSkillType type) => HeroSkillIcon[(int)type];
    public Sprite? GetHeroSkillButtonBg(HeroSkillType type) => HeroSkillButtonBg[GetHeroSkillButtonBgIndex(type)];

    /// <summary>0 for blows (damage, stun, slow-down), 1 for the hero's own boosts (health, energy, invulnerability), 2 for the rest.</summary>
    public static int GetHeroSkillButtonBgIndex(HeroSkillType type)
    {
        if (HeroSkillData.DamageEffects.Contains(type) || HeroSkillData.StunEffects.Contains(type) || HeroSkillData.SlowdownEffects.Contains(type)) return 0;
        if (HeroSkillData.HealthEffects.Contains(type) || HeroSkillData.EnergyEffects.Contains(type) || type == HeroSkillType.Invulnerability) return 1;
        return 2;
    }

    public Sprite? GetTargetIcon(TargetType type) => TargetIcons.FirstOrDefault(t => t.Type == type)?.Icon;

    public Sprite? GetUserExperienceIcone() => ExperienceIcon;
    public Sprite? GetDamageIcone() => DamageIcon;
    public Sprite? GetHealthIcone() => HealthIcon;

    public Sprite? GetIconBackground(UserAssetType type) => type switch
    {
        UserAssetType.Money => IconBackground[0],
        UserAssetType.Energy => IconBackground[4],
        UserAssetType.Mobile => IconBackground[7],
        UserAssetType.Ring => IconBackground[8],
        UserAssetType.Star => IconBackground[6],
        _ => throw new ArgumentException("Can not detect background icon for" + type),
    };

    /// <summary>The level button: 3 passed, 2 passed and played last, 1 the player's level, 0 not reached yet.</summary>
    public Sprite? GetCheckpoinButton(int level, int userLevel, int lastLevel)
    {
        if (level < userLevel) return CheckpoinButton[level != lastLevel ? 3 : 2];
        return CheckpoinButton[level == userLevel ? 1 : 0];
    }

    public Sprite? GetEnemyIcon(EnemyType type) => EnemyIcon[(int)type];

    public Sprite? GetQuestIcon(QuestItem quest)
    {
        var c = (int)quest.ConditionType;
        if (quest.ConditionType == QuestConditionType.Collect)
            return GetTargetIcon(quest.TargetType ?? throw new ArgumentException("A collect quest has no target type"));
        if (c >= 5 && c <= 12) return QuestIcon[c - 5];
        throw new ArgumentException("Invalid quest icon for condition type: " + quest.ConditionType);
    }

    /// <summary>Health goods (100..149) index <see cref="GoodsHealth"/> from 0, damage goods (0..49) <see cref="GoodsDamage"/>.</summary>
    public Sprite? GetGoodsIcon(int type) => type > 99 || type < -99 ? GoodsHealth[type % 100] : GoodsDamage[type % 100];

    /// <summary>
    /// The loading picture of the current language: "rn" and "ru" share entry 0, "en" is 1, "es" 2. The current
    /// language is the translator's (the stored one, or the device's when the stored code is unknown).
    /// </summary>
    public Sprite? getI18nImage(string? unused = null)
    {
        var i = I18n.Index(I18n.Instance?.Language ?? GameResources.Instance.GetLocalData().Lang ?? "");
        return LoadImage[i > 0 ? i - 1 : i];
    }
}
