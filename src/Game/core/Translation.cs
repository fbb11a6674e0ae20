namespace StreetChain.Game;

/// <summary>
/// The translation lookup that records and message texts use before the translator component exists.
/// The translator component (I18n) installs its own lookup in <see cref="Lookup"/> when it wakes; until then a
/// text is shown as written in Russian.
/// </summary>
public static class Translation
{
    public static Func<string, string?> Lookup { get; set; } = key => key;

    public static string Translate(string key) => Lookup(key) ?? "";
}
