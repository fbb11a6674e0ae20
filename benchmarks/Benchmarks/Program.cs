using BenchmarkDotNet.Running;

namespace StreetChain.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--sweep")
            BoardSweep.Run(args.Length > 1 ? int.Parse(args[1]) : 200);
        else if (args.Length > 0 && args[0] == "--probe")
            BoardSweep.Probe(args.Length > 1 ? int.Parse(args[1]) : 20, args.Length > 2 ? args[2] : null);
        else if (args.Length > 0 && args[0] == "--rows")
            BoardSweep.CompareWithPlain();
        else if (args.Length > 0 && args[0] == "--envelopes")
            BoardSweep.Envelopes(args.Length > 1 ? int.Parse(args[1]) : 10);
        else if (args.Length > 0 && args[0] == "--board")
        {
            if (args.Length < 4 || !int.TryParse(args[2], out var index) || !int.TryParse(args[3], out var length))
            {
                Console.Error.WriteLine("usage: --board KIND INDEX LENGTH [SEED]   (KIND as --probe names it)");
                Environment.ExitCode = 2;
                return;
            }
            BoardSweep.OneBoard(args[1], index, length, args.Length > 4 ? int.Parse(args[4]) : null);
        }
        else
        {
            // The benchmarks run in this process: a run in a separate one builds a generated project that cannot
            // restore the desktop program (its Release build on Linux x64 names a runtime identifier), and fails.
            var inProcess = args.Any(a => a is "--inProcess" or "-i") ? args : args.Append("--inProcess").ToArray();
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(inProcess);
        }
    }
}
