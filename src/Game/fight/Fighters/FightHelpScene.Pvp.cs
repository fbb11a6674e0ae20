using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

// The PvP form of the fight help: one catch-up that raises the hero's health and damage to the opponent's. What it
// adds is what lies between the two fighters at the moment of the click (shown live until then), and a click when
// nothing lies between them charges nothing.
public partial class FightHelpScene
{
    private AwardItem PvpPrice => GameResources.Instance.GetGameData().PvpData.FightHelpPrice;

    /// <summary>What the catch-up would add now: the opponent's health and damage above the hero's (0 where the hero is not lower).</summary>
    public (int Health, int Damage) CatchUp()
    {
        if (heroController == null || enemyController == null) return (0, 0);
        return (Math.Max(0, enemyController.Health - heroController.Health), Math.Max(0, enemyController.Damage - heroController.Damage));
    }

    // The solo buttons go; the PvP button shows its price.
    private void StartPvp()
    {
        foreach (var go in new[] { HealthButton, DamageButton, LombardButton, DamageHalyavaButton, HealthHalyavaButton })
            if (go != null) go.SetActive(false);
        var price = PvpPrice;
        if (PvpBuyButton != null)
        {
            var icon = (GOResources ?? GameObjectResources.Default).GetUserAssetIcone(price.Type.ToUserAsset());
            if (UnityUtill.FindByName(PvpBuyButton.transform, "PriceImage")?.GetComponent<Image>() is { } image) image.sprite = icon;
            if (UnityUtill.FindByName(PvpBuyButton.transform, "PriceText")?.GetComponent<Text>() is { } text)
                text.text = price.Value.ToString(CultureInfo.InvariantCulture);
        }
        ShowCatchUp();
        Opened();
    }

    protected override void Update()
    {
        if (pvpController != null && !isLock) ShowCatchUp();
    }

    // The gaps as they stand (the fight goes on under the window); the button is usable only while one is open,
    // and only at a moment both games share.
    private void ShowCatchUp()
    {
        var (health, damage) = CatchUp();
        var inv = CultureInfo.InvariantCulture;
        if (HealthRatioText != null) HealthRatioText.text = "+" + health.ToString(inv);
        if (DamageRatioText != null) DamageRatioText.text = "+" + damage.ToString(inv);
        if (PvpBuyButton?.GetComponent<Button>() is { } button) button.interactable = (health > 0 || damage > 0) && CatchUpMayBeBought;
    }

    // The opponent's game takes the catch-up as its message comes, before the record of the turn under way. That is
    // the moment of this game too only while the local turn's board waits for its chain: once a chain of it has been
    // collected, its strike and health bonus had counted here with the values before the catch-up and counted with
    // the new ones in the opponent's replay; on the opponent's turn the catch-up came between that turn's strikes
    // there and before all of them here (a killing strike killed in one game only).
    private static bool CatchUpMayBeBought => GameController.Instance is not { pvpSession: not null } fight || fight.PvpCatchUpMayBeBought;

    /// <summary>
    /// The PvP catch-up: the gaps are taken at this moment; with none nothing is charged and the window closes.
    /// Short of the price, the "not enough" toast and the window closes. Otherwise the hero rises to the opponent's
    /// values (start values too), the icons fly, and the opponent hears of the increments.
    /// </summary>
    public void OnClickBuyPvp()
    {
        if (isLock || IsClosing || pvpController == null || ClosedByFightsEnd() || !CatchUpMayBeBought) return;
        var (health, damage) = CatchUp();
        if (health <= 0 && damage <= 0)
        {
            Debug.Log("The catch-up has nothing to add: nothing is charged");
            Close(null, true);
            return;
        }
        var price = PvpPrice;
        var asset = price.Type.ToUserAsset();
        if (!GameResources.Instance.ChangeUserAsset(asset, -price.Value, false))
        {
            DisplayMessageController.DisplayNotEnoughMessage(asset);
            Close(null, true);
            return;
        }
        GameResources.Instance.SaveUserData(null, false);
        isLock = true;
        if (health > 0)
        {
            heroController!.IncreaseHealthByValue(health, true);
            Fly(true);
        }
        if (damage > 0)
        {
            heroController!.IncreaseDamageByValue(damage, true);
            Fly(false);
        }
        pvpController.SendUpdateEnemyFightParams(health, damage);
        Invoke(nameof(CloseWithHelp), CloseDelay);
    }

    private static void BuildPvp(FightHelpScene window, RectTransform box)
    {
        var button = SceneKit.Button(box, "PvpBuyButton", BuyText, window.OnClickBuyPvp, new Vector2(0, -140), new Vector2(240, 80), SceneKit.Primary, 26);
        ((RectTransform)button.transform.Find("Text")!).anchoredPosition = new Vector2(-36, 0);
        Ui.CreateImage(button.transform, "PriceImage", null, new Vector2(36, 36), new Vector2(52, 0)).raycastTarget = false;
        var price = SceneKit.Value(button.transform, "PriceText", new Vector2(88, 0), 26, Color.white, 56);
        price.raycastTarget = false;
        SceneKit.Outline(price);
        button.gameObject.SetActive(false);
        window.PvpBuyButton = button.gameObject;
    }
}
