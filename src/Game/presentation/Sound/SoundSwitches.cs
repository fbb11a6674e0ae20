namespace StreetChain.Game;

/// <summary>The sound and music switches of the map, the pause window and the settings window: flip the setting, save it, apply it.</summary>
public static class SoundSwitches
{
    public const string SoundOnText = "Звук: вкл";
    public const string SoundOffText = "Звук: выкл";
    public const string MusicOnText = "Музыка: вкл";
    public const string MusicOffText = "Музыка: выкл";

    /// <summary>Flips the sound; answers the new value.</summary>
    public static bool FlipSound() => Flip(local => local.SoundOn = !local.SoundOn, local => SoundController.Instance.Enable(local.SoundOn)).SoundOn;

    /// <summary>Flips the music; answers the new value.</summary>
    public static bool FlipMusic() => Flip(local => local.MusicOn = !local.MusicOn, local => MusicController.Instance.Enable(local.MusicOn)).MusicOn;

    public static string SoundLabel(LocalData local) => I18n.Text(local.SoundOn ? SoundOnText : SoundOffText);
    public static string MusicLabel(LocalData local) => I18n.Text(local.MusicOn ? MusicOnText : MusicOffText);

    private static LocalData Flip(Action<LocalData> flip, Action<LocalData> apply)
    {
        var store = GameResources.Instance;
        var local = store.GetLocalData();
        flip(local);
        store.SaveLocalData();
        apply(local);
        return local;
    }
}
