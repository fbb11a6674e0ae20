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

    public string SceneName = SceneNames.Energy;
    public UserAssetType Asset = UserAssetType.Energy;
    public Text? Amount;

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        if (GetParameter<UserAssetType?>(SceneName) is { } shown && shown != UserAssetType.Star) Asset = shown;
        if (Amount != null)
        {
            var value = GameResources.Instance.GetUserData().GetAsset(Asset).Value;
            Amount.text = string.Format(CultureInfo.InvariantCulture, I18n.Text(HaveText), value);
        }
    }

    internal static void Build(string sceneName, UserAssetType asset)
    {
        var energy = asset == UserAssetType.Energy;
        var (root, box) = SceneKit.Window(sceneName, energy ? EnergyTitle : MoneyTitle, new Vector2(460, 420));
        var window = root.AddComponent<AssetShopStandIn>();
        window.SceneName = sceneName;
        window.Asset = asset;
        window.Amount = SceneKit.Value(box, "Amount", new Vector2(0, 60), 34, SceneKit.FrameAccent, 400);
        SceneKit.Label(box, "Hint", energy ? EnergyHint : MoneyHint, new Vector2(0, -40), 24, SceneKit.FrameText, 400, 110);
        box.Find("CloseButton")!.GetComponent<Button>()!.onClick.AddListener(window.Close);
        SceneKit.Button(box, "OkButton", GameInterface.OkText, window.Close, new Vector2(0, -150), new Vector2(240, 72), SceneKit.Secondary);
    }
}
