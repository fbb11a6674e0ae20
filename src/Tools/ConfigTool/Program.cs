namespace StreetChain.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: streetchain-tools <command> [options]");
        return 2;
    }
}
