/*
 * Checks two start-up decisions from inputs passed in as arguments: whether Wayland is skipped,
 * given an environment lookup, and which platform the parsed launch options hold once a build's
 * setting is merged with the command line.
 */
using Engine.Native.Hosting;
using Engine.Native.Sdl;

namespace Engine.Native.Tests.Platform;

public sealed class DesktopStartTests
{
    // libwayland prints an error line when it has no runtime folder to find a compositor in.
    [Theory]
    [InlineData(true, null, null, null, true)]
    [InlineData(true, "relative", null, null, true)]
    [InlineData(true, "/run/user/1000", null, null, false)]
    [InlineData(true, null, "wayland-0", null, false)]
    [InlineData(true, null, null, "wayland", false)]
    [InlineData(false, null, null, null, false)]
    public void Wayland_is_skipped_only_when_it_cannot_be_reached_and_nobody_chose_a_driver(
        bool linux, string? runtimeDir, string? waylandDisplay, string? driver, bool skip)
    {
        // A null value reads back as null, just as a missing key would, so it stands for an unset
        // variable; the process's own environment is not changed.
        var env = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = runtimeDir, ["WAYLAND_DISPLAY"] = waylandDisplay, ["SDL_VIDEO_DRIVER"] = driver };
        Assert.Equal(skip, SdlSetup.SkipWayland(linux, k => env.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData(null, new[] { "--headless" }, null)]
    [InlineData("desktop", new[] { "--headless" }, HostPlatform.Desktop)]
    [InlineData("desktop", new[] { "--platform", "android" }, HostPlatform.Android)]
    public void A_packaged_build_starts_as_its_platform_unless_the_command_line_says_otherwise(string? setting, string[] args, HostPlatform? expected)
    {
        // The merged arguments go through the real parser, so a default it rejects fails here too.
        var o = LaunchOptions.Parse(HostRunner.WithBuildDefaults(args, setting), out string? error);
        Assert.NotNull(o);
        Assert.Null(error);
        // A null expectation means the platform of fresh options, so that row holds even if the
        // default changes.
        Assert.Equal(expected ?? new LaunchOptions().Platform, o.Platform);
    }
}
