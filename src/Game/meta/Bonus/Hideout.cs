namespace StreetChain.Game;

/// <summary>
/// The hideout's rules apart from its window: a box costs one Star and gives a random award of the hideout table
/// (rare rows unlocking with the boxes opened, fighter upgrades once each); Stars come in packs of three for Money.
/// </summary>
public static class Hideout
{
    public const int STAR_BUY_COUNT = 3;
    public const int STAR_BUY_PRICE = 1;

    /// <summary>
    /// Opens a box: one Star is spent and the award drawn, credited and stored (the window's close is too late for
    /// a game killed meanwhile); none (nothing spent) without a Star. The award is drawn, for the usage count the
    /// spend makes, before the Star goes: a table that gives nothing (none of its rows configured) costs no Star.
    /// </summary>
    public static AwardItem? OpenBox()
    {
        var store = GameResources.Instance;
        var user = store.GetUserData();
        if (user.GetAsset(UserAssetType.Star).Value < 1) return null;
        var award = store.GetGameData().BlathataData.GetAward(Capped.Add(user.StarUsedCount, 1), user.GetBlathataAwardIndexes());
        if (!store.ChangeUserAsset(UserAssetType.Star, -1, false)) return null;
        store.UseStar(award);
        QuestController.Instance.UseBlathata();
        store.SaveUserData(null, false);
        return award;
    }

    /// <summary>Buys a pack of Stars, stored at once; false (nothing bought) when the Money is not enough.</summary>
    public static bool BuyStars()
    {
        var store = GameResources.Instance;
        if (!store.ChangeUserAsset(UserAssetType.Money, -STAR_BUY_PRICE, false)) return false;
        store.ChangeUserAsset(UserAssetType.Star, STAR_BUY_COUNT, true);
        store.SaveUserData(null, false);
        return true;
    }
}

/// <summary>
/// One hideout box's life: ready (alpha 1) → fading out over 1 s once opened → gone until 5 s after its award
/// landed → fading back over 1 s → ready. Only a box at alpha exactly 1 can be opened.
/// </summary>
public sealed class HideoutBox
{
    public const float FadeTime = 1f;
    public const float ReturnDelay = 5f;

    private float? landedAt;
    private float now;

    public float Alpha { get; private set; } = 1f;
    public bool CanOpen => Alpha == 1f && !Opened;
    public bool Opened { get; private set; }

    /// <summary>The box was opened: it starts fading out.</summary>
    public bool Open()
    {
        if (!CanOpen) return false;
        Opened = true;
        landedAt = null;
        return true;
    }

    /// <summary>The box's award has landed: the return starts, and the box comes back <see cref="ReturnDelay"/> seconds from now.</summary>
    public void FadeInBox() => landedAt = now;

    /// <summary>The seconds left until the box starts fading back; none before its award has landed.</summary>
    public float? ReturnIn => landedAt is { } t ? Math.Max(0f, t + ReturnDelay - now) : null;

    /// <summary>Moves the box's life on by a frame's seconds and answers its alpha.</summary>
    public float Update(float dt)
    {
        now += dt;
        if (!Opened) return Alpha;
        if (landedAt is { } t && now >= t + ReturnDelay)
        {
            Alpha = Math.Min(1f, Alpha + dt / FadeTime);
            if (Alpha >= 1f)
            {
                Alpha = 1f;
                Opened = false;
                landedAt = null;
            }
        }
        else Alpha = Math.Max(0f, Alpha - dt / FadeTime);
        return Alpha;
    }
}
