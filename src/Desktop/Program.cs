namespace StreetChain.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("StreetChain");
        return 0;
    }
}
