using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// What the progress store asks of the game server: the server copy of the progress, the money correction and
/// the gift check. The game-server client implements it (signing, sending and dispatching the replies to the
/// listeners of each path); until one is plugged in, <see cref="OfflineUserDataServer"/> stands in.
/// </summary>
public interface IUserDataServer
{
    /// <summary>Asks for the server copy ("userGet"); the reply goes to the listeners of that request.</summary>
    void LoadUserData(bool showWaitPanel);

    /// <summary>Posts the whole progress record as its JSON text ("userSave", not enciphered). Nobody waits for the reply.</summary>
    void SaveUserData(string userDataJson);

    /// <summary>Posts the record and tells whether the server took it (true) or not (false); a server that
    /// reports nothing counts as having taken it.</summary>
    void SaveUserData(string userDataJson, Action<bool> done)
    {
        SaveUserData(userDataJson);
        done(true);
    }

    /// <summary>Asks for the money correction ("correct"); the reply goes to the listeners of that request.</summary>
    void CheckCorrectUserData(bool showWaitPanel);

    /// <summary>Asks whether friends sent gifts ("checkGifts"); a good reply's "data" text goes to the handler given to <see cref="SetCheckGiftListener"/>.</summary>
    void CheckGifts();

    /// <summary>Registers the one handler of gift-check replies (the reply's "data" text, which may be null).</summary>
    void SetCheckGiftListener(Action<string?> onData);
}

/// <summary>No game server: requests are dropped (and noted in the log), so the game runs on its local progress.</summary>
public sealed class OfflineUserDataServer : IUserDataServer
{
    public void LoadUserData(bool showWaitPanel) => Debug.Log("No game server: the server copy of the progress is not requested");
    public void SaveUserData(string userDataJson) { }
    // Nothing was sent: the record stays due for the server.
    public void SaveUserData(string userDataJson, Action<bool> done) => done(false);
    public void CheckCorrectUserData(bool showWaitPanel) { }
    public void CheckGifts() { }
    public void SetCheckGiftListener(Action<string?> onData) { }
}

/// <summary>Where the progress store reports purchases and completed quests; the analytics client implements it.</summary>
public interface IProgressAnalytics
{
    void BuyUserAsset(UserAssetType type, int count);
    void BuyResource(string type, int amount);
    void QuestComplete(QuestConditionType condition, string questId);
}

/// <summary>No analytics client: the reports go nowhere.</summary>
public sealed class NoProgressAnalytics : IProgressAnalytics
{
    public void BuyUserAsset(UserAssetType type, int count) { }
    public void BuyResource(string type, int amount) { }
    public void QuestComplete(QuestConditionType condition, string questId) { }
}
