using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using StreetChain.Engine;

namespace StreetChain.Tools.Levels;

/// <summary>
/// The English and Spanish tables (the Russian texts are the keys and need no table of their own). New entries are
/// appended at the end of each file, so other work that appends to the same files merges cleanly.
/// </summary>
public sealed class Translations
{
    private static readonly string[] Languages = { "en", "es" };
    private readonly FolderContentSource content;
    private readonly Dictionary<string, Dictionary<string, string>> tables = new();
    private readonly Dictionary<string, List<(string Key, string Value)>> added = new();

    public Translations(FolderContentSource content)
    {
        this.content = content;
        foreach (var lang in Languages)
        {
            tables[lang] = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(PathOf(lang)))!;
            added[lang] = new();
        }
    }

    private string PathOf(string lang) => Path.Combine(content.Root, "i18n", lang + ".json");

    public void Add(Words words)
    {
        Add("en", words.Ru, words.En);
        Add("es", words.Ru, words.Es);
    }

    private void Add(string lang, string key, string value)
    {
        if (tables[lang].ContainsKey(key)) return;
        tables[lang][key] = value;
        added[lang].Add((key, value));
    }

    /// <summary>A level's kind word ("Стрелка") in a language, read from a hand-made level name that holds it.</summary>
    public string Word(string lang, string word)
    {
        foreach (var (key, value) in tables[lang])
            if (key.EndsWith(": " + word, StringComparison.Ordinal) && value.Contains(": ", StringComparison.Ordinal))
                return value.Split(": ", 2)[1];
        throw new InvalidOperationException($"no {lang} translation of the level word {word}");
    }

    public void Save()
    {
        var encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
        foreach (var lang in Languages)
        {
            if (added[lang].Count == 0) continue;
            var text = File.ReadAllText(PathOf(lang)).TrimEnd();
            if (!text.EndsWith('}')) throw new InvalidDataException(PathOf(lang) + " does not end its table");
            var sb = new StringBuilder(text[..^1].TrimEnd());
            foreach (var (key, value) in added[lang])
                sb.Append(",\n  ").Append(JsonSerializer.Serialize(key, new JsonSerializerOptions { Encoder = encoder }))
                  .Append(": ").Append(JsonSerializer.Serialize(value, new JsonSerializerOptions { Encoder = encoder }));
            sb.Append("\n}\n");
            File.WriteAllText(PathOf(lang), sb.ToString());
        }
    }
}
