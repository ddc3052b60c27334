/*
 * Plays one call from dialling to hanging up, with a sound file as the microphone, and keeps the
 * pixels of five moments. The test finds its moments mainly by waiting for the call's log lines,
 * so a changed log text stops it from reaching them. Afterwards Holes judges each picture alone
 * and Difference compares each one with the picture before it.
 */
using Engine;
using Engine.Audio;
using Nimbo;

namespace Game.Tests;

/// <summary>A call really drawn, in a room scene and a cloud scene: one picture per state, saved for people to look at
/// (out/screens/ under the repository), each a full, different picture.</summary>
public sealed class CallPictureTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder holding Nimbo.sln; if no parent has it, the
    /// pictures go to the temp folder.
    /// </summary>
    private static string ScreensDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Nimbo.sln"))) return Directory.CreateDirectory(Path.Combine(d.FullName, "out", "screens")).FullName;
        return Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "call-screens")).FullName;
    }

    /// <summary>Pixels showing the camera's clear colour: a hole in the set.</summary>
    private static int Holes(byte[] rgba, Color clear)
    {
        // Scales the 0 to 1 colour to bytes; the tolerance of 1 per channel absorbs rounding, so
        // 0.5 becomes 128 and 127 to 129 match. Alpha is ignored.
        byte r = (byte)MathF.Round(clear.r * 255), g = (byte)MathF.Round(clear.g * 255), b = (byte)MathF.Round(clear.b * 255);
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4)
            if (Math.Abs(rgba[i] - r) <= 1 && Math.Abs(rgba[i + 1] - g) <= 1 && Math.Abs(rgba[i + 2] - b) <= 1) n++;
        return n;
    }

    private static double Difference(byte[] a, byte[] b)
    {
        // Both arrays must have the same size. A pixel counts when its three channel differences
        // add up to more than 30: 10+10+10 does not, 11+10+10 does. The result is a share from 0
        // to 1.
        long changed = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 30) changed++;
        return changed / (a.Length / 4.0);
    }

    [Theory]
    [InlineData("cat")]
    [InlineData("leo")]
    public void Every_state_of_a_call_is_a_full_picture_of_its_own(string scene)
    {
        using var rig = new DrawingRig(new RigOptions
        {
            Scene = scene,
            Configure = GameSetup.Configure,
            MicPermission = "granted",
            Microphone = new FileMicrophone(CallWorld.Speech("two-phrases.wav"), stepped: true),
        });
        string dir = ScreensDir();
        var clear = Camera.main!.backgroundColor;
        var shots = new List<(string state, byte[] pixels)>();
        // Drawn only for the pictures: the call runs in between without drawing, which keeps the test quick.
        var backend = rig.Runtime.Services.Render;
        rig.Runtime.Services.Render = null;
        void Shot(string state)
        {
            // The backend must be back before the frame is stepped, because the screenshot and the
            // pixels are taken from that drawn frame.
            rig.Runtime.Services.Render = backend;
            rig.Frames();
            rig.Screenshot(Path.Combine(dir, $"call-{scene}-{state}.png"));
            shots.Add((state, rig.Pixels()));
            rig.Runtime.Services.Render = null;
        }

        rig.Frames(30);
        Shot("dialling");
        rig.Until(() => rig.Log.Count(LogType.Log, "Tube enable") == 1, 400);
        Shot("picked-up");
        rig.Until(() => rig.Log.Count(LogType.Log, "Call: reply starts") == 1, 600);
        rig.Frames(20);
        Shot("replying");
        // Both replies are over before the tap, so the picture shows the laugh and not a reply.
        rig.Until(() => rig.Log.Count(LogType.Log, "Call: reply ends") == 2, 900);
        rig.Frames(30).Tap("RepeatButton").Frames(30);
        Shot("laughing");
        rig.Tap("TubeButton").Frames(150);
        Shot("hung-up");

        // Length / 4 is the number of pixels, so fewer than one in 200 may show the background.
        foreach (var (state, pixels) in shots)
            Assert.True(Holes(pixels, clear) < pixels.Length / 4 / 200, $"{state}: the set leaves the background showing");
        // Only neighbours are compared; more than 0.2 percent of the pixels must have changed.
        for (int i = 1; i < shots.Count; i++)
            Assert.True(Difference(shots[i - 1].pixels, shots[i].pixels) > 0.002, $"{shots[i].state} looks like {shots[i - 1].state}");
        Assert.Empty(rig.Log.Errors());
    }
}
