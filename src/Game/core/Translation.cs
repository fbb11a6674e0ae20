namespace StreetChain.Game;

/// <summary>
/// The translation lookup that records and message texts use before the translator component exists.
/// The translator component (I18n) installs its own lookup in <see cref="Lookup"/> when it wakes; until then a
/// text is shown as written in Russian.
/// </summary>
public static class Translation
{
    private static Func<string, string?> lookup = key => key;
    private static int version;

    public static Func<string, string?> Lookup
    {
        get => lookup;
        set
        {
            lookup = value;
            Changed();
        }
    }

    /// <summary>
    /// Moves on whenever the translations may have changed (a new lookup, another language's table): a record that
    /// translated texts when it was read (the skill rows of the game configuration) is read anew after that.
    /// </summary>
    public static int Version => Volatile.Read(ref version);

    /// <summary>Says that the lookup now answers differently (the translator loaded another table).</summary>
    public static void Changed() => Interlocked.Increment(ref version);

    public static string Translate(string key) => Lookup(key) ?? "";
}
