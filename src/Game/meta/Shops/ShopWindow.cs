namespace StreetChain.Game;

/// <summary>
/// Base of the shop windows: a purchase marks the window, and a marked window saves the progress locally when
/// it closes; the window's asset bar pauses its event updates while award flights are in the air and is
/// refreshed when the last one lands.
/// </summary>
public abstract class ShopWindow : WindowScene
{
    public UserAssetsPanel? userDataPanel;
    /// <summary>Something was bought in this opening (saved when the window closes).</summary>
    public bool isBuy;
    private int flying;
    /// <summary>The offers whose purchase is still under way (its amount in the air).</summary>
    protected readonly PurchaseLock Purchases = new();

    protected override void OnEnable() => isBuy = false;

    protected override void OnDisable()
    {
        if (isBuy) GameResources.Instance.SaveUserData(null, false);
        isBuy = false;
    }

    /// <summary>Before a purchase: the bar stops following the store until the bought amount has landed.</summary>
    protected void PauseBar() => userDataPanel?.DisableUpdate(true);

    protected void FlightStarted() => flying++;

    /// <summary>A flight landed (or a purchase failed): once nothing is in the air the bar follows and shows the store again.</summary>
    protected void ResumeBar(bool landed = false)
    {
        if (landed) flying = Math.Max(0, flying - 1);
        if (userDataPanel == null || flying > 0) return;
        userDataPanel.DisableUpdate(false);
        userDataPanel.UpdateUserAssets();
        userDataPanel.UpdateInfinityEnergy();
    }
}
