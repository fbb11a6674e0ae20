namespace StreetChain.Game;

/// <summary>Helpers for the records' own copies.</summary>
internal static class Records
{
    /// <summary>A new array holding a copy of each row (a missing array or row stays missing).</summary>
    public static T[] CopyAll<T>(T[] rows, Func<T, T> copy) where T : class =>
        rows == null ? null! : Array.ConvertAll(rows, r => r == null ? null! : copy(r));
}
