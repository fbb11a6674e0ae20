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
