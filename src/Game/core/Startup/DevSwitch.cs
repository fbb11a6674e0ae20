using System.Diagnostics.CodeAnalysis;

namespace StreetChain.Game;

/// <summary>
/// Development switches read from the environment, which point the game at other servers than its settings name
/// (a local one, or an address nothing answers on for a check that must meet no server).
/// </summary>
public static class DevSwitch
{
    /// <summary>Whether the variable is set to something.</summary>
    public static bool IsSet(string variable) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable));

    /// <summary>The variable's value when it is set to something, else the settings' value.</summary>
    [return: NotNullIfNotNull(nameof(settingsValue))]
    public static string? Or(string variable, string? settingsValue)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(value) ? settingsValue : value;
    }
}
