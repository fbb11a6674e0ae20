namespace StreetChain.Engine;

/// <summary>The small key-value store the game keeps its progress and device settings in.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>Sets a value made when it is first needed (a store that writes behind makes it on its writer).</summary>
    void SetStringLater(string key, Func<string> make) => SetString(key, make());
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to durable storage.</summary>
    void Save();
    IReadOnlyCollection<string> Keys { get; }
}

/// <summary>The store in memory only: for tests and for a run where the data folder cannot be written.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>Set when this store stands in for a store on disk that could not be opened: why it could not.</summary>
    public string? OpenFailure { get; init; }

    /// <summary>With <see cref="OpenFailure"/>: the path that stands where the data folder belongs (a file, or a
    /// link to nothing), when that is why; the player is told which one to move away.</summary>
    public string? OpenFailurePath { get; init; }

    public virtual bool HasKey(string key) => values.ContainsKey(key);
    public virtual string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;
    public virtual void SetString(string key, string value) => values[key] = value ?? "";
    public virtual void SetStringLater(string key, Func<string> make) => SetString(key, make());
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
    public void SetInt(string key, int value) => SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public virtual void DeleteKey(string key) => values.Remove(key);
    public virtual void DeleteAll() => values.Clear();
    public virtual void Save() { }
    public IReadOnlyCollection<string> Keys => values.Keys;
}
