using System.Text.RegularExpressions;

namespace Engine.Tests.Core;

/// <summary>The log file a game writes all the time: each line whole and in its shape, and no garbage for it.</summary>
public class LogFileTests
{
    [Fact]
    public void Lines_keep_their_shape_and_cost_no_allocation_once_the_file_is_open()
    {
        // No rig: its own log capture keeps every line in a growing list. Rigs of earlier tests that were never
        // disposed may still be listening: they go first.
        Log.ResetSubscribers();
        string dir = Path.Combine(Path.GetTempPath(), "nimbo-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "game.log");
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Log.OpenFile(path);
            string longer = new string('x', 700) + " end";
            Log.Info("first");
            // A subscriber that only counts: the one the game's tests and diagnostics add.
            int heard = 0;
            LogCallback count = (_, _, _) => heard++;
            Log.MessageReceived += count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) Log.Info("повторение");
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Log.MessageReceived -= count;
            Log.Info(longer);
            Log.Info("short after long");
            Log.ExceptionMessage("Boom: it broke", "  at Somewhere()");
            Log.CloseFile();

            Assert.Equal(0, used);
            Assert.Equal(50, heard);
            var lines = File.ReadAllLines(path);
            Assert.Equal(55, lines.Length);
            var shape = new Regex(@"^\d\d:\d\d:\d\d\.\d\d\d \[(Info|Exception)\] ");
            Assert.All(lines[..^1], l => Assert.Matches(shape, l));
            Assert.EndsWith(" [Info] first", lines[0]);
            Assert.All(lines[1..51], l => Assert.EndsWith(" [Info] повторение", l));
            // A line longer than the buffer grows it; the next, shorter one carries nothing of it.
            Assert.EndsWith(" [Info] " + longer, lines[51]);
            Assert.EndsWith(" [Info] short after long", lines[52]);
            Assert.EndsWith(" [Exception] Boom: it broke", lines[53]);
            Assert.Equal("  at Somewhere()", lines[54]);
        }
        finally
        {
            Log.CloseFile();
            Log.ConsoleEnabled = console;
            Directory.Delete(dir, true);
        }
    }
}
