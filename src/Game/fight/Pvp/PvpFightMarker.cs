using System.Globalization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// A PvP fight under way on this device, kept in the device settings (never sent anywhere) so that a game killed
/// or cut off in the fight still counts the loss, as closing the window does. Set when the fight begins, cleared
/// when it ends in any ordinary way (after its result is on disk); at the next start a marker still there counts
/// that fight as given up: one loss, no award.
/// </summary>
/// <remarks>
/// The marker holds the player's PvP wins and losses as they were when the fight began ("wins losses begun", in
/// the invariant form). The result and the marker are two stored entries, written one after the other; when the
/// stored figures differ from the marker's, the fight's result (or the loss counted for it at an earlier start)
/// did reach the disk, and the marker is only cleared. So a fight is never counted twice, even when the game is
/// killed again between the two writes.
/// </remarks>
public static class PvpFightMarker
{
    /// <summary>The fight has begun: the marker is stored at once.</summary>
    public static void Begin(GameResources store)
    {
        var user = store.GetUserData();
        var begun = DateTimeUtill.ConvertToUnixTimestamp(World.Current.WallClock.Now);
        store.GetLocalData().PvpFight = string.Create(CultureInfo.InvariantCulture, $"{user.Win} {user.Loss} {begun}");
        store.SaveLocalData();
        // On disk before the first move: a game killed at once must still count the loss.
        store.WaitUntilStored();
    }

    /// <summary>
    /// The fight ended in an ordinary way and its result is counted in memory: the progress is stored first, then
    /// the marker is cleared. Nothing when no marker is set.
    /// </summary>
    public static void End(GameResources store)
    {
        if (store.GetLocalData().PvpFight == null) return;
        store.SaveUserData(null, false);
        Clear(store);
    }

    /// <summary>
    /// At start, before anything else uses the progress: a fight left by a killed game counts as lost (the PvP
    /// losses grow by one and the progress is stored), and the marker is cleared. A marker that cannot be read is
    /// logged and dropped. True when a loss was counted.
    /// </summary>
    public static bool CountLeftFight(GameResources store)
    {
        var text = store.GetLocalData().PvpFight;
        if (text == null) return false;
        if (!TryRead(text, out var wins, out var losses))
        {
            Debug.LogWarning($"The mark of an unfinished PvP fight cannot be read and is ignored: \"{text}\"");
            Clear(store);
            return false;
        }
        var user = store.GetUserData();
        if (user.Win != wins || user.Loss != losses)
        {
            Debug.Log("The PvP fight marked as unfinished had its result stored already: nothing more is counted");
            Clear(store);
            return false;
        }
        store.Loss();
        store.SaveUserData(null, false);
        Debug.LogWarning("A PvP fight was left when the game was killed: it counts as lost");
        Clear(store);
        return true;
    }

    private static void Clear(GameResources store)
    {
        store.GetLocalData().PvpFight = null;
        store.SaveLocalData();
    }

    private static bool TryRead(string text, out int wins, out int losses)
    {
        wins = losses = 0;
        var parts = text.Split(' ');
        return parts.Length == 3
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out wins)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out losses)
            && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }
}
