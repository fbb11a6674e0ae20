/*
 * Checks which picture addresses and downloads FriendPictures accepts, then the gift window's
 * title and the award captions in several languages. The picture tests open no scene: they share
 * only the static SocialSdk.BaseUrl, set before each case and cleared after it. The window and
 * caption tests boot a GameWorld in the wanted language first, because the texts they compare come
 * out in that world's language.
 */
using StreetChain.Engine;
using StreetChain.Game;
using static StreetChain.Tests.Support.TestPng;

namespace StreetChain.Game.Tests.Social;

/// <summary>Which friends' pictures are fetched and which downloads are shown.</summary>
public sealed class FriendPicturesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every row starts with this address as the
    /// service's own.
    /// </summary>
    public FriendPicturesTests() => SocialSdk.BaseUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// The address is static and would outlive the case, so it is cleared for the tests that run
    /// later.
    /// </summary>
    public void Dispose() => SocialSdk.BaseUrl = null;

    /// <summary>
    /// A picture must match the base address in scheme, host and port, and have an id after
    /// "/social/avatar/". The refused rows include an empty id, a query, a user name in the
    /// address, and "avatar/../me", which resolves to "/social/me". Null or unreadable text gives
    /// false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/social/avatar/u0123456789abcdef", true)]
    [InlineData("http://127.0.0.1:5080/social/avatar/", false)]
    [InlineData("http://127.0.0.1:5081/social/avatar/u01", false)] // another port
    [InlineData("https://127.0.0.1:5080/social/avatar/u01", false)] // another scheme
    [InlineData("http://198.51.100.7:5080/social/avatar/u01", false)] // another host
    [InlineData("http://127.0.0.1:5080/social/me", false)]
    [InlineData("http://127.0.0.1:5080/social/avatar/../me", false)]
    [InlineData("http://127.0.0.1:5080/social/avatar/u01?size=9000", false)]
    [InlineData("http://user:pw@127.0.0.1:5080/social/avatar/u01", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not an address", false)]
    [InlineData(null, false)]
    public void OnlyOurOwnServicesAvatarsAreFetched(string? url, bool fetched) =>
        Assert.Equal(fetched, FriendPictures.IsOwnPicture(url));

    /// <summary>
    /// The first row is the good one. The others fail by their type, by a side of 600, by a header
    /// announcing 100000 pixels over a 10x10 image, or by data cut to 40 bytes, just past the 33
    /// that a PNG's signature and header chunk fill.
    /// </summary>
    public static TheoryData<byte[]?, string?, bool> Downloads => new()
    {
        { Flat(130, 130), "image/png", true },
        { Flat(130, 130), "text/html", false },
        { Flat(130, 130), null, false },
        { Flat(600, 10), "image/png", false },
        { Flat(10, 10, announcedWidth: 100000), "image/png", false },
        { Flat(10, 10).Take(40).ToArray(), "image/png", false },
        { "<html>hello</html>"u8.ToArray(), "image/png", false },
        { Array.Empty<byte>(), "image/png", false },
        { null, "image/png", false },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void OnlyAPngWithinTheBoundsBecomesAPicture(byte[]? bytes, string? type, bool shown)
    {
        // A refused download comes back as null; an exception here would fail the row.
        var sprite = FriendPictures.Decode(bytes, type);
        Assert.Equal(shown, sprite != null);
        // 130 is the width of the only accepted row, so another accepted size needs its own
        // expected width.
        if (shown) Assert.Equal(130, sprite!.texture.width);
    }
}

/// <summary>The gifts window in the player's language, in both modes.</summary>
public sealed class GiftWindowTests
{
    [Theory]
    [InlineData("English", "Send a gift", "Receive a gift")]
    [InlineData("Spanish", "Enviar un regalo", "Recibir un regalo")]
    public void TheTitleFollowsTheModeInThePlayersLanguage(string language, string send, string receive)
    {
        using var w = new Scenes.GameWorld(language).Boot(SceneNames.HistoryRolick);
        // The mode travels as the window's integer parameter.
        w.OpenWindow(SceneNames.Gift, (int)GiftScene.Type.Send);
        var title = w.Get<Text>(SceneNames.Gift + "/Box/Title");
        Assert.Equal(send, title.text);
        // False switches the open window to receiving, and the same Text object must change
        // without the window being reopened.
        w.Get<GiftScene>(SceneNames.Gift).ToggleSceneType(false);
        Assert.Equal(receive, title.text);
    }

    [Fact]
    public void AnAwardIsNamedInThePlayersLanguage()
    {
        // AwardCaption is given no language, so the booted world has to set it.
        using var w = new Scenes.GameWorld("English").Boot(SceneNames.HistoryRolick);
        Assert.Equal("10 rings", ResultScreen.AwardCaption(new AwardItem(AwardType.Ring, 10)));
        Assert.Equal("1 ring", ResultScreen.AwardCaption(new AwardItem(AwardType.Ring, 1)));
        Assert.Equal("+5 experience", ResultScreen.AwardCaption(new AwardItem(AwardType.Experience, 5), plus: true));
    }

    /// <summary>A count takes the form its language gives it: Russian one, few or many; Spanish one for exactly 1
    /// and another for every other count, each the translation of the Russian one and many forms.</summary>
    [Theory]
    [InlineData("Russian", AwardType.Ring, 1, "1 печатка")]
    [InlineData("Russian", AwardType.Ring, 2, "2 печатки")]
    [InlineData("Russian", AwardType.Ring, 5, "5 печаток")]
    [InlineData("Russian", AwardType.Ring, 10, "10 печаток")]
    [InlineData("Russian", AwardType.Ring, 11, "11 печаток")]
    [InlineData("Russian", AwardType.Ring, 21, "21 печатка")]
    [InlineData("Russian", AwardType.Ring, 0, "0 печаток")]
    [InlineData("Russian", AwardType.Ring, 111, "111 печаток")]
    [InlineData("Russian", AwardType.Ring, 1_000_001, "1000001 печатка")]
    [InlineData("Russian", AwardType.Mobile, 150, "150 мобил")]
    [InlineData("Russian", AwardType.Energy, 3, "3 семки")]
    [InlineData("Russian", AwardType.Star, 25, "25 звёзд")]
    [InlineData("Russian", AwardType.Money, 1, "1 бабла")]
    [InlineData("Russian", AwardType.Experience, 22, "22 опыта")]
    [InlineData("Spanish", AwardType.Ring, 1, "1 anillo")]
    [InlineData("Spanish", AwardType.Ring, 21, "21 anillos")]
    [InlineData("Spanish", AwardType.Energy, 1, "1 pipa")]
    [InlineData("Spanish", AwardType.Energy, 2, "2 pipas")]
    [InlineData("Spanish", AwardType.Mobile, 1, "1 móvil")]
    [InlineData("Spanish", AwardType.Mobile, 111, "111 móviles")]
    [InlineData("Spanish", AwardType.Star, 1, "1 estrella")]
    [InlineData("Spanish", AwardType.Star, 0, "0 estrellas")]
    [InlineData("Spanish", AwardType.Experience, 5, "5 de experiencia")]
    public void AnAwardTakesThePluralFormOfItsCountInItsLanguage(string language, AwardType type, int value, string caption)
    {
        // In Russian the last digits decide: 21 and 1000001 go with 1, 2 to 4 take the few form,
        // but 11 and 111 take the many form. Money and experience show one fixed word, and large
        // numbers have no separators.
        using var w = new Scenes.GameWorld(language).Boot(SceneNames.HistoryRolick);
        Assert.Equal(caption, ResultScreen.AwardCaption(new AwardItem(type, value)));
    }
}
