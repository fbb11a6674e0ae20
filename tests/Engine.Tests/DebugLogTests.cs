/*
 * Checks that Debug.ConsoleLevel limits what is printed but not what added sinks receive, by
 * capturing both and comparing them.
 */
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

public class DebugLogTests
{
    [Fact]
    public void The_console_shows_only_lines_at_its_level_while_the_other_sinks_get_them_all()
    {
        var seen = new List<string>();
        void Sink(LogLevel level, string text) => seen.Add(text);
        // These are process-wide, so the finally block must restore them or later tests would
        // print into this writer.
        var (oldOut, oldErr, oldLevel) = (Console.Out, Console.Error, Debug.ConsoleLevel);
        var output = new StringWriter();
        Debug.AddSink(Sink);
        try
        {
            Console.SetOut(output);
            // One writer for both streams keeps the printed order, whichever stream a level uses.
            Console.SetError(output);
            Debug.ConsoleLevel = LogLevel.Warning;
            Debug.Log("changeRate 66.666664");
            Debug.LogWarning("short of money");
            Debug.LogError("broken save");
            // At Info a plain Log call is printed, while the one made at Warning was not.
            Debug.ConsoleLevel = LogLevel.Info;
            Debug.Log("Scene opened: Location");
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            Debug.ConsoleLevel = oldLevel;
            Debug.RemoveSink(Sink);
        }
        var printed = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "[warn] short of money", "[error] broken save", "Scene opened: Location" }, printed);
        // Sinks receive the bare text, without the console's "[warn]" or "[error]" prefix.
        Assert.Equal(new[] { "changeRate 66.666664", "short of money", "broken save", "Scene opened: Location" }, seen);
    }
}
