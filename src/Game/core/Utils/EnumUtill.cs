using System.Collections.Concurrent;

namespace StreetChain.Game;

/// <summary>Enum names as they are written in configuration and save records.</summary>
public static class EnumUtill
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, object>> byName = new();

    /// <summary>Every member of <typeparamref name="T"/> in ascending numeric order.</summary>
    public static IEnumerable<T> GetValues<T>() where T : struct, Enum =>
        Enum.GetValues<T>().Distinct().OrderBy(v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The member whose name is exactly <paramref name="text"/>. Numbers, other letter cases, blanks around the name
    /// and combined names are refused, unlike <see cref="Enum.Parse(Type, string)"/>.
    /// </summary>
    public static T Parse<T>(string? text) where T : struct, Enum
    {
        var names = byName.GetOrAdd(typeof(T), t =>
        {
            var map = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var name in Enum.GetNames(t)) map[name] = Enum.Parse(t, name);
            return map;
        });
        if (text != null && names.TryGetValue(text, out var value)) return (T)value;
        throw new ArgumentException($"'{text}' is not a member of {typeof(T).Name}");
    }
}
