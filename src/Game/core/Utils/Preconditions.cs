using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace StreetChain.Game;

/// <summary>Argument and state checks that fail with a fixed or formatted message.</summary>
public static class Preconditions
{
    public static void Check(bool exp, string? error)
    {
        if (!exp) throw new ArgumentException(error ?? "Expression is false");
    }

    /// <summary>The message is formatted first (also when the check passes), then checked.</summary>
    public static void Check(bool exp, string? error, params object?[] param) => Check(exp, Format(error, param));

    [return: NotNull]
    public static T NotNull<T>([NotNull] T obj, string? error)
    {
        if (obj is null) throw new NullReferenceException(error ?? "Object can not be null");
        return obj;
    }

    [return: NotNull]
    public static T NotNull<T>([NotNull] T obj, string? error, params object?[] param) => NotNull(obj, Format(error, param));

    private static string? Format(string? error, object?[] param) =>
        error == null ? null : string.Format(CultureInfo.InvariantCulture, error, param);
}
