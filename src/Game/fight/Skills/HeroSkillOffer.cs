using StreetChain.Engine;
using Random = StreetChain.Engine.Random;

namespace StreetChain.Game;

/// <summary>What the offer of skill cards looks at in the fight when the skill button is pressed.</summary>
public sealed class HeroSkillOfferState
{
    /// <summary>An enemy fights (and is alive).</summary>
    public bool FightActive;
    public int UserExperience;
    public int HeroHealth, HeroStartHealth, HeroDamage;
    /// <summary>The enemy's health and damage (0 without an enemy).</summary>
    public int EnemyHealth, EnemyDamage;
    public bool HasEnemy;
    /// <summary>Open colour targets.</summary>
    public int NeededColours;
    public int EatersOnBoard;
    /// <summary>The types of the skills running now.</summary>
    public ISet<HeroSkillType> ActiveTypes = new HashSet<HeroSkillType>();

    /// <summary>The enemy's next hit would kill the hero.</summary>
    public bool DangerNow => HasEnemy && HeroHealth - EnemyDamage <= 0;
    /// <summary>The hero's health is below 30 % of the start health.</summary>
    public bool DangerLow => 3L * HeroStartHealth > 10L * HeroHealth;

    /// <summary>The healing a health card gives: its percent of the start health, to the nearest whole number.</summary>
    public int HealthGain(int percent) => Mathf.RoundToInt(percent * HeroStartHealth / 100f);
}

/// <summary>
/// Builds the offer of hero-skill cards: in a fight one damage card, one "other" card and one card that saves
/// the hero (health and invulnerability only when the hero is in danger), each with the verdict it shows;
/// outside a fight up to three different cards of the skills that need no enemy. Works on copies of the rows.
/// </summary>
public static class HeroSkillOffer
{
    public const string KillsText = "УБЬЁТ!";
    public const string SavesText = "СПАСЁТ!";
    public const string StunsText = "ВЫРУБИТ!";
    /// <summary>Cards offered at a time.</summary>
    public const int OfferSize = HeroSkillData.NotFightingOfferSize;

    public static List<HeroSkillData> Build(IEnumerable<HeroSkillData> rows, HeroSkillOfferState s)
    {
        var qualifying = rows.Where(r => Qualifies(r, s)).Select(r => r.Copy()).ToList();
        var offer = new List<HeroSkillData>();
        if (!s.FightActive)
        {
            var n = qualifying.Where(r => HeroSkillData.NotFightingSkills.Contains(r.Type)).ToList();
            for (var i = 0; i < OfferSize && n.Count > 0; i++)
            {
                var k = Random.Range(0, n.Count);
                var card = n[k];
                n.RemoveAt(k);
                card.ResultText = "";
                offer.Add(card);
            }
            return offer;
        }

        var danger = s.DangerNow || s.DangerLow;
        var d = new List<HeroSkillData>();
        var o = new List<HeroSkillData>();
        var h = new List<HeroSkillData>();
        foreach (var r in qualifying)
        {
            if (HeroSkillData.DamageEffects.Contains(r.Type)) d.Add(r);
            else if (HeroSkillData.HealthEffects.Contains(r.Type) || HeroSkillData.InvulnerabilityEffects.Contains(r.Type))
            {
                if (danger) h.Add(r);
            }
            else if (danger || h.Count >= o.Count) o.Add(r);
            else h.Add(r);
        }

        if (d.Count > 0)
        {
            var card = Draw(d);
            card.ResultValue = s.HeroDamage * card.Damage / 100;
            card.ResultText = s.EnemyHealth - card.ResultValue < 1 ? KillsText : "";
            offer.Add(card);
        }
        if (o.Count > 0) offer.Add(Plain(Draw(o)));
        if (h.Count > 0)
        {
            var card = Plain(Draw(h));
            if (s.DangerNow)
            {
                if (HeroSkillData.InvulnerabilityEffects.Contains(card.Type)) card.ResultText = SavesText;
                else if (HeroSkillData.HealthEffects.Contains(card.Type) && s.EnemyDamage < s.HeroHealth + s.HealthGain(card.Health))
                    card.ResultText = SavesText;
            }
            if (HeroSkillData.HealthEffects.Contains(card.Type)) card.ResultValue = s.HealthGain(card.Health);
            offer.Add(card);
        }
        return offer;
    }

    // Groups of which one running skill is enough: a second of the same group is not offered.
    private static readonly HeroSkillType[][] OneAtATime =
        { HeroSkillData.DropTileItemEffects, HeroSkillData.StunEffects, HeroSkillData.SlowdownEffects, HeroSkillData.EnergyEffects };

    /// <summary>A row is left out below its experience, while a skill of its group runs, or with nothing to act on.</summary>
    public static bool Qualifies(HeroSkillData r, HeroSkillOfferState s)
    {
        if (r.MinExperience > s.UserExperience) return false;
        foreach (var group in OneAtATime)
            if (group.Contains(r.Type) && group.Any(s.ActiveTypes.Contains)) return false;
        if (HeroSkillData.KillEaterEffects.Contains(r.Type) && s.EatersOnBoard == 0) return false;
        if (r.Type == HeroSkillType.Envelop && s.NeededColours == 0) return false;
        return true;
    }

    private static HeroSkillData Draw(List<HeroSkillData> list) => list[Random.Range(0, list.Count)];

    private static HeroSkillData Plain(HeroSkillData card)
    {
        card.ResultText = HeroSkillData.StunEffects.Contains(card.Type) ? StunsText : "";
        return card;
    }
}
