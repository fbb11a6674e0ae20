/*
 * Runs the benchmarks chosen by the command line, then prints each result as a request rate,
 * followed by the server memory figures that the benchmark's cleanup left in temporary files.
 */
using BenchmarkDotNet.Running;

namespace StreetChain.GameServer.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        // The figures asked of the server: requests per second and what the server process holds in memory.
        foreach (var report in summaries.SelectMany(s => s.Reports))
        {
            if (report.ResultStatistics is not { } stats) continue;
            var store = report.BenchmarkCase.Parameters["Store"];
            // Mean is in nanoseconds per request, so a mean of 500000 prints as 2000 requests/s
            // and 500.0 us.
            Console.WriteLine($"userSave on {store}: {1e9 / stats.Mean:F0} requests/s (mean {stats.Mean / 1000:F1} us per request)");
        }
        foreach (var file in Directory.GetFiles(Path.GetTempPath(), UserSaveBenchmarks.MemoryFilePrefix + "*"))
        {
            Console.WriteLine(File.ReadAllText(file).Trim());
            File.Delete(file);
        }
    }
}
