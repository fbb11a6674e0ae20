/*
 * Checks how GameSettings.Parse reads sectioned key=value text, builds the salt from it and
 * refuses bad input without repeating secret values in the error. Most tests parse text given
 * inline; the last one loads the settings through a CoreWorld's store.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Core;

public class SettingsTests
{
    /// <summary>
    /// A valid block of 10, 9 and 21 characters. It ends with a line break so that more sections
    /// can be appended.
    /// </summary>
    private const string Secrets = "[secrets]\nsaltHead=abcdefghij\nsaltMiddle=klmnopqrs\nstorePassPhrase=Pass;Phrase#012345678\n";

    [Fact]
    public void TheSaltJoinsBothFixedTextsAndTheHttpKey()
    {
        // Both kinds of line ending are mixed here. The URL holds a second equals sign and the
        // pass phrase a semicolon and a hash, and all of them must stay part of the value.
        var s = GameSettings.Parse("[net]\r\nbaseUrl=http://x/a?b=c\r\nhttpKey=key1\r\n" + Secrets);
        Assert.Equal("abcdefghijklmnopqrskey1", s.Salt);
        Assert.Equal("http://x/a?b=c", s.ReadValue("net", "baseUrl"));
        Assert.Equal("Pass;Phrase#012345678", s.StorePassPhrase);
        Assert.Equal("", s.ReadValue("net", "pvpUrl"));
        Assert.Equal("", s.ReadValue("nosuch", "key"));
        // Without an httpKey the salt is just the two fixed texts.
        Assert.Equal("abcdefghijklmnopqrs", GameSettings.Parse(Secrets).Salt);
    }

    /// <summary>
    /// The rows break one rule each: capitals in the head, a middle of 7 letters instead of 9, and
    /// no pass phrase.
    /// </summary>
    [Theory]
    [InlineData("[secrets]\nsaltHead=ABCDEFGHIJ\nsaltMiddle=klmnopqrs\nstorePassPhrase=123456789012345678901\n", "saltHead")]
    [InlineData("[secrets]\nsaltHead=abcdefghij\nsaltMiddle=klmnopq\nstorePassPhrase=123456789012345678901\n", "saltMiddle")]
    [InlineData("[secrets]\nsaltHead=abcdefghij\nsaltMiddle=klmnopqrs\n", "storePassPhrase")]
    public void MissingOrMalformedSecretsAreNamedButNotShown(string text, string key)
    {
        var e = Assert.Throws<GameConfigException>(() => GameSettings.Parse(text));
        Assert.Contains(key, e.Message);
        Assert.DoesNotContain("ABCDEFGHIJ", e.Message);
    }

    [Fact]
    public void ABrokenLineIsReportedByItsNumberWithoutItsText()
    {
        var e = Assert.Throws<GameConfigException>(() => GameSettings.Parse(Secrets + "[net\nhttpKey=topsecret\n"));
        Assert.DoesNotContain("topsecret", e.Message);
        Assert.DoesNotContain("abcdefghij", e.Message);
        // A key given twice in one section is refused; neither value wins.
        Assert.Throws<GameConfigException>(() => GameSettings.Parse(Secrets + "[net]\nhttpKey=a\nhttpKey=b\n"));
    }

    [Fact]
    public void TheCommittedSettingsCarryTheDevelopmentValues()
    {
        using var w = new CoreWorld();
        var s = w.Store.Settings;
        // Loading again returns the same object, not a second parse.
        Assert.Same(s, w.Store.LoadSettings());
        Assert.StartsWith("http", s.ReadValue("net", "baseUrl"));
        Assert.StartsWith("http", s.ReadValue("net", "pvpUrl"));
        Assert.Equal(21, s.StorePassPhrase.Length);
        Assert.Equal(App.Salt, s.Salt);
        Assert.EndsWith(s.ReadValue("net", "httpKey"), App.Salt);
        Assert.DoesNotContain(w.Log, l => l.text.Contains(App.Salt) || l.text.Contains(s.StorePassPhrase));
    }
}
