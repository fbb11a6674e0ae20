using BenchmarkDotNet.Running;

namespace StreetChain.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--sweep")
            BoardSweep.Run(args.Length > 1 ? int.Parse(args[1]) : 200);
        else
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
