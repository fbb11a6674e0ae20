using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The windows the location map opens by itself after it starts. At once (0.1 s later), the first that is due:
/// the language choice on a first start in Russian, a story page, the discount offer. Otherwise, 2 s later, at
/// most one of the daily bonus, the fortune wheel and the hideout, tried again every 3 s while another window is
/// open. A visit that opened one of the first three does not offer the delayed ones: they stay armed for the next
/// start of the map. A window whose scene this build does not have yet is skipped with a debug line.
/// </summary>
public class AdditiveScenesController : MonoBehaviour
{
    public const float ImmediateDelay = 0.1f;
    public const float AdditionDelay = 2f;
    public const float RetryDelay = 3f;
    /// <summary>The daily bonus is offered from this progress level on.</summary>
    public const int DailyBonusMinLevel = 4;

    /// <summary>While false, the delayed windows (daily bonus, wheel, hideout) no longer open.</summary>
    public bool enableAdditiveScene = true;
    /// <summary>The asset bar handed to the daily-bonus window.</summary>
    public UserAssetsPanel? assetPanel;

    /// <summary>Whether this scene may open the story window.</summary>
    public virtual bool IsStoryScene() => false;

    /// <summary>Whether a window can open: its scene exists in this build (a debug line when it does not).</summary>
    public static bool CanOpen(string name)
    {
        if (World.Current.Scenes.IsRegistered(name)) return true;
        Debug.Log("Window " + name + " is not in this build yet, skipped");
        return false;
    }

    private static ParametersController Params => ParametersController.Instance;

    /// <summary>Schedules the first window that is due now; answers whether one was scheduled.</summary>
    public bool ShowSceneImmediate()
    {
        var store = GameResources.Instance;
        var local = store.GetLocalData();
        if (!local.SetStartLanguage && CanOpen(SceneNames.StartLanguage))
        {
            local.SetStartLanguage = true;
            store.SaveLocalData();
            if (local.Lang == "ru")
            {
                Invoke(nameof(ShowStartLanguageScene), ImmediateDelay);
                return true;
            }
        }
        if (Params.GetBool(ParametersController.SHOW_STORY, true) && IsStoryScene() && CanOpen(SceneNames.Story))
        {
            Invoke(nameof(ShowStoryScene), ImmediateDelay);
            return true;
        }
        if (Params.GetBool(ParametersController.SHOW_DISCOUNT, false) && CanOpen(SceneNames.Discount))
        {
            Invoke(nameof(ShowDiscountScene), ImmediateDelay);
            return true;
        }
        return false;
    }

    /// <summary>Opens at most one of the delayed windows, or waits while another window is open.</summary>
    public void ShowAdditionScenes()
    {
        if (!enableAdditiveScene) return;
        var controller = SceneController.Instance;
        if (controller == null) return;
        if (controller.HasLoadedAdditiveScene())
        {
            Invoke(nameof(ShowAdditionScenes), RetryDelay);
            return;
        }
        var name = DueAdditionScene(GameResources.Instance.GetUserData());
        if (name == null) return;
        controller.LoadSceneAdditive(name, name == SceneNames.DailyBonus ? assetPanel : null, false);
    }

    /// <summary>The delayed window that is due (daily bonus before wheel before hideout), or none.</summary>
    public static string? DueAdditionScene(UserData user)
    {
        var menu = GameResources.Instance.GetGameData().MainMenuData;
        if (!user.DailyBonusTaken && Params.GetBool(ParametersController.CAN_SHOW_DAILYBONUS, false)
            && !Params.GetBool(ParametersController.CANSEL_DAILYBONUS, false) && user.Level >= DailyBonusMinLevel
            && CanOpen(SceneNames.DailyBonus))
            return SceneNames.DailyBonus;
        if (!Params.GetBool(ParametersController.FORTUNA_IS_SHOWN, false) && Params.GetBool(ParametersController.CAN_SHOW_FORTUNA, false)
            && user.FortunaTryCount > 0 && menu.IsButtonAvaliable(MainMenuButtonType.Fortuna, user) && CanOpen(SceneNames.Fortuna))
            return SceneNames.Fortuna;
        if (user.GetAsset(UserAssetType.Star).Value > 0 && Params.GetBool(ParametersController.CAN_SHOW_BLATHATA, false)
            && !Params.GetBool(ParametersController.BLATHATA_IS_SHOWN, false) && menu.IsButtonAvaliable(MainMenuButtonType.Blathata, user)
            && CanOpen(SceneNames.Blathata))
            return SceneNames.Blathata;
        return null;
    }

    public void ShowStartLanguageScene() => Open(SceneNames.StartLanguage);

    public void ShowStoryScene()
    {
        if (IsStoryScene()) Open(SceneNames.Story);
    }

    public void ShowDiscountScene()
    {
        Open(SceneNames.Discount);
        Params.SetParameter(ParametersController.SHOW_DISCOUNT, false);
    }

    public void DisableAdditiveScenes() => enableAdditiveScene = false;

    public void SetUserAssetsPanel(UserAssetsPanel panel) => assetPanel = panel;

    private static void Open(string name)
    {
        if (CanOpen(name)) SceneController.Instance?.LoadSceneAdditive(name, null, false);
    }
}
