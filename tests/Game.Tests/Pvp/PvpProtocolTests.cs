/*
 * Pins the text that two players' games and the PvP server must agree on, by calling the static
 * helpers directly with fixed inputs and comparing exact strings, numbers or exception types. No
 * connection is opened: envelopes are signed, wrapped and opened in memory, and turn records go to
 * JSON and back. Tests that depend on the clock or the level store create a GameWorld first and
 * dispose it at the end, because the helpers they call take neither as an argument. The last test
 * runs no game code beyond reading one list; it compares that list with names found in the source
 * text of the server and the game.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;
using StreetChain.Tests.Support;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>The PvP wire format: envelopes, payload numbers, the turn record and the nickname rule.</summary>
public class PvpProtocolTests
{
    [Theory]
    // The same vectors are pinned in the PvP server's tests, so both sides sign alike.
    [InlineData("id,abc,level,9", "sock-1", "salt", "9fbfb6852732ce655cfa2698a9dcf7f1")]
    [InlineData("level,9,id,abc", "sock-1", "salt", "81a1d05886686012ab164fc497bc6410")]
    [InlineData("name,Кент,win,2", "AbC_1", "s1", "9f59152eb9a1f579e0dc63d88cb57043")]
    public void TheSignatureCoversTheCompactTextInMemberOrderTheOwnIdAndTheSalt(string members, string id, string salt, string sig)
    {
        // The flat list is read in pairs, so "id,abc,level,9" becomes the members id=abc and
        // level=9 in that order. The first two rows hold the same pairs swapped and expect
        // different signatures: reordering members breaks a signature.
        var parts = members.Split(',');
        var data = PvpJson.Object(Enumerable.Range(0, parts.Length / 2).Select(i => (parts[2 * i], parts[2 * i + 1])).ToArray());
        Assert.Equal(sig, PvpEnvelope.Sign(data, id, salt));
        var envelope = PvpEnvelope.Wrap(data, id, salt);
        Assert.Equal(new[] { "sig", "data" }, envelope.Select(m => m.Key));
        Assert.Equal(PvpJson.Compact(data), PvpJson.Compact(PvpEnvelope.Open(JsonNode.Parse(envelope.ToJsonString()), id, salt)));
    }

    [Fact]
    public void ACompactTextHasNoWhiteSpaceAndEscapesOnlyWhatTheServerEscapes()
    {
        var data = PvpJson.Object(("name", "Кент"), ("odd", "a\"b\\c\nd"));
        Assert.Equal("{\"name\":\"Кент\",\"odd\":\"a\\\"b\\\\c\\nd\"}", PvpJson.Compact(data));
        var list = new JsonArray(PvpJson.Object(("id", "1")), PvpJson.Object(("id", "2")));
        Assert.Equal("[{\"id\":\"1\"},{\"id\":\"2\"}]", PvpJson.Compact(list));
    }

    [Fact]
    public void TheSocketWritesEveryPayloadKindThroughItsCompiledJsonCodeInMemberOrder()
    {
        // The socket's options name no reflection fallback, so a payload kind the compiled code lacks fails here
        // as it would in the native program, where reflection-built writers do not exist.
        var serializer = SocketIoPvpSocket.PayloadSerializer();
        var envelope = PvpEnvelope.Wrap(PvpJson.Object(("state", "Invite"), ("name", "Кент")), "me", "salt");
        var payloads = new (object payload, string json)[]
        {
            (envelope, envelope.ToJsonString()),
            (new JsonArray(PvpJson.Object(("id", "1")), 2), "[{\"id\":\"1\"},2]"),
            (JsonValue.Create("text")!, "\"text\""),
            ("plain", "\"plain\""),
        };
        // The serializer takes the list of a message's arguments, so a single payload comes out
        // inside one more pair of brackets: "plain" becomes ["plain"].
        foreach (var (payload, json) in payloads)
            Assert.Equal("[" + json + "]", serializer.Serialize(new[] { payload }).Json);
    }

    [Fact]
    public void AnEnvelopeForAnotherIdOrWithoutSignatureIsRefused()
    {
        // Every refusal below has the same exception type, whether the id differs, the salt
        // differs, the signature is absent or the payload is not an object. The clones give each
        // attempt its own copy of the envelope.
        var envelope = PvpEnvelope.Wrap(PvpJson.Object(("state", "Invite"), ("id", "x")), "me", "salt");
        Assert.Throws<PvpSignatureException>(() => PvpEnvelope.Open(envelope.DeepClone(), "other", "salt"));
        Assert.Throws<PvpSignatureException>(() => PvpEnvelope.Open(envelope.DeepClone(), "me", "pepper"));
        Assert.Throws<PvpSignatureException>(() => PvpEnvelope.Open(new JsonObject { ["data"] = PvpJson.Object(("id", "x")) }, "me", "salt"));
        Assert.Throws<PvpSignatureException>(() => PvpEnvelope.Open(JsonValue.Create("text"), "me", "salt"));
    }

    [Fact]
    public void AMessageWithoutPayloadCarriesTheTimeStampSinceEightOClock()
    {
        // The world must exist before Wrap is called: the expected stamp is counted from
        // GameWorld.Start, so the envelope has to read the world's clock and not the machine's.
        using var w = new GameWorld();
        var envelope = PvpEnvelope.Wrap(null, "me", "salt");
        var data = (JsonObject)envelope["data"]!;
        Assert.Equal(new[] { "data" }, data.Select(m => m.Key));
        var ms = double.Parse(PvpJson.Text(data, "data")!, System.Globalization.CultureInfo.InvariantCulture);
        // Counting starts at 08:00 on 1 January 1970, which makes the stamp 28,800,000 ms smaller
        // than ordinary Unix time in milliseconds.
        Assert.Equal((GameWorld.Start - new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc)).TotalMilliseconds, ms);
        // The signature covers the stamp object that takes the place of the missing payload, so
        // such a message is signed like any other.
        Assert.Equal(PvpEnvelope.Sign(data, "me", "salt"), PvpJson.Text(envelope, "sig"));
    }

    [Fact]
    public void FightParamsCarryOnlyTheValuesAboveZero()
    {
        // A zero is left out instead of written, and the reader tested below takes an absent
        // member as 0, so (0, 5) survives the trip.
        Assert.Equal("eyJEYW1hZ2UiOiI1In0=", B64X.ToB64(PvpController.FightParamsJson(0, 5)));
        Assert.Equal("{\"Damage\":\"5\"}", B64X.FromB64("eyJEYW1hZ2UiOiI1In0="));
        Assert.Equal("{\"Health\":\"3\",\"Damage\":\"5\"}", PvpController.FightParamsJson(3, 5));
        Assert.Equal("{}", PvpController.FightParamsJson(0, 0));
    }

    /// <summary>
    /// A null pair marks a row that must be refused. Malformed JSON, a list, a bare number and a
    /// value out of range must all surface as FormatException, so a caller has one type to handle.
    /// </summary>
    [Theory]
    [InlineData("{\"Damage\":\"5\"}", 0, 5)]
    [InlineData("{\"Health\":\"3\",\"Damage\":\"5\"}", 3, 5)]
    [InlineData("{}", 0, 0)]
    [InlineData("{\"Health\":\"-3\"}", null, null)]
    [InlineData("{\"Damage\":\"99999999\"}", null, null)]
    [InlineData("{\"Damage\":5}", null, null)]
    [InlineData("[]", null, null)]
    [InlineData("{", null, null)]
    public void TheOpponentsFightParamsAreReadInRange(string json, int? health, int? damage)
    {
        if (health == null) Assert.Throws<FormatException>(() => PvpController.ReadFightParams(json));
        else Assert.Equal((health.Value, damage!.Value), PvpController.ReadFightParams(json));
    }

    /// <summary>
    /// Both bounds are inclusive: "0" passes with a minimum of 0. "1e3" is refused for its form
    /// although 1000 would be in range, and a number too large for an int gives FormatException,
    /// not OverflowException.
    /// </summary>
    [Theory]
    [InlineData("12", 0, 100, 12)]
    [InlineData("0", 0, 100, 0)]
    [InlineData("-3", -5, 5, -3)]
    [InlineData("101", 0, 100, null)]
    [InlineData("-1", 0, 100, null)]
    [InlineData("1e3", 0, 10000, null)]
    [InlineData(" 7", 0, 100, null)]
    [InlineData("99999999999", 0, int.MaxValue, null)]
    [InlineData("", 0, 100, null)]
    public void PeerNumbersArePlainDigitsInRange(string text, int min, int max, int? expected)
    {
        var data = PvpJson.Object(("n", text));
        if (expected is { } n) Assert.Equal(n, PvpJson.Int(data, "n", min, max));
        else Assert.Throws<FormatException>(() => PvpJson.Int(data, "n", min, max));
        // A JSON number is refused even when in range, since numbers travel as strings.
        Assert.Throws<FormatException>(() => PvpJson.Int(new JsonObject { ["n"] = 5 }, "n", 0, 10));
    }

    [Fact]
    public void AnEmptyTurnHasItsMembersInOrderWithEmptyListsAndAFreshSlime()
    {
        // The whole text is compared, so renaming, reordering or adding a member fails here.
        // Unused lists are written as [] and not as null.
        var json = new PvpTurn().ToJson();
        Assert.Equal("{\"IsMiss\":false,\"Eaters\":[],\"TileItems1\":[],\"TileItems2\":[],\"CollectedTileItems\":[],"
                     + "\"Slime\":{\"FromX\":0,\"FromY\":0,\"ToX\":0,\"ToY\":0,\"Type\":0,\"SpawnDelay\":-1}}", json);
    }

    [Fact]
    public void MovesBeforeTheFirstStepGoToTheFirstListAndAllLaterOnesToTheSecond()
    {
        var turn = new PvpTurn { IsMiss = true };
        var item = new TileItem(TileItemType.Red, null);
        turn.AddAnimation(item, new Tile(1, 6), new Tile(1, 5));
        // Applies to the move added just before it, whose SpawnDelay becomes 2; moves without this
        // call keep -1.
        turn.SetLastIsNew(2);
        turn.NextStep();
        turn.AddAnimation(item, new Tile(2, 3), new Tile(3, 2));
        // A second step opens no third list: the move from (4, 4) joins the one from (2, 3), hence
        // the FromX values 2 and 4 below.
        turn.NextStep();
        turn.AddAnimation(item, new Tile(4, 4), new Tile(4, 3));
        turn.AddEater(0, 0, 1, 1);
        turn.AddCollectedTileItem(3, 4);
        turn.SetSlime(TileItemType.Red, 3, 4);
        var back = PvpTurn.FromJson(turn.ToJson());
        Assert.True(back.IsMiss);
        Assert.Single(back.TileItems1!);
        Assert.Equal(2, back.TileItems1![0].SpawnDelay);
        Assert.Equal(new[] { 2, 4 }, back.TileItems2!.Select(m => m.FromX));
        Assert.Equal(-1, back.TileItems2![0].SpawnDelay);
        // Setting the slime fills its target cell, leaves the source at 0, 0 and turns the fresh
        // record's SpawnDelay of -1 into 0.
        Assert.Equal((3, 4, 0, 0, 0), (back.Slime!.ToX, back.Slime.ToY, back.Slime.FromX, back.Slime.FromY, back.Slime.SpawnDelay));
        Assert.Equal(new System.Numerics.Vector2(3, 4), Assert.Single(back.CollectedTileItems!));
        Assert.Contains("\"CollectedTileItems\":[{\"x\":3,\"y\":4}]", turn.ToJson());
    }

    /// <summary>
    /// Cells must be whole numbers on the board, item types known and delays within range. A record
    /// that is valid JSON but not an object is refused with the same exception family.
    /// </summary>
    [Theory]
    [InlineData("{\"TileItems1\":[{\"FromX\":0,\"FromY\":0,\"ToX\":9,\"ToY\":0,\"Type\":0,\"SpawnDelay\":-1}]}")]
    [InlineData("{\"TileItems2\":[{\"FromX\":0,\"FromY\":0,\"ToX\":1,\"ToY\":0,\"Type\":12345,\"SpawnDelay\":-1}]}")]
    [InlineData("{\"Eaters\":[{\"FromX\":-1,\"FromY\":0,\"ToX\":1,\"ToY\":0}]}")]
    [InlineData("{\"CollectedTileItems\":[{\"x\":2.5,\"y\":1}]}")]
    [InlineData("{\"Slime\":{\"ToX\":7,\"ToY\":0,\"Type\":0,\"SpawnDelay\":0}}")]
    [InlineData("{\"TileItems1\":[{\"FromX\":0,\"FromY\":0,\"ToX\":1,\"ToY\":0,\"Type\":0,\"SpawnDelay\":9999}]}")]
    [InlineData("[1,2]")]
    public void AnOpponentsTurnOffTheBoardOrWithUnknownItemsIsRefused(string json) =>
        Assert.ThrowsAny<JsonException>(() => PvpTurn.FromJson(json));

    /// <summary>
    /// Check returns null for an accepted name and otherwise the text of the refusal. Lengths 3 and
    /// 16 pass while 2 and 17 fail, and U+0085 shows that control characters beyond ASCII count
    /// too.
    /// </summary>
    [Theory]
    [InlineData("Кент", null)]
    [InlineData("abc", null)]
    [InlineData("O'Neil", null)]
    [InlineData("abcdefghijklmnop", null)]
    [InlineData("ab", PvpNick.LengthText)]
    [InlineData("abcdefghijklmnopq", PvpNick.LengthText)]
    [InlineData("a\\bc", PvpNick.CharactersText)]
    [InlineData("a\"bc", PvpNick.CharactersText)]
    [InlineData("ab\tc", PvpNick.CharactersText)]
    [InlineData("ab\u0085c", PvpNick.CharactersText)]
    public void NicknamesAreThreeToSixteenCharactersWithoutBackslashesQuotesOrControls(string nick, string? refusal) =>
        Assert.Equal(refusal, PvpNick.Check(nick));

    /// <summary>
    /// Outer spaces go as well. Normalizing first matters, because Check refuses a double quote but
    /// accepts an apostrophe.
    /// </summary>
    [Fact]
    public void APlayersDoubleQuoteBecomesAnApostrophe() => Assert.Equal("Big'Bob", PvpNick.Normalize(" Big\"Bob "));

    [Theory]
    [InlineData(20, 15, 8, 13)]
    [InlineData(9, 30, 8, 8)]
    [InlineData(5, 30, 4, 4)]
    [InlineData(1, 1, 1, 1)]
    // Players past the map draw any level of it (200 levels are committed).
    [InlineData(5000, 5000, 8, 200)]
    public void TheLevelIsOneBothPlayersHavePassed(int own, int enemy, int low, int high)
    {
        using var w = new GameWorld();
        for (var seed = 0; seed < 40; seed++)
        {
            // Fixed seeds make the forty draws repeatable. They show that results stay inside the
            // bounds, not that both ends are reached.
            var r = new System.Random(seed);
            var level = PvpLevels.Draw(own, enemy, (a, b) => r.Next(a, b));
            Assert.InRange(level, low, high);
            Assert.True(PvpLevels.IsPlayable(level));
        }
        Assert.False(PvpLevels.IsPlayable(0));
        Assert.False(PvpLevels.IsPlayable(5000));
    }

    [Fact]
    public void ALevelWithACellDrawnAtRandomIsNeverDrawnNorPlayable()
    {
        // Levels 1 to 8 and 11 each get a cell whose colour every reading of the level draws anew.
        using var w = new GameWorld(content: c => { foreach (var n in Enumerable.Range(1, 8).Append(11)) PvpWorlds.AddRandomCell(c, n); });
        // Level 10 is the untouched neighbour, so the two checks together show that the random
        // cell alone makes the difference.
        Assert.False(PvpLevels.IsPlayable(11));
        Assert.True(PvpLevels.IsPlayable(10));
        Assert.Equal(1, w.Store.GetLevel(11)!.RandomCells);
        Assert.Equal(0, w.Store.GetLevel(10)!.RandomCells);
        // A draw of such a level gives way to the nearest level below that both see alike; with none below, to
        // the nearest above that both players have passed.
        Assert.Equal(10, PvpLevels.Draw(20, 20, (_, _) => 11));
        // Levels 1 to 8 all have a random cell, so the search turns upwards and finds 9. In the
        // next case both players stand at 9 and have not passed it, so no level is left and the
        // draw throws.
        Assert.Equal(9, PvpLevels.Draw(10, 20, (_, _) => 8));
        Assert.Throws<InvalidOperationException>(() => PvpLevels.Draw(9, 9, (_, _) => 8));
        // Starting a fight checks the level itself, so a level that did not come from Draw is
        // refused too.
        Assert.Throws<ArgumentException>(() => PvpController.GetInstance().StartGame("enemy", true, 11));
    }

    /// <summary>
    /// The game messages a player has relayed through "forward" are listed twice: by the server, which relays no
    /// other (a message it does not list is dropped without a word to either player), and by the game
    /// (<see cref="PvpController.ForwardedMessages"/>). A new message must be in both lists and be sent under its
    /// listed name.
    /// </summary>
    [Fact]
    public void TheGameForwardsTheMessagesTheServerRelaysAndNoOther()
    {
        var server = File.ReadAllText(SourceTree.PathOf("servers/pvp/src/server.js"));
        // The lazy group with Singleline lets the list span several lines and stops at its first
        // closing bracket. Names are then picked up in single quotes, so the declaration's form
        // and quoting must stay as they are.
        var set = Regex.Match(server, @"const FORWARDED = new Set\(\[(.*?)\]\);", RegexOptions.Singleline);
        Assert.True(set.Success, "no FORWARDED set in servers/pvp/src/server.js");
        var relayed = Regex.Matches(set.Groups[1].Value, @"'([^']+)'").Select(m => m.Groups[1].Value).ToHashSet();
        var listed = PvpController.ForwardedMessages.ToHashSet();
        // Finds names written as a literal first argument on the same line as the call. A name
        // passed through a constant would not be counted as sent.
        var sent = SourceTree.CodeLines("src/Game").SelectMany(l => Regex.Matches(l.Text, @"SendForward\(""([^""]+)""").Select(m => m.Groups[1].Value))
            .ToHashSet();
        // Guards against a pattern that matches but reads too little; shortening the server's list
        // below seven names means changing this number as well.
        Assert.True(relayed.Count >= 7, "the server's list was not read: " + set.Groups[1].Value);
        Assert.Empty(listed.Except(relayed).Select(m => m + ": listed by the game, dropped by the server"));
        Assert.Empty(relayed.Except(listed).Select(m => m + ": relayed by the server, missing from PvpController.ForwardedMessages"));
        Assert.Empty(sent.Except(listed).Select(m => m + ": sent through forward, missing from PvpController.ForwardedMessages"));
        Assert.Empty(listed.Except(sent).Select(m => m + ": listed, but the game never sends it"));
    }
}
