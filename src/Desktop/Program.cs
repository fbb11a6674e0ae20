using StreetChain.Engine;
using StreetChain.Engine.RaylibBackend;
using StreetChain.Game;

namespace StreetChain.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.Write(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp) { Console.Write(DesktopOptions.Usage); return 0; }
        if (options.CheckPng.Count > 0) return PngCheck.Run(options.CheckPng);
        // The game's debug lines stay in the engine's log; a player's terminal shows only what went wrong.
        Debug.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;

        try
        {
            using var host = new DesktopHost(options);
            return host.Run();
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (StartRefusedException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // The content folder, or the window library beside the program, is missing or cannot be loaded: the player
        // is told to reinstall, in the player's language, and the reason follows for whoever looks into it.
        catch (Exception e) when (e is InstallationUnusableException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Console.Error.WriteLine(InstallationMessage.Text(options.Lang));
            Console.Error.WriteLine("(" + InstallationUnusableException.Reason(e) + ")");
            return InstallationMessage.ExitCode;
        }
    }
}

/// <summary>The game's own files beside the program cannot be used (its content folder is not there).</summary>
public sealed class InstallationUnusableException : Exception
{
    public InstallationUnusableException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>One line on why: the loader's words for the library file it could not load, not its advice.</summary>
    public static string Reason(Exception e)
    {
        if (e is DllNotFoundException)
        {
            // The loader lists every name it tried; the one beside the program is the library shipped with the game.
            var lines = e.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var tried = lines.FirstOrDefault(l => l.Contains("/libraylib.so", StringComparison.Ordinal)) ?? lines.FirstOrDefault() ?? "";
            return "the window library could not be loaded: " + tried;
        }
        if (e is BadImageFormatException) return "the window library cannot be used: " + e.Message;
        if (e is EntryPointNotFoundException) return "the window library is not the one the game was built with: " + e.Message;
        return e.Message;
    }
}

/// <summary>A start the command line asked for that cannot be made (a font named that cannot be used).</summary>
public sealed class StartRefusedException : Exception
{
    public StartRefusedException(string message) : base(message) { }
}
