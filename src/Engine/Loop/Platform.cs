namespace StreetChain.Engine;

/// <summary>Wall-clock time of the device (local and UTC), behind an interface so tests can move it.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }

    /// <summary>
    /// The local clock's offset from UTC at a date and time it showed (or will show): it differs from today's on
    /// the other side of a daylight-saving change. A time the clock showed twice (the hour repeated when it goes
    /// back) is taken at its second, standard-time showing.
    /// </summary>
    TimeSpan UtcOffsetAt(DateTime local);

    /// <summary>
    /// The name of the time zone the local clock follows ("Europe/Madrid"), or null when it has none that can be
    /// found again by name (a clock at a bare offset from UTC).
    /// </summary>
    string? ZoneId => null;
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeSpan UtcOffsetAt(DateTime local) => TimeZoneInfo.Local.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Local));
    // The process keeps the zone it started in (a change of the system's zone is seen by the next start).
    public string? ZoneId => TimeZoneInfo.Local.Id;
}

/// <summary>
/// A clock that tests set and move by hand: in a time zone with its daylight-saving rules when one is given,
/// else at a fixed offset from UTC.
/// </summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime utc, TimeSpan? localOffset = null) { UtcNow = utc; LocalOffset = localOffset ?? TimeSpan.Zero; }
    public ManualWallClock(DateTime utc, TimeZoneInfo zone) : this(utc) { Zone = zone; }
    public DateTime UtcNow { get; set; }
    public TimeSpan LocalOffset { get; set; }
    public TimeZoneInfo? Zone { get; set; }

    public DateTime Now => DateTime.SpecifyKind(Zone == null
        ? UtcNow + LocalOffset
        : TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc), Zone), DateTimeKind.Local);

    public TimeSpan UtcOffsetAt(DateTime local) =>
        Zone == null ? LocalOffset : Zone.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified));

    public string? ZoneId => Zone?.Id;

    public void Advance(TimeSpan by) => UtcNow += by;
}

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, Headless }

/// <summary>What the game asks of the operating system.</summary>
public interface IPlatformServices
{
    RuntimePlatform Platform { get; }
    /// <summary>The system language as an English name ("Russian", "Spanish", "English" ...).</summary>
    string SystemLanguage { get; }
    /// <summary>Hands a web or mail link to the system; false when it was refused or no opener could be started.</summary>
    bool OpenURL(string url);
    void Quit();
    bool QuitRequested { get; }
    /// <summary>The exit code the program is to end with: set non-zero when the run has failed (the game's own
    /// files cannot be used), however the player then leaves.</summary>
    int ExitCode { get => 0; set { } }
}

public sealed class DefaultPlatformServices : IPlatformServices
{
    private readonly RuntimePlatform platform;
    private readonly string? languageOverride;

    public DefaultPlatformServices(RuntimePlatform? platform = null, string? language = null)
    {
        this.platform = platform ?? (OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer);
        languageOverride = language;
    }

    public RuntimePlatform Platform => platform;

    public string SystemLanguage
    {
        get
        {
            if (languageOverride != null) return languageOverride;
            // The locale variables in their POSIX order of precedence (the Linux program runs without the
            // system's culture data, so they are read here); elsewhere, or with none set, the system's culture.
            var lang = LocaleVariable("LC_ALL") ?? LocaleVariable("LC_MESSAGES") ?? LocaleVariable("LANG");
            var code = lang is { Length: >= 2 } && lang != "C" && lang != "POSIX" && !lang.StartsWith("C.", StringComparison.Ordinal)
                ? lang[..2] : System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
            return code.ToLowerInvariant() switch
            {
                "ru" => "Russian", "uk" => "Ukrainian", "be" => "Belarusian", "es" => "Spanish", "de" => "German",
                "fr" => "French", "it" => "Italian", "pt" => "Portuguese", _ => "English",
            };
        }
    }

    private static string? LocaleVariable(string name) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } value ? value : null;

    public List<string> OpenedUrls { get; } = new();

    public bool OpenURL(string url)
    {
        OpenedUrls.Add(url);
        if (platform == RuntimePlatform.Headless) return true;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != "mailto"))
        {
            Debug.LogWarning("Refused to open a link that is not web or mail: " + url);
            return false;
        }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("Could not open the link: " + e.Message);
            return false;
        }
    }

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
    public int ExitCode { get; set; }
}

/// <summary>The game's view of the application.</summary>
public static class Application
{
    public static RuntimePlatform platform => World.Current.Platform.Platform;
    public static string systemLanguage => World.Current.Platform.SystemLanguage;
    public static bool isEditor => false;
    public static string version => "1.0.0";
    public static bool OpenURL(string url) => World.Current.Platform.OpenURL(url);
    public static void Quit() => World.Current.Platform.Quit();
}
