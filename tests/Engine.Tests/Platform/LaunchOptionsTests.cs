/*
 * Checks how command-line options are parsed, how a language name reaches the running engine, and
 * how the microphone asks for permission. The parsing tests call LaunchOptions.Parse directly and
 * look at the result and its error together. The language and microphone tests build a Rig,
 * because the outcome shows up in engine state and in the log.
 */
namespace Engine.Tests.Platform;

public sealed class LaunchOptionsTests
{
    [Theory]
    [InlineData("granted", "granted")]
    [InlineData("DENIED", "denied")]
    [InlineData("ask", "ask")]
    [InlineData("maybe", null)]
    [InlineData(null, null)]
    public void The_microphone_permission_switch_takes_exactly_three_answers(string? value, string? parsed)
    {
        // A null value stands for the switch given as the last argument with nothing after it,
        // which must fail just as "maybe" does.
        var args = value == null ? new[] { "--mic-permission" } : new[] { "--mic-permission", value };
        var o = LaunchOptions.Parse(args, out var error);
        Assert.Equal(parsed, o?.MicPermission);
        // An error is set exactly when no answer was parsed, so a caller can rely on either one.
        Assert.Equal(parsed == null, error != null);
    }

    [Theory]
    [InlineData("Klingon", SystemLanguage.Unknown, true)]
    [InlineData("russian", SystemLanguage.Russian, false)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional, false)]
    [InlineData(null, SystemLanguage.English, false)]
    public void A_lang_that_is_no_language_is_warned_about_with_the_names_there_are(string? lang, SystemLanguage expected, bool warned)
    {
        var lines = new List<(LogType, string)>();
        LogCallback collect = (m, _, t) => lines.Add((t, m));
        // Subscribed before the rig is built, since the warning is raised while the rig starts up.
        // The event is static, so the finally block must unsubscribe.
        Log.MessageReceived += collect;
        try
        {
            using var rig = new Rig(new RigOptions { Lang = lang });
            // The null row checks only that leaving the language out raises no warning.
            if (lang != null) Assert.Equal(expected, Application.systemLanguage);
        }
        finally
        {
            Log.MessageReceived -= collect;
        }
        var warnings = lines.Where(l => l.Item1 == LogType.Warning && l.Item2.StartsWith("--lang", StringComparison.Ordinal)).Select(l => l.Item2).ToList();
        Assert.Equal(warned ? 1 : 0, warnings.Count);
        if (warned)
        {
            Assert.Contains("\"Klingon\"", warnings[0]);
            Assert.Contains("Russian", warnings[0]);
            Assert.Contains("ChineseSimplified", warnings[0]);
            // Unknown is the fallback value, not a name a user may pick.
            Assert.DoesNotContain("Unknown", warnings[0]);
        }
    }

    [Fact]
    public void The_grown_ups_switch_is_off_unless_given()
    {
        Assert.False(LaunchOptions.Parse(Array.Empty<string>(), out _)!.GrownUps);
        Assert.True(LaunchOptions.Parse(new[] { "--grown-ups" }, out _)!.GrownUps);
    }
}

/// <summary>The engine's microphone asks the platform whether it may record.</summary>
public sealed class MicrophoneAuthorizationTests
{
    [Fact]
    public void Without_the_platform_s_yes_the_microphone_gives_no_samples_and_says_why()
    {
        // A working microphone is supplied, so the refusal alone explains the null clip.
        using var rig = new Rig(new RigOptions { Microphone = new ScriptedMicrophone() });
        Engine.Microphone.AuthorizationQuery = () => false;
        Assert.False(Engine.Microphone.HasUserAuthorization());
        Assert.Null(Engine.Microphone.Start(null, true, 1, 44100));
        Assert.Contains(rig.Log.Lines, l => l.Message == "Microphone: none (permission not granted)");

        Engine.Microphone.AuthorizationQuery = () => true;
        Assert.NotNull(Engine.Microphone.Start(null, true, 1, 44100));
        // A platform question that fails counts as no.
        Engine.Microphone.AuthorizationQuery = () => throw new InvalidOperationException("plugin gone");
        Assert.False(Engine.Microphone.HasUserAuthorization());
    }
}
