using System.Globalization;
using CsCheck;

namespace Engine.Tests.Hardening;

public class LaunchOptionsFuzzTests
{
    private static readonly Gen<string> Token = Gen.OneOf(
        Gen.OneOf("--headless", "--frames", "--screenshot", "--screenshot-every", "--scene", "--data-dir", "--platform",
            "--lang", "--log", "--input", "--audio-out", "--mic-file", "--size", "--help", "-h", "android", "desktop",
            "1280x720", "64x64", "8193x100", "+3", " 3 ", "3", "0", "-1", "1e3", "0x10", "٣", "", "x", "--"),
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.String[Gen.Char, 0, 8]);

    // Any command line: options, or one error message; never an exception. Numbers only ever from plain digits.
    [Fact]
    public void Any_command_line_gives_options_or_an_error()
    {
        Token.Array[0, 8].Sample(args =>
        {
            var o = LaunchOptions.Parse(args, out string? error);
            if (o == null)
            {
                Assert.False(string.IsNullOrWhiteSpace(error));
                return;
            }
            Assert.Null(error);
            // Walk the line as the parser does: an option that takes a value consumes the next word.
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] is "--headless" or "--help" or "-h") continue;
                Assert.True(i + 1 < args.Length, string.Join(" | ", args));
                if (args[i] is "--frames" or "--screenshot-every")
                    Assert.True(args[i + 1].Length > 0 && args[i + 1].All(char.IsAsciiDigit), string.Join(" | ", args));
                i++;
            }
            Assert.InRange(o.Width, 64, 8192);
            Assert.InRange(o.Height, 64, 8192);
        }, iter: 5000);
    }
}
