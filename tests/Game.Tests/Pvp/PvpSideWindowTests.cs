/*
 * Drives a headless `GameWorld` from the map through the nickname window or the energy offer to
 * the PvP lobby, checking which window opens and what the player's data holds afterwards. `OnMap`
 * builds the starting point, and `AwaitWindow` steps frames until a scene is loaded. Tests of the
 * nickname rules swap the static `PvpSettingsScene.NickCheck` for `AnsweringNickCheck` and put
 * `NoGameServerNickCheck` back in a `finally`, because the field outlives the test's world. Tests
 * that reach the lobby end by disconnecting the static `PvpController.Instance`.
 */
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>The road from the map's PvP button to the lobby: the nickname window and the energy offer.</summary>
public class PvpSideWindowTests
{
    /// <summary>Answers nickname checks as the game server would: taken or free (the server itself is not in this build).</summary>
    private sealed class AnsweringNickCheck : INickCheck
    {
        /// <summary>
        /// Holds names as they reach the check, after the window's own rules, so a test can see
        /// both a replaced character and that no question was asked.
        /// </summary>
        public readonly List<string> Asked = new();
        public bool Taken;

        /// <summary>
        /// Answers before returning, so a test can assert right after `OnSave` without stepping
        /// frames. `onError` is never called here.
        /// </summary>
        public void CheckNick(string nickname, Action<bool> onNickExists, Action<string> onError)
        {
            Asked.Add(nickname);
            onNickExists(Taken);
        }
    }

    /// <summary>
    /// Plays through the opening history scene to the map, then edits the player. `change` runs
    /// after the experience is raised, so it has the last word on any value, and before the map is
    /// reloaded, so the new map is built from it.
    /// </summary>
    private static GameWorld OnMap(Action<UserData>? change = null)
    {
        // Nothing listens on the discard port: a lobby opened here never reaches a server.
        var w = new GameWorld(content: c => c.Set("Config/Settings", PvpWorlds.Settings("http://127.0.0.1:9")));
        w.Boot(SceneNames.HistoryRolick);
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        // The PvP button shows from its menu experience on: give the player enough and build the map again.
        w.ChangeProgress(u =>
        {
            u.Experience = Math.Max(u.Experience, 1000);
            change?.Invoke(u);
        });
        w.Scenes.LoadSceneAsync(SceneNames.Location);
        // The map is already the current scene when its reload is requested, so waiting for the
        // scene name alone could be met by the old map. These frames give the reload time to
        // happen.
        w.Host.StepFrames(30);
        w.RunUntilScene(SceneNames.Location);
        return w;
    }

    /// <summary>
    /// Fails with the window's name if it isn't loaded within `frames`, then steps two more frames
    /// before the caller touches it. Pass a larger budget when something must play out first, as
    /// the energy flight does with 300.
    /// </summary>
    private static void AwaitWindow(GameWorld w, string name, int frames = 20)
    {
        if (!w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(name), frames)) throw new TimeoutException(name + " did not open");
        w.Host.StepFrames(2);
    }

    /// <summary>
    /// The nickname is settled before energy matters: no nickname opens the settings window even
    /// with 22 energy. With a nickname, 22 leads to the lobby and 1 to the offer.
    /// </summary>
    [Theory]
    [InlineData(null, 22, SceneNames.PvpSettings)]
    [InlineData("Кент", 22, SceneNames.PvpLobby)]
    [InlineData("Кент", 1, SceneNames.PvpNotEnergy)]
    public void ThePvpButtonAsksForANicknameThenOffersEnergyThenOpensTheLobby(string? nick, int energy, string window)
    {
        using var w = OnMap(u =>
        {
            u.Nick = nick;
            u.GetAsset(UserAssetType.Energy).Value = energy;
        });
        w.Click("Location/MainMenuPanel/Pvp");
        AwaitWindow(w, window);
        Assert.Equal(window, w.Scenes.GetCurrentScene());
        // The energy offer is handed the map's asset bar.
        if (window == SceneNames.PvpNotEnergy)
            Assert.Same(w.Get<LocationScene>(SceneNames.Location).AssetPanel, w.Scenes.GetParameter(window));
        if (window == SceneNames.PvpLobby) PvpController.Instance!.Disconnect();
    }

    /// <summary>
    /// `OnSave` is called directly, past the disabled button, so the method itself must refuse two
    /// characters: "ab" leaves `Asked` empty, "abc" gives one entry.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    public void TheSaveButtonWorksFromThreeCharacters(string text, bool enabled)
    {
        using var w = OnMap();
        w.OpenWindow(SceneNames.PvpSettings, null);
        var window = w.Get<PvpSettingsScene>(SceneNames.PvpSettings);
        var check = new AnsweringNickCheck();
        PvpSettingsScene.NickCheck = check;
        try
        {
            window.NickInput!.text = text;
            Assert.Equal(enabled, window.SaveButton!.interactable);
            window.OnSave();
            Assert.Equal(enabled ? 1 : 0, check.Asked.Count);
        }
        finally { PvpSettingsScene.NickCheck = new NoGameServerNickCheck(); }
    }

    /// <summary>
    /// A double quote becomes an apostrophe and the name is still asked about; a backslash or a tab
    /// is refused with the characters text. The last name has 17 characters counting its space and
    /// is refused for length.
    /// </summary>
    [Theory]
    [InlineData("Big\"Bob", "Big'Bob", null)]
    [InlineData("Back\\slash", null, PvpNick.CharactersText)]
    [InlineData("Tab\there", null, PvpNick.CharactersText)]
    [InlineData("Seventeen letters", null, PvpNick.LengthText)]
    public void ANicknameIsCheckedAsTheRuleSaysBeforeTheServerIsAsked(string typed, string? asked, string? refusal)
    {
        using var w = OnMap();
        w.OpenWindow(SceneNames.PvpSettings, null);
        var window = w.Get<PvpSettingsScene>(SceneNames.PvpSettings);
        // Taken, so that even the one name that passes the rules is not stored, and the closing
        // asserts hold for all four rows.
        var check = new AnsweringNickCheck { Taken = true };
        PvpSettingsScene.NickCheck = check;
        try
        {
            // Zero lifts the field's own limit, so the 17 characters reach `OnSave` uncut.
            window.NickInput!.characterLimit = 0;
            window.NickInput.text = typed;
            window.OnSave();
            Assert.Equal(asked == null ? Array.Empty<string>() : new[] { asked }, check.Asked);
            Assert.Equal(refusal ?? "", window.Hint!.text);
            if (asked != null) Assert.Contains(App.GetMessageText("check_nick"), PvpWorlds.Toasts(w));
            Assert.Null(w.Store.GetUserData().Nick);
            Assert.True(w.Host.World.Scenes.IsLoaded(SceneNames.PvpSettings));
        }
        finally { PvpSettingsScene.NickCheck = new NoGameServerNickCheck(); }
    }

    [Fact]
    public void AFreeNicknameIsStoredAndTheMapGoesOnToTheLobby()
    {
        // The starting energy is kept and must be enough for the lobby, or the energy offer would
        // open after the save instead.
        using var w = OnMap();
        w.Click("Location/MainMenuPanel/Pvp");
        AwaitWindow(w, SceneNames.PvpSettings);
        var window = w.Get<PvpSettingsScene>(SceneNames.PvpSettings);
        PvpSettingsScene.NickCheck = new AnsweringNickCheck();
        try
        {
            window.NickInput!.text = "Кент";
            w.Click("PvpSettings/Box/SaveButton");
            AwaitWindow(w, SceneNames.PvpLobby);
            Assert.Equal("Кент", w.Store.GetUserData().Nick);
            Assert.False(w.Host.World.Scenes.IsLoaded(SceneNames.PvpSettings));
            PvpController.Instance!.Disconnect();
        }
        finally { PvpSettingsScene.NickCheck = new NoGameServerNickCheck(); }
    }

    [Fact]
    public void WithoutAGameServerTheCheckReportsTheServerUnreachableAndStoresNothing()
    {
        // `NickCheck` is not set here: the test relies on `NoGameServerNickCheck` being in place,
        // which is why the other tests restore it.
        using var w = OnMap();
        w.OpenWindow(SceneNames.PvpSettings, null);
        var window = w.Get<PvpSettingsScene>(SceneNames.PvpSettings);
        window.NickInput!.text = "Кент";
        window.OnSave();
        var error = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
        Assert.True(error.IsShow());
        Assert.Equal(App.GetMessageText("http_request_error") + "\n Нет игрового сервера", error.question!.text);
        Assert.Null(w.Store.GetUserData().Nick);
        Assert.False(window.SaveButton!.interactable);
        // The button stays locked for `SaveLockTime` after a save, even a failed one; the extra
        // 0.2 s steps just past that.
        w.Host.StepSeconds(PvpSettingsScene.SaveLockTime + 0.2f);
        Assert.True(window.SaveButton.interactable);
    }

    [Fact]
    public void BoughtEnergyFliesInAndOnlyThenTheWindowClosesAndTheLobbyOpens()
    {
        using var w = OnMap(u =>
        {
            u.Nick = "Кент";
            u.GetAsset(UserAssetType.Energy).Value = 1;
        });
        // `EnergyPrice` is the amount of energy bought and `MoneyPrice` what it costs. The money
        // is read before the click so that the difference can be checked.
        var pvp = w.Store.GetGameData().PvpData;
        var money = w.Store.GetUserData().GetAsset(UserAssetType.Money).Value;
        w.Click("Location/MainMenuPanel/Pvp");
        AwaitWindow(w, SceneNames.PvpNotEnergy);
        Assert.Equal(pvp.EnergyPrice.ToString(), w.Get<Text>("PvpNotEnergy/Box/EnergyAmount").text);
        Assert.Equal(pvp.MoneyPrice.ToString(), w.Get<Text>("PvpNotEnergy/Box/BuyButton/MoneyAmount").text);
        Assert.Equal("У тебя: 1", w.Get<Text>("PvpNotEnergy/Box/EnergyHave").text);
        w.Click("PvpNotEnergy/Box/BuyButton");
        var window = w.Get<PvpNotEnergyScene>(SceneNames.PvpNotEnergy);
        // The purchase is booked at the click, while the energy is still flying: 1 becomes 1 +
        // `EnergyPrice` at once. Only the closing of the window waits for the flight.
        Assert.True(window.IsFlying);
        Assert.Equal(1 + pvp.EnergyPrice, w.Energy);
        Assert.Equal(money - pvp.MoneyPrice, w.Store.GetUserData().GetAsset(UserAssetType.Money).Value);
        Assert.Equal(1, w.PlayedCount("Sounds/Kassa"));
        // Half a second in, the flight must still hold the window open; without this check,
        // closing at once would pass too.
        w.Host.StepSeconds(0.5f);
        Assert.True(w.Host.World.Scenes.IsLoaded(SceneNames.PvpNotEnergy));
        AwaitWindow(w, SceneNames.PvpLobby, 300);
        Assert.False(w.Host.World.Scenes.IsLoaded(SceneNames.PvpNotEnergy));
        PvpController.Instance!.Disconnect();
    }

    [Fact]
    public void WithoutTheMoneyTheMoneyShopOpensAndTheWindowStays()
    {
        using var w = OnMap(u =>
        {
            u.Nick = "Кент";
            u.GetAsset(UserAssetType.Energy).Value = 1;
            u.GetAsset(UserAssetType.Money).Value = 0;
        });
        // Opened directly rather than through the map's button, since only the buy button's
        // refusal matters here. With 0 money the energy must stay at 1.
        w.OpenWindow(SceneNames.PvpNotEnergy, null);
        w.Click("PvpNotEnergy/Box/BuyButton");
        AwaitWindow(w, SceneNames.Lombard);
        Assert.True(w.Host.World.Scenes.IsLoaded(SceneNames.PvpNotEnergy));
        Assert.Equal(1, w.Energy);
    }
}
