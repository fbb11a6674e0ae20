namespace StreetChain.Game;

/// <summary>
/// The purchases of a window whose bought amount is still flying to the asset bar, by the offer they were made
/// on. A purchase is done when its amount lands: until then another press of the same offer (the second click of
/// a double click, or a click and a key together) buys nothing, so a player who meant one pack pays for one.
/// Other offers stay open, and the same offer can be bought again as soon as the first has landed.
/// </summary>
public sealed class PurchaseLock
{
    private readonly HashSet<string> held = new();

    /// <summary>Takes the offer for a purchase; false while a purchase of it is still under way.</summary>
    public bool TryTake(string offer) => held.Add(offer);

    /// <summary>The purchase of the offer is done (its amount landed, or it was not made): the offer can be bought again.</summary>
    public void Release(string offer) => held.Remove(offer);
}
