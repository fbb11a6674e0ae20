/*
 * Builds a played store on disk, harms it in one named way, then starts the headless game on it
 * and checks what comes back. Played writes the store through the game itself, Damage rewrites the
 * file directly, and StoreWorld runs the game on whatever is left. These helpers share nothing but
 * the path, so each step sees only what the one before it put on disk. The case names are the link
 * between the Cases table and the switch in Damage, and must be spelled the same in both.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

/// <summary>
/// The kinds of damage a store file meets (bit rot, edits, a killed save, a wrong hand), each with where the
/// progress must come back from, whether the damaged entry is kept aside and what the player is told. A played
/// store holds Experience 12 in its main file and 7 in its newest backup; every case then starts the game on the
/// damaged store, and a third start must read the same progress again without a notice (nothing was lost).
/// </summary>
public class StoreDamageTests
{
    /// <summary>
    /// The two values differ from each other and from a new player's 0, so the Experience read back
    /// is enough to tell which copy it came from.
    /// </summary>
    private const int MainExperience = 12, BackupExperience = 7;

    /// <summary>
    /// The copy the progress is expected from; the test turns it into the Experience to look for:
    /// 12, 7 or 0.
    /// </summary>
    public enum From { Main, Backup, NewPlayer }

    /// <summary>
    /// Columns: the damage name, the expected source, whether an entry is kept under a key with the
    /// unreadable suffix, and the notice. The third is true where the progress entry holds text
    /// that cannot be used, and false where it is missing, null or empty, where the file as a whole
    /// does not read, or where the main progress is still accepted.
    /// </summary>
    public static TheoryData<string, From, bool, string?> Cases() => new()
    {
        { "settings entry missing and one character of the progress changed", From.Backup, true, GameResources.RestoredFromBackupText },
        { "one bit of the cipher text flipped", From.Backup, true, GameResources.RestoredFromBackupText },
        { "one bit of the tag flipped", From.Backup, true, GameResources.RestoredFromBackupText },
        { "file is null", From.Backup, false, GameResources.RestoredFromBackupText },
        { "file is an empty object", From.Backup, false, GameResources.RestoredFromBackupText },
        { "progress key missing", From.Backup, false, GameResources.RestoredFromBackupText },
        { "progress is null", From.Backup, false, GameResources.RestoredFromBackupText },
        { "progress is empty text", From.Backup, false, GameResources.RestoredFromBackupText },
        { "entries swapped", From.Backup, true, GameResources.RestoredFromBackupText },
        { "file cut in the middle", From.Backup, false, GameResources.RestoredFromBackupText },
        { "asset of an unknown name", From.Backup, true, GameResources.RestoredFromBackupText },
        { "quests null", From.Main, false, null },
        { "quests hold a null entry", From.Main, false, null },
        { "a quest listed twice", From.Main, false, null },
        { "entry of the earlier form without a tag", From.Main, false, null },
        { "entry made with the earlier pass phrase", From.Main, false, null },
        { "progress damaged and no backups", From.NewPlayer, true, GameResources.StartedAfreshText },
        { "progress key missing and no backups", From.NewPlayer, false, GameResources.StartedAfreshText },
        { "file is an empty object and no backups", From.NewPlayer, false, GameResources.StartedAfreshText },
        { "progress damaged and every backup damaged too", From.NewPlayer, true, GameResources.StartedAfreshText },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DamagedStoresComeBackFromTheNewestGoodCopyAndThePlayerIsTold(string damage, From from, bool keptAside, string? notice)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        Played(path);
        Damage(damage, path);
        // Taken before the store is opened, because the start may move or rewrite the file; the
        // kept copy is compared with this text further down.
        var damagedText = File.ReadAllText(path);

        int experience;
        using (var w = new StoreWorld(new FilePreferenceStore(path)))
        {
            // Reading the progress comes before the notice is checked, so that the notice reflects
            // this read.
            experience = w.Store.GetUserData().Experience;
            Assert.Equal(notice, w.Store.StorageNotice);
            var prefs = (FilePreferenceStore)w.Prefs;
            Assert.Equal(keptAside, prefs.Keys.Any(k => k.Contains(GameResources.UNREADABLE_SUFFIX, StringComparison.Ordinal)));
            // Quit and save before the world is disposed: the second start opens a new
            // FilePreferenceStore, which knows only what reached the disk.
            w.Store.OnQuit();
            prefs.Save();
        }
        // A new player has Experience 0, which is what the default arm stands for.
        Assert.Equal(from switch { From.Main => MainExperience, From.Backup => BackupExperience, _ => 0 }, experience);
        // A main file that was not a readable store is kept as a file of its own.
        if (damage is "file is null" or "file cut in the middle")
            Assert.Contains(Directory.GetFiles(dir.Path), f => f.Contains(".corrupt-") && File.ReadAllText(f) == damagedText);

        using (var again = new StoreWorld(new FilePreferenceStore(path)))
        {
            Assert.Equal(experience, again.Store.GetUserData().Experience);
            Assert.Null(again.Store.StorageNotice);
            // Whatever was read, the store now holds its entries in the current form.
            Assert.StartsWith(StoredEntry.Prefix, again.Prefs.GetString(GameResources.USER_DATA_KEY));
            // Checked in every case, so a settings entry that was removed or swapped must also
            // have been written anew by the first start.
            Assert.StartsWith(StoredEntry.Prefix, again.Prefs.GetString(GameResources.LOCAL_DATA_KEY));
        }
    }

    [Fact]
    public void AFirstStartIsSilentAndABackupIsOnlyEverAGoodFile()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        using (var w = new StoreWorld(new FilePreferenceStore(path)))
        {
            Assert.Equal(3, w.Store.GetUserData().Version);
            Assert.Null(w.Store.StorageNotice);
        }
        Played(path);
        Damage("one bit of the cipher text flipped", path);
        // Created outside the world so that its backups can still be listed after the world is
        // disposed.
        var prefs = new FilePreferenceStore(path);
        using (var w = new StoreWorld(prefs))
        {
            // Settings saved before the progress is read must not push the damaged file into the backups.
            w.Store.GetLocalData().MusicOn = false;
            w.Store.SaveLocalData();
            // Reading 7 and not 0 shows that the good backup outlived the settings save above.
            Assert.Equal(BackupExperience, w.Store.GetUserData().Experience);
        }
        foreach (var (file, values) in prefs.ReadBackups())
            Assert.True(values.Values.All(v => v.StartsWith(StoredEntry.Prefix, StringComparison.Ordinal)), file);
    }

    /// <summary>A player who passed the intro and saved twice: main Experience 12, newest backup 7.</summary>
    private static void Played(string path)
    {
        using var w = new StoreWorld(new FilePreferenceStore(path));
        w.Store.GetLocalData().ShowHistoryRolic = false;
        w.Store.SaveLocalData();
        // IncreaseExperience adds to the total: 0 + 7 is saved first, then 7 + 5 = 12. The order
        // of the two saves is what leaves 7 in the backup and 12 in the main file.
        w.Store.IncreaseExperience(null, BackupExperience);
        w.Store.SaveUserData(null, false);
        w.Store.IncreaseExperience(null, MainExperience - BackupExperience);
        w.Store.SaveUserData(null, false);
    }

    /// <summary>
    /// Needs an undamaged store at the path. A case either changes entries in values or sets text,
    /// which replaces the whole file; an unknown name throws, so a misspelt case cannot pass on an
    /// unharmed store.
    /// </summary>
    private static void Damage(string damage, string path)
    {
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        // Keeps the original progress text, which later cases still need after values has been
        // changed.
        var data = values[GameResources.USER_DATA_KEY];
        string Json() => StoredEntry.Open(data, new[] { StoreWorld.Phrase }, out _);
        // Opens the progress, edits its JSON and seals it again with the current phrase. The tag
        // is therefore right, and only the content can make the game refuse the entry.
        string Edited(Func<JsonObject, JsonObject> edit) =>
            StoredEntry.Seal(edit(JsonNode.Parse(Json())!.AsObject()).ToJsonString(), StoreWorld.Phrase);
        void NoBackups() { foreach (var f in Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json.bak*")) File.Delete(f); }
        string? text = null;
        switch (damage)
        {
            case "settings entry missing and one character of the progress changed":
                values.Remove(GameResources.LOCAL_DATA_KEY);
                values[GameResources.USER_DATA_KEY] = ChangeCharacter(data, data.Length / 2);
                break;
            case "one bit of the cipher text flipped":
            case "progress damaged and no backups":
                // Two cases share this flip; the ending of the name decides whether the backups go
                // as well.
                values[GameResources.USER_DATA_KEY] = FlipBit(data, cipherPart: true);
                if (damage.EndsWith("no backups", StringComparison.Ordinal)) NoBackups();
                break;
            case "one bit of the tag flipped": values[GameResources.USER_DATA_KEY] = FlipBit(data, cipherPart: false); break;
            case "file is null": text = "null"; break;
            case "file is an empty object": text = "{}"; break;
            case "file is an empty object and no backups": text = "{}"; NoBackups(); break;
            case "progress key missing": values.Remove(GameResources.USER_DATA_KEY); break;
            case "progress key missing and no backups": values.Remove(GameResources.USER_DATA_KEY); NoBackups(); break;
            case "progress is null":
                // The entry is serialized alone to get the same quotes and escapes it has inside
                // the file, so the replacement finds it and leaves a bare null: {"k":"abc"}
                // becomes {"k":null}.
                text = JsonSerializer.Serialize(values).Replace(JsonSerializer.Serialize(data), "null");
                break;
            case "progress is empty text": values[GameResources.USER_DATA_KEY] = ""; break;
            // Seal is given no key name, so both entries still open after the swap; only their
            // content shows that they sit under the wrong keys.
            case "entries swapped":
                (values[GameResources.USER_DATA_KEY], values[GameResources.LOCAL_DATA_KEY]) = (values[GameResources.LOCAL_DATA_KEY], data);
                break;
            // The first half of a JSON object lacks its closing brace, so the file as a whole does
            // not parse.
            case "file cut in the middle": text = File.ReadAllText(path)[..(File.ReadAllText(path).Length / 2)]; break;
            case "asset of an unknown name":
                values[GameResources.USER_DATA_KEY] = Edited(o => { o["assets"]![0]!["TypeAsString"] = "Gold"; return o; });
                break;
            case "quests null": values[GameResources.USER_DATA_KEY] = Edited(o => { o["quests"] = null; return o; }); break;
            case "quests hold a null entry":
                // The cast makes an array with one null element; a plain null could be taken for
                // the params array itself.
                values[GameResources.USER_DATA_KEY] = Edited(o => { o["quests"] = new JsonArray((JsonNode?)null); return o; });
                break;
            case "a quest listed twice":
                values[GameResources.USER_DATA_KEY] = Edited(o =>
                {
                    var q = new JsonObject { ["Type"] = 0, ["QuestId"] = "q1", ["Progress"] = 0, ["IsComplete"] = false, ["IsTakenAward"] = false };
                    // A JsonNode can have only one parent, so adding q twice would throw; the
                    // second entry has to be a clone.
                    o["quests"] = new JsonArray(q, q.DeepClone());
                    return o;
                });
                break;
            // StringCipher alone gives the body without StoredEntry's prefix and tag.
            case "entry of the earlier form without a tag": values[GameResources.USER_DATA_KEY] = StringCipher.Encrypt(Json(), StoreWorld.Phrase); break;
            // The world's settings list this phrase among the earlier ones, so the entry still
            // opens and the main progress counts.
            case "entry made with the earlier pass phrase": values[GameResources.USER_DATA_KEY] = StoredEntry.Seal(Json(), StoreWorld.EarlierPhrase); break;
            case "progress damaged and every backup damaged too":
                values[GameResources.USER_DATA_KEY] = FlipBit(data, cipherPart: true);
                foreach (var f in Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json.bak?"))
                {
                    var b = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(f))!;
                    // Only the progress entry is harmed and the backup stays valid JSON, so it is
                    // refused for that entry and not as a file. A backup without progress is
                    // written back without it.
                    if (b.TryGetValue(GameResources.USER_DATA_KEY, out var old)) b[GameResources.USER_DATA_KEY] = FlipBit(old, cipherPart: true);
                    File.WriteAllText(f, JsonSerializer.Serialize(b));
                }
                break;
            default: throw new ArgumentException(damage);
        }
        // Written straight to disk and not through the store, so the damage itself makes no new
        // backup.
        File.WriteAllText(path, text ?? JsonSerializer.Serialize(values));
    }

    /// <summary>
    /// The result always differs from the input and keeps its length: "xAz" at 1 gives "xBz", "xyz"
    /// at 1 gives "xAz".
    /// </summary>
    private static string ChangeCharacter(string s, int at) => s[..at] + (s[at] == 'A' ? 'B' : 'A') + s[(at + 1)..];

    // Flips one bit in the middle of the cipher bytes or of the tag, keeping the text well-formed.
    private static string FlipBit(string entry, bool cipherPart)
    {
        // After the prefix come the cipher bytes and the tag, both in Base64, which has no colon,
        // so the split gives the cipher as part 0 and the tag as part 1.
        var parts = entry[StoredEntry.Prefix.Length..].Split(':');
        var i = cipherPart ? 0 : 1;
        var bytes = Convert.FromBase64String(parts[i]);
        // XOR with 0x10 changes exactly one bit, for example 0x41 to 0x51, and leaves the number
        // of bytes as it was.
        bytes[bytes.Length / 2] ^= 0x10;
        parts[i] = Convert.ToBase64String(bytes);
        return StoredEntry.Prefix + parts[0] + ":" + parts[1];
    }
}
