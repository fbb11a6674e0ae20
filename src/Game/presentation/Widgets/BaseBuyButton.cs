using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// A button that carries a value and hands it to its listener when clicked (the hero-skill cards derive from it).
/// Parts by child name: "Bg", "Icon", "Text", "Price Image", "Price Text" and "Button".
/// </summary>
public class BaseBuyButton<T> : MonoBehaviour
{
    public GameObjectResources? GameObjectResources;
    protected T? retVal;
    protected Action<T>? onClickListener;
    private Action? clickHandler;
    private Button? listenedButton;

    public void Init(Sprite? bg, Sprite? icon, string? buttonText, UserAssetType priceType, int priceValue, T retVal, Action<T>? listener)
    {
        this.retVal = retVal;
        onClickListener = listener;
        SetPrice(priceType, priceValue);
        if (bg != null && Child<Image>("Bg") is { } bgImage) bgImage.sprite = bg;
        if (icon != null && Child<Image>("Icon") is { } iconImage) iconImage.sprite = icon;
        if (buttonText != null && Child<Text>("Text") is { } caption) caption.text = buttonText;
        // A window that fills its cards again must not make one click call the listener twice: the click handler
        // is registered once per button, however often Init runs.
        var button = GetButton();
        clickHandler ??= OnClick;
        listenedButton?.onClick.RemoveListener(clickHandler);
        listenedButton = button;
        button?.onClick.AddListener(clickHandler);
    }

    protected void SetPrice(UserAssetType priceType, int priceValue)
    {
        if (Child<Image>("Price Image") is { } img) img.sprite = (GameObjectResources ?? GameObjectResources.Default).GetUserAssetIcone(priceType);
        if (Child<Text>("Price Text") is { } text)
        {
            text.text = priceValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.color = priceType.ToColor();
        }
    }

    public virtual Button? GetButton() => Child<Button>("Button");

    public virtual void OnClick()
    {
        if (onClickListener != null) onClickListener(retVal!);
    }

    private TC? Child<TC>(string childName) where TC : class => UnityUtill.FindByName(transform, childName)?.GetComponent<TC>();
}
