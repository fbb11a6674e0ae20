using System.Globalization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The panel of active hero skills on the fight scene. A skill with turns stays here from the moment it is
/// bought until its last turn ends; the panel counts the turns down at every turn end and answers what the fight
/// asks of the running skills: the power multiplier, invulnerability and the enemy's slowdown. One icon per
/// active skill type, named after the type, shows the turns left in its child "Text".
/// </summary>
public class HeroSkillController : MonoBehaviour
{
    public delegate void OnCompleteSkill(HeroSkillData skill);

    /// <summary>The panel's own background image; it is no skill icon.</summary>
    public const string PanelImageName = "HeroSkillPanel";

    /// <summary>The icon template of one active skill, with a child "Text" (scene content).</summary>
    public GameObject? ActiveHeroSkillIcon;
    /// <summary>The sprite catalogue (icons of the skill types); the shared one unless the scene sets another.</summary>
    public GameObjectResources? GameObjectResources;

    /// <summary>Raised when a skill's last turn has ended.</summary>
    public event OnCompleteSkill? onCompleteSkill;

    /// <summary>The active skills, at most one per type, in the order they were bought.</summary>
    public readonly Dictionary<HeroSkillType, HeroSkillData> effectiveSkills = new();
    private readonly List<HeroSkillType> order = new();

    /// <summary>Makes a bought skill active; a running skill of the same type is replaced and its count restarts.</summary>
    public void AddSkill(HeroSkillData skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        if (!effectiveSkills.ContainsKey(skill.Type)) order.Add(skill.Type);
        effectiveSkills[skill.Type] = skill;
        skill.RemainTurns = skill.Turns;

        var icon = FindIcon(skill.Type);
        if (icon == null && ActiveHeroSkillIcon != null)
        {
            icon = Instantiate(ActiveHeroSkillIcon, transform);
            icon.name = skill.Type.ToString();
            icon.transform.localScale = System.Numerics.Vector3.One;
            icon.SetActive(true);
            var image = icon.GetComponent<Image>();
            if (image != null) image.sprite = (GameObjectResources ?? GameObjectResources.Default).GetHeroSkillIcon(skill.Type);
        }
        ShowTurns(icon, skill.RemainTurns);
    }

    /// <summary>
    /// A turn of the fight has ended: every active skill has one turn less; a skill whose last turn this was
    /// leaves, its icon goes and <see cref="onCompleteSkill"/> is raised with it. A skill with no turns left at
    /// all (bought with none) ends here too rather than running for ever.
    /// </summary>
    public void OnTurnComplete()
    {
        foreach (var type in order.ToList())
        {
            var skill = effectiveSkills[type];
            var before = skill.RemainTurns;
            skill.RemainTurns = before - 1;
            var icon = FindIcon(type);
            if (before <= 1)
            {
                effectiveSkills.Remove(type);
                order.Remove(type);
                if (icon != null)
                {
                    // Renamed at once: the object only goes at the end of the frame, and a skill of the same
                    // type bought in this frame must get an icon of its own.
                    icon.name = "";
                    icon.SetActive(false);
                    Destroy(icon);
                }
                onCompleteSkill?.Invoke(skill);
            }
            else ShowTurns(icon, skill.RemainTurns);
        }
    }

    /// <summary>The active skills whose types are in the group, in the group's order.</summary>
    public List<HeroSkillData> GetSkills(HeroSkillType[] types)
    {
        var found = new List<HeroSkillData>();
        foreach (var t in types)
            if (effectiveSkills.TryGetValue(t, out var s)) found.Add(s);
        return found;
    }

    public bool IsActive(HeroSkillType type) => effectiveSkills.ContainsKey(type);

    /// <summary>The product of Energy / 100 over the active skills that have an energy percent; 1 without any.</summary>
    public float GetPowerPointMultiplier()
    {
        var m = 1f;
        foreach (var type in order)
        {
            var s = effectiveSkills[type];
            if (s.Energy > 0) m *= s.Energy / 100f;
        }
        return m;
    }

    public bool IsInvulnerability() => GetSkills(HeroSkillData.InvulnerabilityEffects).Count > 0;

    /// <summary>
    /// The extra player turns before the enemy strikes: starting from the usual 4, each active slowdown adds its
    /// percent of the running count (to the nearest whole number, halves to the even one).
    /// </summary>
    public int GetSlowdownEffect()
    {
        var t = GameData.EnemyTurns;
        foreach (var type in order)
        {
            var s = effectiveSkills[type];
            if (s.Slowdown > 0) t += Mathf.RoundToInt(t * s.Slowdown / 100f);
        }
        return t - GameData.EnemyTurns;
    }

    private GameObject? FindIcon(HeroSkillType type)
    {
        var name = type.ToString();
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.name == name && child.name != PanelImageName && child.IsAlive()) return child;
        }
        return null;
    }

    private static void ShowTurns(GameObject? icon, int turns)
    {
        var text = icon?.transform.Find("Text")?.GetComponent<Text>();
        if (text != null) text.text = turns.ToString(CultureInfo.InvariantCulture);
    }
}
