using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Whether the fight help is offered after the fight's first turn.</summary>
public static class FightHelpOffer
{
    /// <summary>
    /// When the fight looks lost from the start: outside PvP the enemy needs at least the configured number of
    /// strikes more than the hero (<c>EmenyMinusHeroMovesCount</c>); in PvP the hero is weaker in health or damage.
    /// A side that can not hurt the other never wins by strikes.
    /// </summary>
    public static bool ShouldOffer(HeroController hero, EnemyController enemy, bool pvp, GameData? game)
    {
        double heroDies = enemy.Damage > 0 ? hero.Health / enemy.Damage : double.PositiveInfinity;
        double enemyDies = hero.Damage > 0 ? enemy.Health / hero.Damage : double.PositiveInfinity;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Debug.Log(enemyDies.ToString(inv) + " heroDies:" + heroDies.ToString(inv));
        Debug.Log("OnFirstTurn " + hero.Health.ToString(inv) + " " + enemy.Health.ToString(inv));
        return pvp
            ? hero.Health < enemy.Health || hero.Damage < enemy.Damage
            : enemyDies - heroDies >= (game?.FightHelpData.EmenyMinusHeroMovesCount ?? int.MaxValue);
    }
}
