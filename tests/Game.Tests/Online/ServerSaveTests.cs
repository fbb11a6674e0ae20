using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Persistence;

namespace StreetChain.Game.Tests.Online;

/// <summary>When the progress store counts a record as sent, and what a money correction may do.</summary>
public class ServerSaveTests
{
    /// <summary>A server seam that answers only when the test says so.</summary>
    private sealed class SlowServer : IUserDataServer
    {
        public readonly List<(string json, Action<bool> done)> Pending = new();
        public void LoadUserData(bool showWaitPanel) { }
        public void SaveUserData(string userDataJson) => throw new InvalidOperationException("the store must ask for the answer");
        public void SaveUserData(string userDataJson, Action<bool> done) => Pending.Add((userDataJson, done));
        public void CheckCorrectUserData(bool showWaitPanel) { }
        public void CheckGifts() { }
        public void SetCheckGiftListener(Action<string?> onData) { }
    }

    [Fact]
    public void ARecordOnItsWayIsNotSentTwiceAndAFailedOneGoesWithTheNextSave()
    {
        using var w = new StoreWorld();
        var server = new SlowServer();
        w.Store.UserDataServer = server;
        var data = w.Store.GetUserData();
        w.Store.SaveUserData(data, true);
        w.Store.SaveUserDataToServer(w.Store.GetUserData());
        Assert.Single(server.Pending);

        server.Pending[0].done(false);
        // The failed Version may be offered again, and a save not meant for the server carries it there.
        w.Store.SaveUserData(null, false);
        Assert.Equal(2, server.Pending.Count);
        var sent = w.Store.GetUserData();
        server.Pending[1].done(true);
        // Once taken, the same Version is not sent again, and saves not meant for the server stay local.
        w.Store.SaveUserDataToServer(sent);
        w.Store.SaveUserData(null, false);
        Assert.Equal(2, server.Pending.Count);
    }

    [Theory]
    [InlineData(-100, 0)]
    [InlineData(-6, 0)]
    [InlineData(-2, 4)]
    [InlineData(50, 56)]
    public void ACorrectionNeverTakesMoneyBelowZero(int correction, int money)
    {
        using var w = new StoreWorld();
        Assert.Equal(6, w.Store.GetUserData().GetAsset(UserAssetType.Money).Value);
        w.Store.CorrectMoney(correction);
        Assert.Equal(money, w.Store.GetUserData().GetAsset(UserAssetType.Money).Value);
    }
}
