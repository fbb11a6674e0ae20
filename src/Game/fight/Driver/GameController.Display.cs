using StreetChain.Engine;

namespace StreetChain.Game;

// The fight's head-up display (FightProgressPanel): set up once the fighters exist, told whenever the strike
// rules change health, damage, power or turns, and the enemy's taunts that it and the strikes trigger.
public sealed partial class GameController
{
    // ----- set by the scene -----
    public FightProgressPanel? FPPanel;

    /// <summary>The enemy should say a phrase of this type now (its speech bubble listens).</summary>
    public event Action<EnemyPhraseType>? onEnemyPhrase;

    private FightProgressPanel? Panel => FPPanel.IsAlive() ? FPPanel : null;

    /// <summary>The display takes the fighters (no enemy in a level without one) and follows slowdown skills ending.</summary>
    private void InitDisplay()
    {
        if (Panel == null || heroController == null) return;
        Panel.onEnemyPhrase += SayEnemyPhrase;
        if (heroSkillController != null) heroSkillController.onCompleteSkill += RescaleTurnsAfterSkill;
        Panel.Init(heroController, enemyController);
    }

    private void RescaleTurnsAfterSkill(HeroSkillData skill)
    {
        if (HeroSkillData.SlowdownEffects.Contains(skill.Type)) Panel?.UpdateProgressMaxValue(true);
    }

    /// <summary>The chain being drawn previews its power on the bar of the side whose turn it is.</summary>
    private void ShowPowerPreview()
    {
        if (Panel == null || rules == null) return;
        if (IsNotMyPvpTurn()) Panel.UpdateEnemyEvaluatePowerPoints(rules.evaluatePowerPoints);
        else Panel.UpdateHeroEvaluatePowerPoints(rules.evaluatePowerPoints);
    }

    public void UpdateFightParams() => Panel?.UpdateFightParams();

    /// <summary>Where the chain bonus's bubble starts beside the hero's, resp. the enemy's, health number, and its size.</summary>
    public static readonly System.Numerics.Vector3 HeroChainBonusOffset = new(10f, 10f, 0f), EnemyChainBonusOffset = new(5f, 5f, 0f),
        ChainBonusBubbleScale = new(0.7f, 0.7f, 1f);

    /// <summary>
    /// A long chain's health bonus rises as a bubble (the health icon and the health it gives) from the health number
    /// of the fighter who earned it. The bonus is a percent of the fighter's start health: the bubble shows the
    /// health the number then grows by, not the percent, which read as that much health (10 for a hero of 80, who
    /// gained 8).
    /// </summary>
    public void ShowChainBonus(int healed, bool isHero)
    {
        var from = isHero ? Panel?.HeroHealthText : Panel?.EnemyHealthText;
        if (healed < 1 || !ExperienceAward.IsAlive() || !canvas.IsAlive() || !from.IsAlive()) return;
        var start = from!.transform.position + (isHero ? HeroChainBonusOffset : EnemyChainBonusOffset);
        Animations.CreateBubbleAnimation(ExperienceAward!, canvas!, GameObjectResources.Default.GetHealthIcone(),
            healed.ToString(System.Globalization.CultureInfo.InvariantCulture), start, ChainBonusBubbleScale);
    }

    public void UpdateProgress() => Panel?.UpdateProgress();

    /// <summary>The enemy's side goes out; the hero's bar shows the power the killing strike used up.</summary>
    public void KillEnemyDisplay()
    {
        if (Panel == null) return;
        Panel.KillEnemy();
        Panel.UpdateProgress();
    }

    public void ShowEnemyPhraseLater(float delay) => Invoke(nameof(ShowEnemyPhrase), delay);

    /// <summary>The enemy's phrase after a hero strike it survived; invoked by name.</summary>
    public void ShowEnemyPhrase() => SayEnemyPhrase(EnemyPhraseType.AfterHeroStrike);

    /// <summary>A living enemy says a phrase of the type (the speech bubble shows it; until then it is only logged).</summary>
    public void SayEnemyPhrase(EnemyPhraseType type)
    {
        if (!enemyController.IsAlive() || enemyController!.Health <= 0) return;
        onEnemyPhrase?.Invoke(type);
        SayInBubble(type);
    }
}
