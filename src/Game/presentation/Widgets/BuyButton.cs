using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// A priced button or an amount display: the asset icon ("PriceType"), the number ("PriceAmount"), an optional
/// caption ("Name"), the layout to rebuild ("PriceItem", optional) and the button ("Button"), found by child name.
/// An energy price can read 0 while infinite energy runs, and shows its price again when it ends.
/// </summary>
public class BuyButton : MonoBehaviour
{
    public GameObjectResources? GameObjectResources;
    public bool ConsiderInfinityEnergy;

    private UserAssetType? currentType;
    private int? currentAmount;
    private Color? currentTextColor;
    private GameResources? listening;

    public UserAssetType? CurrentType => currentType;
    public int? CurrentAmount => currentAmount;

    protected override void OnEnable()
    {
        listening = GameResources.Instance;
        listening.onUpdateInfinityEnergy += OnUpdateInfinityEnergy;
        // A notice that came while the button was switched off was not heard: an energy price shown again (the
        // failure screen's repeat button comes up after the award flights) would still read "0" after infinite
        // energy ran out, or the price after it began.
        OnUpdateInfinityEnergy(0);
    }

    protected override void OnDisable()
    {
        if (listening != null) listening.onUpdateInfinityEnergy -= OnUpdateInfinityEnergy;
        listening = null;
    }

    public void Init(UserAssetType? type, int? amount, string? name = null, Color? textColor = null)
    {
        currentType = type;
        currentAmount = amount;
        currentTextColor = textColor;
        if (type is { } t && Child<Image>("PriceType") is { } icon)
            icon.sprite = (GameObjectResources ?? GameObjectResources.Default).GetUserAssetIcone(t);
        UpdateText(amount);
        if (name != null && Child<Text>("Name") is { } caption) caption.text = name;
        UpdateLayout();
    }

    public void UpdateText(int? amount)
    {
        if (amount is not { } value) return;
        var label = Child<Text>("PriceAmount");
        if (label == null) return;
        var free = ConsiderInfinityEnergy && currentType == UserAssetType.Energy && GameResources.Instance.GetUserData().InfinityEnergyDuration > 0;
        label.text = free ? "0" : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (currentTextColor is { } c) label.color = c;
        else if (currentType is { } t) label.color = t.ToColor();
    }

    public void UpdateLayout()
    {
        var target = UnityUtill.FindByName(transform, "PriceItem") ?? transform;
        if (target is RectTransform rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    /// <summary>Takes the shown number back as the amount (after a counter has run up the text).</summary>
    public void UpdateAmountFromText()
    {
        var label = Child<Text>("PriceAmount") ?? throw new InvalidOperationException("BuyButton " + name + " has no PriceAmount text");
        currentAmount = int.Parse(label.text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
    }

    public PriceItem? GetPriceItem() =>
        currentType is { } t && currentAmount is { } a ? new PriceItem { Type = t, Value = a } : null;

    public void Enabled(bool enabled)
    {
        if (Child<Button>("Button") is { } b) b.enabled = enabled;
    }

    private void OnUpdateInfinityEnergy(int duration)
    {
        if (!ConsiderInfinityEnergy || currentType != UserAssetType.Energy || currentAmount == null) return;
        UpdateText(currentAmount);
        UpdateLayout();
    }

    private T? Child<T>(string childName) where T : class => UnityUtill.FindByName(transform, childName)?.GetComponent<T>();
}
