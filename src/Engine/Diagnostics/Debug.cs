namespace StreetChain.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log. Everything goes to the registered sinks (console by default); tests add a sink to
/// assert on what was logged. Never log secrets through it.
/// </summary>
public static class Debug
{
    private static readonly object gate = new();
    private static readonly List<Action<LogLevel, string>> sinks = new() { ConsoleSink };

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The least level the console shows; the other sinks get every line whatever it is.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void AddSink(Action<LogLevel, string> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (gate) sinks.Remove(sink); }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "null");
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    private static void Write(LogLevel level, string text)
    {
        Action<LogLevel, string>[] copy;
        lock (gate) copy = sinks.ToArray();
        foreach (var s in copy)
        {
            try { s(level, text); } catch { /* a broken sink must not break the game */ }
        }
    }

    private static void ConsoleSink(LogLevel level, string text)
    {
        if (!ConsoleEnabled || level < ConsoleLevel) return;
        var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        if (level == LogLevel.Error) Console.Error.WriteLine(prefix + text);
        else Console.WriteLine(prefix + text);
    }
}
