using StreetChain.Engine;
using StreetChain.Engine.RaylibBackend;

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
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            return 4;
        }
    }
}
