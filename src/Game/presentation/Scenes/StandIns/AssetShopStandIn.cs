using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The shop windows' first form ("Energy", "Lombard"): how much of the asset the player has and how to get more,
/// with the close button. The full shops replace it.
/// </summary>
public class AssetShopStandIn : WindowScene
{
    public const string EnergyTitle = "Семки";
    public const string MoneyTitle = "Ломбард";
    public const string HaveText = "У тебя: {0}";
    public const string EnergyHint = "Семки копятся сами, пока ты отдыхаешь. Загляни чуть позже!";
    public const string MoneyHint = "Бабло дают за победы в стрелках.";
    public const string AdsButtonText = "Ролик: +1 семка";
    /// <summary>The energy a watched advert gives.</summary>
    public const int ADS_AWARD = 1;

    public string SceneName = SceneNames.Energy;
    public UserAssetType Asset = UserAssetType.Energy;
    public Text? Amount;
    /// <summary>The energy window's "watch a clip for energy" button (none in the pawnshop).</summary>
    public Button? AdsButton;

    /// <summary>When the advert started (local Unix seconds), so the energy countdown counts the watching time.</summary>
    private long currentTimestamp;

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        if (GetParameter<UserAssetType?>(SceneName) is { } shown && shown != UserAssetType.Star) Asset = shown;
        ShowAmount();
        if (AdsButton != null) AdsController.Instance?.OnLoadScene();
    }

    private void ShowAmount()
    {
        if (Amount == null || !Amount.IsAlive()) return;
        var value = GameResources.Instance.GetUserData().GetAsset(Asset).Value;
        Amount.text = string.Format(CultureInfo.InvariantCulture, I18n.Text(HaveText), value);
    }

    /// <summary>Energy for a watched advert; when none can be shown the error panel says so.</summary>
    public void OnAdsButtonClick()
    {
        var ads = AdsController.Instance;
        if (ads == null || !ads.Show(new AdsShowOptions(AdsCallback)))
        {
            ModalPanels.Show(ModalPanelName.ErrorPanel, ads?.GetError() ?? App.GetMessageText("ads_error"));
            return;
        }
        currentTimestamp = DateTimeUtill.ConvertToUnixTimestamp(World.Current.WallClock.Now);
    }

    /// <summary>Only a clip watched to its end gives the energy.</summary>
    public void AdsCallback(AdsShowResultType result)
    {
        if (result != AdsShowResultType.Finished) return;
        GameTimers.Instance.IncreaseEnergyTimerByTime(currentTimestamp);
        SoundController.Play(SoundController.Instance.Coins, SoundController.COINS_VOLUME, 0f);
        GameResources.Instance.ChangeUserAsset(UserAssetType.Energy, ADS_AWARD, false);
        ShowAmount();
    }

    internal static void Build(string sceneName, UserAssetType asset)
    {
        var energy = asset == UserAssetType.Energy;
        var (root, box) = SceneKit.Window(sceneName, energy ? EnergyTitle : MoneyTitle, new Vector2(460, energy ? 500 : 420));
        var window = root.AddComponent<AssetShopStandIn>();
        window.SceneName = sceneName;
        window.Asset = asset;
        window.Amount = SceneKit.Value(box, "Amount", new Vector2(0, 60), 34, SceneKit.FrameAccent, 400);
        SceneKit.Label(box, "Hint", energy ? EnergyHint : MoneyHint, new Vector2(0, -40), 24, SceneKit.FrameText, 400, 110);
        box.Find("CloseButton")!.GetComponent<Button>()!.onClick.AddListener(window.Close);
        if (energy)
        {
            window.AdsButton = SceneKit.Button(box, "AdsButton", AdsButtonText, window.OnAdsButtonClick, new Vector2(0, -135), new Vector2(320, 72), SceneKit.Good, 26);
            SceneKit.Button(box, "OkButton", GameInterface.OkText, window.Close, new Vector2(0, -210), new Vector2(240, 64), SceneKit.Secondary);
        }
        else SceneKit.Button(box, "OkButton", GameInterface.OkText, window.Close, new Vector2(0, -150), new Vector2(240, 72), SceneKit.Secondary);
    }
}
