/*
 * Plays the game end to end and checks what it exchanges with the outside: the store version check
 * against a local HTTP server, and the analytics file written during a call. The first test must
 * write the host file and set the reachability override before Boot, since the check runs as the
 * game starts. The second lets a scripted call finish, hangs up, and reads the file back line by
 * line.
 */
using System.Text.Json;
using Engine;
using Nimbo;
using Nimbo.Platform;
using StoreFixture;

namespace Game.Tests;

/// <summary>The whole game against the loopback store fixture, pointed there by "store-hosts.json" in its data
/// folder, as a scripted run is (docs/STORE.md).</summary>
public sealed class StoreRunTests
{
    [Theory]
    [InlineData("9.0.0", true)]
    [InlineData("0.9.0", false)]
    public void The_update_warning_appears_for_a_newer_store_version_only(string storeVersion, bool warned)
    {
        using var server = new FixtureServer();
        // The only page registered. Its version is the theory's value, so 9.0.0 has to trigger the
        // warning and 0.9.0 must not.
        server.On("/store/apps/details?id=com.nimbo.talkingphone&hl=en",
            FixtureResponse.Html(StorePages.AndroidApp(new StorePages.App(Version: storeVersion), large: true)));
        string dir = Path.Combine(Path.GetTempPath(), "store-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "store-hosts.json"),
            "{\"android_web\": \"" + server.BaseUrl + "\", \"version_check_app_id\": \"com.nimbo.talkingphone\"}");
        try
        {
            using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, DataDir = dir, Boot = false });
            Application.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            rig.Boot();
            rig.UntilReal(() => rig.Log.Contains("Version in market: '" + storeVersion + "'"), 20, "the check");
            // The log line comes before any panel, so these frames give a warning time to appear;
            // without them the case that expects none would prove little.
            rig.Frames(30);
            Assert.Equal(warned, WarningPanel.IsShown);
            Assert.Equal(warned, rig.Log.Contains("CheckVersion: update warning shown for " + storeVersion + " (dismissible)"));
            Assert.Single(server.Requests);
            Assert.Empty(rig.Log.Errors());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_analytics_file_holds_the_start_each_screen_and_the_events_of_a_call()
    {
        // The recording holds two phrases, which is why two replies are awaited here and two
        // call_reply events are expected below.
        using var w = new CallWorld("cat", CallWorld.Speech("two-phrases.wav"));
        w.Until(() => w.Count("Call: reply ends") == 2, 1200);
        w.Until(() => TapTargets.Find("TubeButton") != null, 300);
        w.Tap("TubeButton");
        w.Until(() => w.Active == "SelectPhone", 900);

        // Each line of the file is a JSON object of its own. Only those for the "engine" sink are
        // kept.
        var lines = File.ReadAllLines(AnalyticsStandIn.FilePath).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.GetProperty("sink").GetString() == "engine").ToList();
        // Adds the screen when the event has one: a LogScreen event with screen "cat" becomes
        // "LogScreen:cat", while call_start stays as it is.
        string Describe(JsonElement l) => l.GetProperty("name").GetString() +
            (l.TryGetProperty("fields", out var f) && f.TryGetProperty("screen", out var s) ? ":" + s.GetString() : "");
        // Events whose names begin with "Set" are left out, so the expected list covers only the
        // rest, in exact order.
        var seen = lines.Select(Describe).Where(n => !n.StartsWith("Set", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "LogScreen:cat", "StartApplication", "call_start", "call_reply", "call_reply", "call_end", "LogScreen:SelectPhone" }, seen);
        Assert.All(lines.Where(l => l.GetProperty("name").GetString()!.StartsWith("call_", StringComparison.Ordinal)),
            l => Assert.Equal("cat", l.GetProperty("fields").GetProperty("animal").GetString()));
    }
}
