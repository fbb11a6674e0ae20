using System.Globalization;
using System.Text.Json.Serialization;

namespace StreetChain.Game;

/// <summary>One hero-skill card of the game configuration; each offer and each active skill is its own copy.</summary>
public class HeroSkillData
{
    public static readonly HeroSkillType[] DropTileItemEffects = { HeroSkillType.ExcludeColor };
    public static readonly HeroSkillType[] DamageEffects = { HeroSkillType.Damage1, HeroSkillType.Damage2, HeroSkillType.Damage3 };
    public static readonly HeroSkillType[] SlowdownEffects = { HeroSkillType.Slowdown1 };
    public static readonly HeroSkillType[] StunEffects = { HeroSkillType.Stun1, HeroSkillType.Stun2 };
    public static readonly HeroSkillType[] EnergyEffects = { HeroSkillType.Energy };
    public static readonly HeroSkillType[] HealthEffects = { HeroSkillType.Health1, HeroSkillType.Health2 };
    public static readonly HeroSkillType[] InvulnerabilityEffects = { HeroSkillType.Invulnerability };
    public static readonly HeroSkillType[] KillEaterEffects = { HeroSkillType.KillEater, HeroSkillType.KillAllEaters };
    /// <summary>The only skills offered when no enemy fights.</summary>
    public static readonly HeroSkillType[] NotFightingSkills =
    {
        HeroSkillType.BombC, HeroSkillType.BombV, HeroSkillType.BombH, HeroSkillType.BombP, HeroSkillType.Envelop,
        HeroSkillType.ExcludeColor, HeroSkillType.Energy, HeroSkillType.ItemConnector,
    };

    public HeroSkillType Type;
    public string? TypeAsString;
    public string? Name;
    public string? Description;
    public TileItemData? DropTileItem;
    public int Count = 1;
    public UserAssetType PricaType;
    public string? PriceTypeAsString;
    public int PriceValue;
    public int Turns;
    public int MinExperience;
    public TileItemType ExcludeColor;
    public int Damage;
    public int Slowdown;
    public int Energy;
    public int Health;
    public int RemainTurns;
    public bool IsStun = true;
    public string? ResultText;
    public int ResultValue;
    public int Experience;
    public bool NeedTranslate = true;

    /// <summary>Cards an offer outside a fight draws (three different ones).</summary>
    public const int NotFightingOfferSize = 3;

    /// <summary>
    /// Refuses skill rows the offer could not use, when the configuration loads rather than when the player presses
    /// the skill button: a row without its price asset or with a negative price, a drop skill that drops nothing,
    /// and fewer rows of the skills that need no enemy than an offer outside a fight draws. A configuration
    /// without skill rows has no skills to offer at all.
    /// </summary>
    public static void Verify(IReadOnlyList<HeroSkillData> rows)
    {
        if (rows.Count == 0) return;
        foreach (var r in rows)
        {
            if (string.IsNullOrEmpty(r.PriceTypeAsString)) throw new ArgumentException($"the skill {r.Type} has no price asset");
            if (r.PriceValue < 0) throw new ArgumentException($"the skill {r.Type} has a negative price");
            if (r.DropTileItem != null && r.Count < 1) throw new ArgumentException($"the skill {r.Type} drops no item");
        }
        var notFighting = rows.Select(r => r.Type).Where(NotFightingSkills.Contains).Distinct().Count();
        if (notFighting < NotFightingOfferSize)
            throw new ArgumentException($"only {notFighting} kinds of skill need no enemy; an offer without one needs {NotFightingOfferSize}");
    }

    /// <summary>An own copy of the row (each offer and each active skill has its own).</summary>
    public HeroSkillData Copy()
    {
        var copy = (HeroSkillData)MemberwiseClone();
        if (DropTileItem != null) copy.DropTileItem = new TileItemData(DropTileItem.X, DropTileItem.Y, DropTileItem.Type) { Level = DropTileItem.Level };
        return copy;
    }

    /// <summary>Completes a configuration row: types from names, the dropped item of drop skills, the turn text.</summary>
    public void init()
    {
        if (!string.IsNullOrEmpty(TypeAsString)) Type = EnumUtill.Parse<HeroSkillType>(TypeAsString);
        if (!string.IsNullOrEmpty(PriceTypeAsString)) PricaType = EnumUtill.Parse<UserAssetType>(PriceTypeAsString);
        if ((int)Type < 4 || Type == HeroSkillType.ItemConnector)
        {
            var itemType = EnumUtill.Parse<TileItemType>(Type.ToString());
            DropTileItem = new TileItemData(0, -2, itemType) { Level = 0 };
        }
        if (Turns > 0 && Description != null)
        {
            var text = Translation.Translate(Description);
            Description = Slowdown > 0 ? string.Format(CultureInfo.InvariantCulture, text, Slowdown, Turns)
                : Energy > 0 ? string.Format(CultureInfo.InvariantCulture, text, Energy, Turns)
                : string.Format(CultureInfo.InvariantCulture, text, Turns);
            NeedTranslate = false;
        }
    }
}
