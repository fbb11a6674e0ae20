using System.Collections;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

// Hero skills on the board: the skill button builds the offer and opens the skill window, the bought card is
// carried out (on the board through HeroSkillBoard, on the fighters through the strike rules), its experience
// flies up, and a timed skill's end is answered.
public sealed partial class GameController
{
    /// <summary>Seconds the hero plays its card before a board or boost skill takes effect.</summary>
    public const float HERO_SKILL_START_DELAY = 2f;
    public const int EXPERIENCE_VOLUME = 3;

    // ----- set by the scene -----
    public Button? heroSkillButton;
    /// <summary>Where the skill's items fly in from (a world point above the board).</summary>
    public GameObject? StartHeroSkillPos;
    public GameObject? HeroSkillPS;
    /// <summary>The experience bubble: an interface object with "Image", "Text", an animated object and a canvas group.</summary>
    public GameObject? ExperienceAward;
    public Canvas? canvas;

    // ----- run-time state -----
    public List<HeroSkillData> avaliableHeroSkills = new();
    public bool resetHeroSkillData = true;
    /// <summary>A bought skill is being carried out: the board stays shut and the idle-board check waits.</summary>
    public bool heroSkillInProgress;

    /// <summary>The skill button: only while the board takes touches, with a charge, outside PvP.</summary>
    public void ShowHeroSkillsWindow()
    {
        if (!IsTileInputAvaliable || heroSkillInProgress || heroSkillCount <= 0 || App.IsPvpMode) return;
        if (levelEnd.Asked != null) return;
        if (heroSkillCountText.IsAlive()) heroSkillCountText!.GetComponent<Puls>()?.StopAnimation();
        var offer = GetAvaliableHeroSkills();
        if (SceneController.Instance is not { } scenes || !World.Current.Scenes.IsRegistered(SceneNames.HeroSkill)) return;
        ListenToWindows(scenes);
        scenes.LoadSceneAdditive(SceneNames.HeroSkill, offer, false);
    }

    /// <summary>Hears the windows' results (once, however often it is called: the interface may come after the fight).</summary>
    public void ListenToWindows(SceneController scenes)
    {
        scenes.onUnloadScene -= OnUnloadScene;
        scenes.onUnloadScene += OnUnloadScene;
    }

    /// <summary>The cached offer, built anew when it is empty or a skill was bought since.</summary>
    public List<HeroSkillData> GetAvaliableHeroSkills()
    {
        if (avaliableHeroSkills.Count > 0 && !resetHeroSkillData) return avaliableHeroSkills;
        avaliableHeroSkills = HeroSkillOffer.Build(gameData?.HeroSkillData ?? Array.Empty<HeroSkillData>(), OfferState());
        resetHeroSkillData = false;
        return avaliableHeroSkills;
    }

    /// <summary>What the offer looks at now.</summary>
    public HeroSkillOfferState OfferState()
    {
        var enemy = enemyController.IsAlive() && enemyController!.Health > 0 ? enemyController : null;
        return new HeroSkillOfferState
        {
            FightActive = fightActive && enemy != null,
            UserExperience = GameResources.Instance.GetUserData().Experience,
            HeroHealth = heroController?.Health ?? 0,
            HeroStartHealth = heroController?.StartHealth ?? 0,
            HeroDamage = heroController?.Damage ?? 0,
            HasEnemy = enemy != null,
            EnemyHealth = enemy?.Health ?? 0,
            EnemyDamage = enemy?.Damage ?? 0,
            NeededColours = targetController?.GetColorNecessaryGroup().Count ?? 0,
            EatersOnBoard = rules?.Turn.eaters.Count ?? 0,
            ActiveTypes = heroSkillController != null ? new HashSet<HeroSkillType>(heroSkillController.effectiveSkills.Keys) : new HashSet<HeroSkillType>(),
        };
    }

    /// <summary>A window has closed: a bought skill is used; the fight help's boost shows.</summary>
    public void OnUnloadScene(string name, object? retVal)
    {
        switch (name)
        {
            case SceneNames.HeroSkill when retVal is HeroSkillData skill:
                UseHeroSkill(skill);
                resetHeroSkillData = true;
                IncreaseHeroSkillCount(-1);
                QuestController.Instance.UseMagic();
                break;
            case SceneNames.HeroSkill:
                if (educationController is { } tutorial && !tutorial.IsEducationComplete() && tutorial.IsCurrentEducationType(EducationType.UseHeroSkill))
                    tutorial.Next();
                break;
            case SceneNames.LevelFailureHelp:
                PlaySound("Stat", 3f, 0f);
                if (fightActive) UpdateFightParams();
                OnRescueWindowClosed();
                break;
            case SceneNames.FightHelp:
                FPPanel?.UpdateMaxHeroHealth();
                UpdateFightParams();
                break;
        }
    }

    /// <summary>
    /// Carries a bought skill out; the board stays shut until the skill's use completes. An idle-board examination
    /// still pending is left to run: it waits for the skill to be over (<see cref="CheckConsistency"/>), and most
    /// skills do not ask for one of their own, so a board on which no chain lies is still mixed afterwards.
    /// </summary>
    public void UseHeroSkill(HeroSkillData skill)
    {
        IsTileInputAvaliable = false;
        heroSkillInProgress = true;
        if (HeroSkillData.DamageEffects.Contains(skill.Type)) StartDamageHeroSkill(skill);
        else if (HeroSkillData.StunEffects.Contains(skill.Type)) StartStunHeroSkill(skill);
        else
        {
            heroController?.UseSkill();
            StartCoroutine(StartHeroSkill(skill, HERO_SKILL_START_DELAY));
        }
    }

    public void StartDamageHeroSkill(HeroSkillData skill)
    {
        if (referee == null || heroController == null || !enemyController.IsAlive())
        {
            SkillFailed(skill);
            return;
        }
        referee.StartHeroStrike(skill, false);
    }

    public void StartStunHeroSkill(HeroSkillData skill)
    {
        enemyStun = true;
        heroController?.Stun(skill);
        heroSkillController?.AddSkill(skill);
        CompleteHeroSkill(true, false, skill);
    }

    /// <summary>After the hero's card has played, the skill's effect shows and the skill is applied.</summary>
    public IEnumerator StartHeroSkill(HeroSkillData skill, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        ShowHeroSkillEffect();
        var applied = skill.Type switch
        {
            HeroSkillType.BombV or HeroSkillType.BombH or HeroSkillType.BombP or HeroSkillType.BombC
                or HeroSkillType.Envelop or HeroSkillType.ItemConnector => StartHeroSkillDropTileItem(skill),
            HeroSkillType.ExcludeColor => StartHeroSkillExcludeColor(skill),
            HeroSkillType.KillEater or HeroSkillType.KillAllEaters => StartHeroSkillKillEater(skill),
            HeroSkillType.Slowdown1 => StartHeroSkillSlowdown(skill),
            HeroSkillType.Energy or HeroSkillType.Invulnerability => CompleteAt(skill),
            HeroSkillType.Health1 or HeroSkillType.Health2 => StartHeroSkillHealth(skill),
            _ => false,
        };
        if (!applied) SkillFailed(skill);
        else if (skill.Type != HeroSkillType.Slowdown1 && skill.Turns > 0) heroSkillController?.AddSkill(skill);
    }

    // A boost with nothing to do on the board: it is simply over.
    private bool CompleteAt(HeroSkillData skill)
    {
        CompleteHeroSkill(true, false, skill);
        return true;
    }

    private void SkillFailed(HeroSkillData skill)
    {
        FightEventTexts.Show(FightEventTexts.SkillUnusable());
        CompleteHeroSkill(false, false, skill);
    }

    private void ShowHeroSkillEffect()
    {
        if (!HeroSkillPS.IsAlive()) return;
        var at = StartHeroSkillPos.IsAlive() ? StartHeroSkillPos!.transform.position : HeroSkillStart;
        var go = GOPool.Instance.IsAlive() ? GOPool.Instance!.Get(HeroSkillPS!, at) : Instantiate(HeroSkillPS!, at);
        SetSortingOrder(go, BOMB_EXPLOSION_SORTING_ORDER);
        go.GetComponent<FightEffect>()?.Play(1f, null);
        if (GOPool.Instance.IsAlive()) GOPool.Instance!.Release(go, 1f);
        else Destroy(go, 1f);
    }

    /// <summary>Where the skill's items start: the scene's point, or above the board's middle.</summary>
    public Vector3 HeroSkillStart => StartHeroSkillPos.IsAlive() ? StartHeroSkillPos!.transform.position : IndexToPosition(3f, 8f);

    public bool StartHeroSkillHealth(HeroSkillData skill)
    {
        heroController?.IncreaseHealth(skill.Health, false);
        UpdateFightParams();
        CompleteHeroSkill(true, false, skill);
        return true;
    }

    public bool StartHeroSkillSlowdown(HeroSkillData skill)
    {
        heroSkillController?.AddSkill(skill);
        FPPanel?.UpdateProgressMaxValue(true);
        CompleteHeroSkill(true, false, skill);
        return true;
    }

    public bool StartHeroSkillDropTileItem(HeroSkillData skill)
    {
        if (rules == null) return false;
        var board = rules.HeroSkills;
        if (skill.Type == HeroSkillType.Envelop)
            return Flown(skill, board.DropEnvelopes(targetController?.GetColorNecessaryGroup() ?? new List<TileItemTypeGroup>(), DropLanded));
        if (skill.DropTileItem == null) return false;
        var types = Enumerable.Repeat(skill.DropTileItem.Type, Math.Max(0, skill.Count)).ToArray();
        return Flown(skill, board.DropTileItems(types, board.GetTilesForHeroSkill(), false, DropLanded));
    }

    // Items are on their way: the skill's experience is awarded at once.
    private bool Flown(HeroSkillData skill, bool flying)
    {
        if (flying) IncreaseExperience(skill.Experience);
        return flying;
    }

    public bool StartHeroSkillExcludeColor(HeroSkillData skill)
    {
        if (rules == null) return false;
        var needed = targetController?.GetColorNecessaryGroup() ?? new List<TileItemTypeGroup>();
        var result = rules.HeroSkills.ExcludeColor(needed, DropLanded);
        if (result == null) return false;
        skill.ExcludeColor = (TileItemType)(int)result.Value.Colour;
        // Nothing of the colour lay on the board: the colour is still kept from dropping, but nothing flew.
        if (!result.Value.Dropped) CompleteHeroSkill(false, true, skill);
        else IncreaseExperience(skill.Experience);
        return true;
    }

    public bool StartHeroSkillKillEater(HeroSkillData skill) =>
        rules != null && Flown(skill, rules.HeroSkills.KillEaters(skill.Type == HeroSkillType.KillAllEaters, DropLanded));

    // The skill's items have landed; the experience was awarded when they set off.
    private void DropLanded(bool checkConsistensy) => CompleteHeroSkill(true, checkConsistensy, null);

    /// <summary>A timed skill has run out: a colour swapped out drops again (stun and slow-down are answered by the fighters and the display).</summary>
    private void OnCompleteHeroSkill(HeroSkillData skill)
    {
        if (skill.Type == HeroSkillType.ExcludeColor && rules != null) rules.HeroSkills.IncludeColor((TileItemTypeGroup)(int)skill.ExcludeColor);
    }

    /// <summary>The skill's experience joins the fight's tally and rises from the hero as a bubble.</summary>
    public void IncreaseExperience(int exp)
    {
        if (exp < 1) return;
        CollectLevelAward.Experience += exp;
        PlaySound("Experience", EXPERIENCE_VOLUME, 0f);
        if (!ExperienceAward.IsAlive() || !canvas.IsAlive()) return;
        var y0 = Hero.IsAlive() && boardCamera != null ? boardCamera.WorldToScreenPoint(Hero!.transform.position).Y : Screen.height / 2f;
        var start = new Vector3(Screen.width / 2, y0, 0f);
        Animations.CreateBubbleAnimation(ExperienceAward!, canvas!, GameObjectResources.Default.GetUserExperienceIcone(), "+" + exp.ToString(System.Globalization.CultureInfo.InvariantCulture), start, Vector3.One);
    }
}
