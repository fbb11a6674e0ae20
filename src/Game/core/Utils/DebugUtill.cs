/*
 * Writes a dictionary's pairs or a linked list's items to the debug log, one message each, between
 * Start and End messages carrying the caller's tag.
 */
using System.Globalization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Dumps of collections to the debug log, used while analysing the board.</summary>
public static class DebugUtill
{
    public static void Log<TKey, TValue>(IDictionary<TKey, TValue> debug, string tag)
    {
        Debug.Log("Start " + tag);
        foreach (var kv in debug) Debug.Log(Text(kv.Key) + " " + Text(kv.Value));
        Debug.Log("End " + tag);
    }

    public static void Log<T>(LinkedList<T> debug, string tag)
    {
        Debug.Log("Start " + tag);
        foreach (var item in debug) Debug.Log(Text(item));
        Debug.Log("End " + tag);
    }

    /// <summary>
    /// Null must be caught before the last arm, which calls ToString on the value; the invariant
    /// culture prints 1.5 with a point everywhere.
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
