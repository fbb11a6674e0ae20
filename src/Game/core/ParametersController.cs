namespace StreetChain.Game;

/// <summary>Named values one scene leaves for another, kept for the run only (one per world, in its <see cref="RunState"/>).</summary>
public sealed class ParametersController
{
    public const string CAN_SHOW_DAILYBONUS = "CAN_SHOW_DAILYBONUS";
    public const string CANSEL_DAILYBONUS = "CANSEL_DAILYBONUS";
    public const string CAN_SHOW_FORTUNA = "CAN_SHOW_FORTUNA";
    public const string FORTUNA_IS_SHOWN = "FORTUNA_IS_SHOWN";
    public const string CAN_SHOW_BLATHATA = "CAN_SHOW_BLATHATA";
    public const string BLATHATA_IS_SHOWN = "BLATHATA_IS_SHOWN";
    public const string SHOW_DISCOUNT = "SHOW_DISCOUNT";
    public const string SHOW_STORY = "SHOW_STORY";
    /// <summary>The level whose story page <see cref="SHOW_STORY"/> asks for (a whole number).</summary>
    public const string SHOW_STORY_LEVEL = "SHOW_STORY_LEVEL";
    public const string RECEIVED_GIFT_CACHE_UPDATED = "RECEIVED_GIFT_CACHE_UPDATED";
    public const string INFINITY_ENERGI_FOR_PVP = "INFINITY_ENERGI_FOR_PVP";
    public const string NOT_AWARDP = "NOT_AWARDP";
    public const string NOT_CHANGE_CITY = "NOT_CHANGE_CITY";
    public const string CAPITULATE_NOT_ENDED = "CAPITULATE_NOT_ENDED";

    /// <summary>The parameters of the current run.</summary>
    public static ParametersController Instance => RunState.Current.Parameters;

    private readonly Dictionary<string, object?> param = new(StringComparer.Ordinal);

    public void SetParameter(string key, object? val) => param[key] = val;

    public void RemoveParam(string key) => param.Remove(key);

    /// <summary>The flag under key (false when absent); with reset an existing flag is cleared after reading.</summary>
    public bool GetBool(string key, bool reset)
    {
        if (!param.TryGetValue(key, out var v)) return false;
        var result = (bool)v!;
        if (reset) param[key] = false;
        return result;
    }

    public string? GetString(string key) => param.TryGetValue(key, out var v) ? (string?)v : null;

    public int GetInt(string key) => param.TryGetValue(key, out var v) ? (int)v! : 0;

    /// <summary>How many values are kept.</summary>
    public int Count => param.Count;

    /// <summary>Forgets every value (a new run; tests).</summary>
    public void Clear() => param.Clear();
}
