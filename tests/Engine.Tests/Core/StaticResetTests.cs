/*
 * Checks that StaticReset runs its registered actions in order, logs one that throws and carries
 * on, and swaps the action when a name is registered again. The registry is static, so the test
 * ends by overwriting its own entries.
 */
namespace Engine.Tests;

public sealed class StaticResetTests
{
    [Fact]
    public void A_failing_reset_is_logged_and_the_others_still_run_and_joining_again_replaces()
    {
        var ran = new List<string>();
        var logged = new List<string>();
        LogCallback collect = (m, _, t) => { if (t == LogType.Exception) logged.Add(m); };
        StaticReset.Register("test.first", () => ran.Add("first"));
        StaticReset.Register("test.broken", () => throw new InvalidOperationException("boom"));
        StaticReset.Register("test.last", () => ran.Add("last"));
        StaticReset.Register("test.first", () => ran.Add("first again"));
        Log.MessageReceived += collect;
        try
        {
            StaticReset.ResetAll();
        }
        finally
        {
            Log.MessageReceived -= collect;
            // The registry lives for the process: leave harmless resets behind.
            foreach (var name in new[] { "test.first", "test.broken", "test.last" }) StaticReset.Register(name, () => { });
        }
        Assert.Equal(new[] { "first again", "last" }, ran);
        Assert.Contains(logged, m => m.Contains("reset of test.broken failed: boom"));
        var names = StaticReset.Names.ToList();
        // Registering "test.first" again replaced its action but kept its original place; had it
        // been appended, it would come after "test.last".
        Assert.True(names.IndexOf("test.first") < names.IndexOf("test.last"));
    }
}
