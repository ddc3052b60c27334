/*
 * Checks the test helper component that HiddenWindow switches on and off: its error collection,
 * its lifetime, its coloured fps text and its once-a-second info. SetTestHelper adds or removes
 * the helper and FindTestHelper returns the live one, with a frame stepped after a switch where
 * the test depends on it having taken effect.
 */
using Engine;
using Nimbo.Audio;

namespace Nimbo.Tests.Diagnostics;

public class TestHelperTests
{
    private static Rig Start()
    {
        var rig = new Rig(new RigOptions { Scene = "A", Scenes = new List<(string, Action<Scene>?)> { ("A", null), ("B", null) } });
        rig.Frames(2);
        return rig;
    }

    [Fact]
    public void Errors_are_collected_with_three_stack_lines_warnings_and_messages_are_not_and_off_means_off()
    {
        using var rig = Start();
        HiddenWindow.SetTestHelper(true);
        var helper = HiddenWindow.FindTestHelper()!;
        rig.Frames(1);

        Log.Info("just saying");
        Log.Warning("careful");
        // The trace mixes an empty line, leading spaces and both line endings. The expected text
        // shows blanks skipped, lines trimmed and the fourth entry, D.Four, cut off.
        Log.ExceptionMessage("NullReferenceException: boom", "at A.One()\n\n   at B.Two()\r\nat C.Three()\nat D.Four()\n");
        Log.ExceptionMessage("IOException: gone", "");
        Log.Error("plain error");
        Log.Assert(false, "not so");

        // Four counts the two exceptions, the plain error and the failed assertion; the info
        // message and the warning add nothing.
        Assert.Equal(4, helper.errorsCount);
        var text = helper.ErrorsText();
        Assert.StartsWith("-- NullReferenceException: boom\n > at A.One()\n > at B.Two()\n > at C.Three()\n\n-- IOException: gone\n\n-- plain error\n > ", text);
        Assert.DoesNotContain("Four", text);
        Assert.DoesNotContain("careful", text);
        Assert.DoesNotContain("just saying", text);
        // Isolates the block of the plain error, from its title to the next blank line, and counts
        // its stack lines. That stack comes from the test's own call, so only the number of lines
        // is fixed, not their text.
        Assert.Equal(3, text.Split("-- plain error\n")[1].Split("\n\n")[0].Split('\n').Count(l => l.StartsWith(" > ")));

        // It lives on the service container across scenes until switched off.
        SceneManager.LoadScene("B");
        rig.Frames(2);
        Assert.Same(helper, HiddenWindow.FindTestHelper());
        HiddenWindow.SetTestHelper(false);
        rig.Frames(1);
        Assert.Null(HiddenWindow.FindTestHelper());
        Log.Error("after");
        // The removed helper is still referenced here, and its unchanged count shows that it
        // stopped listening.
        Assert.Equal(4, helper.errorsCount);
    }

    [Theory]
    [InlineData(0, "<color=red>0</color>")]
    [InlineData(14, "<color=red>14</color>")]
    [InlineData(15, "<color=orange>15</color>")]
    [InlineData(49, "<color=orange>49</color>")]
    [InlineData(50, "50")]
    [InlineData(60, "60")]
    public void The_fps_turns_orange_below_50_and_red_below_15(int fps, string text) =>
        Assert.Equal(text, HiddenInformation.TestHelper.FpsText(fps));

    [Fact]
    public void Once_a_second_it_measures_the_fps_and_writes_the_info_and_the_scale_makes_the_audio_follow()
    {
        using var rig = Start();
        HiddenWindow.SetTestHelper(true);
        var helper = HiddenWindow.FindTestHelper()!;
        helper.open = true;
        // Seventy frames are a little over one second at 60 frames per second, enough for one
        // measurement to complete.
        rig.Frames(70);
        Assert.Equal(60, helper.lastFPS);
        Assert.Matches(@"^Scene: <b>A</b> : \d+ sec\nInter: Loading \(Count 0\) \nBanner: HIDDEN \(Total 0 sec\)\nTime: 00:\d\d FPS: 60$", helper.totalSystemInfo);

        helper.SetScale(2.5f);
        Assert.Equal(2.5f, Time.timeScale);
        Assert.All(AudioControllerBase.GetGroups(), g => Assert.True(g.HandleTimeScale));
        // Puts the time scale back to normal, since it is a static value that the test has
        // changed.
        helper.SetScale(1);
    }
}
