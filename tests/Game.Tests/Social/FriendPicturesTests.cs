using System.Buffers.Binary;
using System.IO.Compression;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Social;

/// <summary>Which friends' pictures are fetched and which downloads are shown.</summary>
public sealed class FriendPicturesTests : IDisposable
{
    public FriendPicturesTests() => SocialSdk.BaseUrl = "http://127.0.0.1:5080";

    public void Dispose() => SocialSdk.BaseUrl = null;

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

    // An RGBA picture of the size, in one colour; the header may announce another size than the pixels.
    private static byte[] Png(int width, int height, int? announcedWidth = null)
    {
        using var file = new MemoryStream();
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            file.Write(len);
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            file.Write(data);
            file.Write(new byte[4]);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, announcedWidth ?? width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk("IHDR", header);
        using var pixels = new MemoryStream();
        using (var z = new ZLibStream(pixels, CompressionLevel.Fastest, true))
            for (var y = 0; y < height; y++) { z.WriteByte(0); z.Write(Enumerable.Repeat((byte)200, width * 4).ToArray()); }
        Chunk("IDAT", pixels.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    public static TheoryData<byte[]?, string?, bool> Downloads => new()
    {
        { Png(130, 130), "image/png", true },
        { Png(130, 130), "text/html", false },
        { Png(130, 130), null, false },
        { Png(600, 10), "image/png", false },
        { Png(10, 10, announcedWidth: 100000), "image/png", false },
        { Png(10, 10).Take(40).ToArray(), "image/png", false },
        { "<html>hello</html>"u8.ToArray(), "image/png", false },
        { Array.Empty<byte>(), "image/png", false },
        { null, "image/png", false },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void OnlyAPngWithinTheBoundsBecomesAPicture(byte[]? bytes, string? type, bool shown)
    {
        var sprite = FriendPictures.Decode(bytes, type, "Friend");
        Assert.Equal(shown, sprite != null);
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
        w.OpenWindow(SceneNames.Gift, (int)GiftScene.Type.Send);
        var title = w.Get<Text>(SceneNames.Gift + "/Box/Title");
        Assert.Equal(send, title.text);
        w.Get<GiftScene>(SceneNames.Gift).ToggleSceneType(false);
        Assert.Equal(receive, title.text);
    }

    [Fact]
    public void AnAwardIsNamedInThePlayersLanguage()
    {
        using var w = new Scenes.GameWorld("English").Boot(SceneNames.HistoryRolick);
        Assert.Equal("10 Signet rings", ResultScreen.AwardCaption(new AwardItem(AwardType.Ring, 10)));
        Assert.Equal("+5 Experience", ResultScreen.AwardCaption(new AwardItem(AwardType.Experience, 5), plus: true));
    }
}
