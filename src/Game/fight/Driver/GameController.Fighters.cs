using StreetChain.Engine;

namespace StreetChain.Game;

// The fighters in the fight scene: the panels the scene sets, the enemy once made, and the names the fighters'
// components call. The fighters' wiring and what the strike rules ask of the fight are FightersDriver's.
public sealed partial class GameController
{
    /// <summary>Offset of the miss toast "Промах", in canvas pixels.</summary>
    public static System.Numerics.Vector3 MISS_MESSAGE_OFFSET => MissMessageView.MISS_MESSAGE_OFFSET;

    // ----- set by the scene -----
    public TargetController? targetController;
    public RestrictionsController? restrictionsController;
    public HeroSkillController? heroSkillController;

    // ----- run-time state -----
    public EnemyController? enemyController;
    public EnemyType enemyType = EnemyType.Botanik;
    /// <summary>A stun skill holds the enemy.</summary>
    public bool enemyStun;
    private FightersDriver? fighters;
    public FightReferee? referee => fighters?.referee;

    private void InitFighters()
    {
        fighters = new FightersDriver(this);
        fighters.InitFighters();
        if (heroSkillController != null) heroSkillController.onCompleteSkill += OnCompleteHeroSkill;
        InitDisplay();
    }

    /// <summary>The fighters' part of a collected chain; true when the chain's refill should start now.</summary>
    private bool OnFightersTurn() => fighters?.OnFightersTurn(rules!) ?? true;

    /// <summary>The turn end: the running hero skills count one turn down.</summary>
    public void OnFightersTurnEnd() => heroSkillController?.OnTurnComplete();

    /// <summary>The turn is over and no strike flies: the board may take touches.</summary>
    internal bool BoardIdle => fighters?.BoardIdle ?? true;

    /// <summary>Whether a strike misses: drawn, except on a replayed PvP turn, where the sending side's draw holds.</summary>
    public bool IsMissStrike() => pvpSession?.StrikeMisses(DrawMiss) ?? DrawMiss();

    private bool DrawMiss() => App.IsMissStrike(gameData ?? GameResources.Instance.GetGameData());

    /// <summary>"Промах" rises over the fighter who was missed: red when the hero missed, green when the enemy did.</summary>
    public void ShowMissMessage(bool heroMissed) => MissMessageView.Show(this, heroMissed);
}
