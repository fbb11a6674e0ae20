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
        if (options.CheckPng is { } png) return CheckPng(png);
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

    /// <summary>Checks a screenshot: 0 when it has more than one colour, 1 when it is flat, 2 when it cannot be read.</summary>
    private static int CheckPng(string path)
    {
        PngPicture picture;
        try { picture = PngPicture.Load(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"{path}: {e.Message}");
            return 2;
        }
        var colours = picture.CountColours(1000);
        Console.WriteLine($"{path}: {picture.Width} x {picture.Height}, {(colours >= 1000 ? "1000 or more" : colours.ToString(System.Globalization.CultureInfo.InvariantCulture))} colours");
        if (colours > 1) return 0;
        Console.Error.WriteLine($"{path}: the picture is one flat colour");
        return 1;
    }
}
