namespace StreetChain.Game;

/// <summary>
/// The road from a map's PvP button to the lobby: a player without a nickname names himself first, a player
/// short of energy may buy it; when either of those windows closes the road is taken again.
/// </summary>
public static class PvpEntry
{
    /// <summary>
    /// The PvP button: the nickname window, the lobby, or the energy offer, which gets the map's asset bar as its
    /// parameter.
    /// </summary>
    public static void OnPvp(UserAssetsPanel? assetPanel = null)
    {
        var scenes = SceneController.Instance;
        if (scenes == null || scenes.IsLoading) return;
        var user = GameResources.Instance.GetUserData();
        if (string.IsNullOrEmpty(user.Nick)) scenes.LoadSceneAdditive(SceneNames.PvpSettings, null, false);
        else if (user.IsPvpAllow()) scenes.LoadSceneAdditive(SceneNames.PvpLobby, null, false);
        else scenes.LoadSceneAdditive(SceneNames.PvpNotEnergy, assetPanel, false);
    }

    /// <summary>A map's window-closed listener: after the nickname window the button runs again, after the energy offer the lobby opens when PvP is now allowed.</summary>
    public static void OnWindowClosed(string name, UserAssetsPanel? assetPanel = null)
    {
        var user = GameResources.Instance.GetUserData();
        if (name == SceneNames.PvpSettings && !string.IsNullOrEmpty(user.Nick)) OnPvp(assetPanel);
        else if (name == SceneNames.PvpNotEnergy && !string.IsNullOrEmpty(user.Nick) && user.IsPvpAllow())
            SceneController.Instance?.LoadSceneAdditive(SceneNames.PvpLobby, null, false);
    }

    /// <summary>Registers the PvP windows.</summary>
    public static void Register(StreetChain.Engine.SceneSystem scenes)
    {
        PvpLobbyScene.Register(scenes);
        PvpSettingsScene.Register(scenes);
        PvpNotEnergyScene.Register(scenes);
    }
}
