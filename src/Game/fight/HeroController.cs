using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The player's fighter on the fight scene. So far it collects the power points of the player's chains; its
/// strike at a full bar, health, damage and reactions come with the fighters.
/// </summary>
public class HeroController : MonoBehaviour
{
    public int Health;
    public int Damage;
    public int CurrentPowerPoints;
    private int startHealth;

    public int PowerPointSuccess => GameData.PowerPointSuccess;
    /// <summary>The bar is full: the hero strikes.</summary>
    public bool IsStrike => CurrentPowerPoints >= PowerPointSuccess;

    protected override void Awake()
    {
        var user = GameResources.Instance.GetUserData();
        Health = user.Health;
        Damage = user.Damage;
        startHealth = Health;
    }

    /// <summary>ratio percent of the start health, to the nearest whole number (halves to the even one).</summary>
    public int CalcHealtIncreace(int ratio) => Mathf.RoundToInt(ratio * startHealth / 100f);

    public void IncreaseHealth(int ratio, bool updateStart)
    {
        Health += CalcHealtIncreace(ratio);
        if (updateStart) startHealth = Health;
    }

    public void ResetPowerPoints() => CurrentPowerPoints = 0;
    public void IncreasePowerPoints(int points) => CurrentPowerPoints += points;
}
