namespace StreetChain.Game;

/// <summary>
/// The health of an item or wall that takes several hits, its broken look and its awards by remaining health.
/// Full health is the number of damage looks + 1. The view draws whatever this says.
/// </summary>
public sealed class BreakableState
{
    public BreakableState(int maxHealth, bool hasBrokeLook, string? destroyAudio)
    {
        if (maxHealth < 1) throw new ArgumentOutOfRangeException(nameof(maxHealth), "A breakable item has at least 1 health");
        MaxHealth = maxHealth;
        HasBrokeLook = hasBrokeLook;
        DestroyAudio = destroyAudio;
        health = maxHealth;
        lookHealth = maxHealth;
    }

    public int MaxHealth { get; }
    /// <summary>A broken item with this look stays on the board instead of leaving it.</summary>
    public bool HasBrokeLook { get; }
    /// <summary>The sound slot played when it takes damage (once per collection for each distinct sound).</summary>
    public string? DestroyAudio { get; }

    public int health;
    /// <summary>The broken look is shown.</summary>
    public bool broke;
    /// <summary>Award by remaining health: entry i is given at health i (entry 0 when broken).</summary>
    public AwardItem[]? breakAward;

    // The health whose damage look is shown. A hit that breaks the item leaves the look it had (a wall that
    // breaks is still drawn in the frame it breaks, and must not show its undamaged look then); only the broken
    // look replaces it.
    private int lookHealth;

    /// <summary>Index of the damage look to show (health − 1 below full health), or −1 for the item's own look.</summary>
    public int StateLookIndex => lookHealth >= MaxHealth || lookHealth <= 0 ? -1 : lookHealth - 1;

    public int Damage(int damage)
    {
        health -= damage;
        if (health > 0) lookHealth = health;
        else if (HasBrokeLook && !broke) broke = true;
        return health;
    }

    /// <summary>
    /// Sets the start health. Above full health is refused. 0 means the record gave none: full health. (A view
    /// reused from the pool used to take 0 as 1 while a new one took it as full; the item is new either way.)
    /// </summary>
    public bool SetStartHealth(int h)
    {
        if (h > MaxHealth) return false;
        if (h < 0) return false;
        health = h == 0 ? MaxHealth : h;
        lookHealth = health;
        broke = false;
        return true;
    }

    public void SetAward(AwardItem[]? award) => breakAward = award;

    public AwardItem? GetAward() =>
        breakAward != null && health < breakAward.Length ? breakAward[Math.Max(health, 0)] : null;
}
