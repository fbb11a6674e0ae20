namespace StreetChain.Game;

/// <summary>
/// Sums of the progress's counters that stop at the largest (or smallest) number they can hold instead of
/// wrapping round: experience, the hero's health and damage, infinite-energy minutes and the win counts can be
/// pushed that far by a long-kept or a corrected record, and a wrapped sum would turn a hoard into a debt.
/// </summary>
public static class Capped
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
