namespace StreetChain.Game;

public static partial class App
{
    /// <summary>Sets the current level and map position from the progress and the device settings.</summary>
    public static void InitLocationParams(UserData uData) => InitLocationParams(uData, GameResources.Instance.GetLocalData());

    /// <summary>Opens a mail to support about the player's progress (a support id is made and saved when missing).</summary>
    public static bool SendSupportEmail() => SendSupportEmail(GameResources.Instance.GetUserData().GetSupportId());
}
