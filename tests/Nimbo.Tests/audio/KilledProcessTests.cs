/*
 * Has a second process make one settings choice, kills it once it reports, then opens an
 * AudioWorld on the same data folder and checks that the choice was loaded.
 */
using System.Diagnostics;
using Engine;
using Nimbo.Audio;

namespace Nimbo.Tests.Audio;

/// <summary>A choice made one frame before the process is killed outright (no quit save) is there on the next start.</summary>
public sealed class KilledProcessTests
{
    /// <summary>
    /// The name goes to the probe as an argument; the function reads the setting back in this
    /// process, once the new world is up.
    /// </summary>
    public static TheoryData<string, Func<bool>> Choices => new()
    {
        { "mute", () => AudioControllerBase.IsMuted() },
        { "fxmute", () => AudioController.GetGroup(StreamGroup.FX)!.IsMuted() },
        { "musicvolume", () => AudioController.GetGroup(StreamGroup.MUSIC)!.Volume == 0.25f },
        { "vibro", () => !Vibration.IsEnabled() },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public async Task A_choice_holds_after_a_kill_one_frame_later(string choice, Func<bool> holds)
    {
        string dir = Path.Combine(Path.GetTempPath(), "nimbo-kill-" + Guid.NewGuid().ToString("N"));
        string probe = Path.Combine(AppContext.BaseDirectory, "ChoiceProbe.dll");
        Assert.True(File.Exists(probe), "ChoiceProbe.dll is built beside the tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(choice);
        using (var p = Process.Start(psi)!)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                // Waits for the probe's report before the kill; after 60 s without a line the read
                // is cancelled and the test fails.
                Assert.Equal("toggled", await p.StandardOutput.ReadLineAsync(timeout.Token));
            }
            finally
            {
                // Runs after a failed read too, so no probe is left behind, and the wait ensures
                // it has exited before its folder is reopened.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }
        using var w = new AudioWorld(dataDir: dir);
        Assert.True(holds(), choice);
    }
}
