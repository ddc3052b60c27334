/*
 * Drives the window handling through a fake window device that records what it is asked and
 * answers with fixed sizes. Start builds a rig without booting it, puts the fake and the
 * command-line choice in place, and only then boots, so requests made during start-up are recorded
 * as well. Tests that call Start twice with one data directory check what carries over to the next
 * start. The icon tests use a DrawingRig instead, and read the pixels of the images handed to the
 * window.
 */
using Engine;
using Nimbo;

namespace Game.Tests;

/// <summary>F11 and Alt+Enter toggle borderless fullscreen through the window, the screen takes the size it gets,
/// the choice (or the command line's) is kept for the next start, and F11 stays the screenshot tool's when that is on.</summary>
public sealed class WindowModeTests
{
    /// <summary>A window on a 1920x1080 display that restores its 1280x720 when it leaves fullscreen.</summary>
    private sealed class FakeWindow : IWindowDevice
    {
        /// <summary>
        /// Requests in the order they came. An empty list shows that a start left the window alone,
        /// which the screen state by itself could not tell from a needless request for windowed
        /// mode.
        /// </summary>
        public readonly List<bool> Asked = new();
        public readonly List<string> Titles = new();
        public void SetTitle(string title) => Titles.Add(title);
        public readonly List<Engine.Rendering.RasterImage> Icon = new();
        public void SetIcon(IReadOnlyList<Engine.Rendering.RasterImage> sizes) => Icon.AddRange(sizes);
        public (int Width, int Height) SetWindowSize(int width, int height) => (width, height);
        /// <summary>
        /// The returned size is what the tests then expect of Screen: 1920x1080 after on, 1280x720
        /// after off.
        /// </summary>
        public (bool Fullscreen, int Width, int Height) SetFullscreen(bool on)
        {
            Asked.Add(on);
            return on ? (true, 1920, 1080) : (false, 1280, 720);
        }
    }

    /// <summary>
    /// Boots the game on the given data directory; the caller disposes the rig. A null commandLine
    /// means no choice was given there, so the one kept in the directory decides. Window and option
    /// must be set before Boot, because the stored choice is applied while starting.
    /// </summary>
    private static (Rig rig, FakeWindow window) Start(string dir, bool? commandLine = null, string? lang = null)
    {
        var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, Scene = "MainMenu", DataDir = dir, Boot = false, Lang = lang });
        var window = new FakeWindow();
        rig.Runtime.Services.Window = window;
        rig.Runtime.Options.Fullscreen = commandLine;
        rig.Boot();
        rig.Frames(5);
        return (rig, window);
    }

    /// <summary>
    /// Only makes a name, unique to the process and the call, so tests running side by side do not
    /// share stored choices.
    /// </summary>
    private static string Dir() => Path.Combine(Path.GetTempPath(), $"window-mode-{Environment.ProcessId}-{Guid.NewGuid():N}");

    [Fact]
    public void The_keys_toggle_fullscreen_and_the_next_start_keeps_the_choice()
    {
        string dir = Dir();
        try
        {
            var (rig, window) = Start(dir);
            using (rig)
            {
                Assert.False(Screen.fullScreen);
                Assert.Empty(window.Asked);
                rig.Key(KeyCode.F11).Frames(3);
                Assert.True(Screen.fullScreen);
                Assert.Equal((1920, 1080), (Screen.width, Screen.height));
                // On disk at once, not only at a clean quit: a killed game keeps the choice too.
                var prefs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "data", PersistentStore.FileName)))!;
                // Fullscreen is kept as the number 1, in the "v" member of the key's entry.
                Assert.Equal(1, (int)prefs[WindowMode.pref_key]!["v"]!);
                // A real keyboard holds Alt over several frames before Enter.
                InputFeed.Key(KeyCode.RightAlt, true);
                rig.Frames(3).Key(KeyCode.Return).Frames(3);
                // Alt has to be let go before the later steps: still held, it would turn the lone
                // Return further down into a toggle.
                InputFeed.Key(KeyCode.RightAlt, false);
                rig.Frames(2);
                Assert.False(Screen.fullScreen);
                rig.Key(KeyCode.F11).Frames(3);
                Assert.True(Screen.fullScreen);
                rig.Script("key LeftAlt+Return").Frames(3);
                Assert.False(Screen.fullScreen);
                Assert.Equal((1280, 720), (Screen.width, Screen.height));
                rig.Script("key RightAlt+Return").Frames(3);
                Assert.True(Screen.fullScreen);
                // Enter alone is no toggle (it presses the focused button).
                rig.Key(KeyCode.Return).Frames(3);
                Assert.True(Screen.fullScreen);
                // One entry per toggle: F11 on, right Alt+Return off, F11 on, left Alt+Return off,
                // right Alt+Return on. The lone Return at the end adds none, and the last true is
                // what the next start finds.
                Assert.Equal(new[] { true, false, true, false, true }, window.Asked);
            }

            (rig, window) = Start(dir);
            using (rig)
            {
                // No key was pressed in this run, so the single request comes from the choice
                // stored by the run before.
                Assert.True(Screen.fullScreen);
                Assert.Equal(new[] { true }, window.Asked);
            }

            // The command line wins, and is what the start after it remembers.
            (rig, window) = Start(dir, commandLine: false);
            // Closed without touching a key, so the false found by the next start can only have
            // been stored by this start itself.
            rig.Dispose();
            (rig, window) = Start(dir);
            using (rig)
            {
                Assert.False(Screen.fullScreen);
                // Windowed is how the window begins, so a remembered false needs no request.
                Assert.Empty(window.Asked);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_window_is_named_in_the_current_language_and_renamed_when_it_changes()
    {
        string dir = Dir();
        try
        {
            var (rig, window) = Start(dir, lang: "Russian");
            using (rig)
            {
                rig.Until(() => window.Titles.Count > 0, 300, "a title");
                Assert.Equal("Привет, зверята", window.Titles[^1]);
            }
            // Removes what the Russian run stored, so the English start begins with nothing kept.
            Directory.Delete(dir, true);
            (rig, window) = Start(dir, lang: "English");
            using (rig)
            {
                rig.Until(() => window.Titles.Count > 0, 300, "a title");
                Assert.Equal("Hello Animals", window.Titles[^1]);
                rig.Frames(60).Tap("LanguageButton").Frames(90).Tap("LanguageGerman");
                // Waits for the title itself to change, since the tap's effect on the window may
                // take some frames to arrive.
                rig.Until(() => window.Titles[^1] == "Hallo Tiere", 600, "the German title");
                Assert.Equal("Hallo Tiere", Application.windowTitle);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_window_icon_is_drawn_sharp_at_every_size_from_one_drawing()
    {
        using var rig = new DrawingRig(new RigOptions { DrawFrames = false, Boot = false });
        var window = new FakeWindow();
        rig.Runtime.Services.Window = window;
        rig.Boot();
        var drawing = new Engine.Rendering.Vector.VectorDrawing(100, 100);
        drawing.Add(new Engine.Rendering.Vector.VectorShape(new Engine.Rendering.Vector.VectorPath().AddCircle(50, 50, 40), Color.white));
        Application.SetWindowIcon(drawing);
        // Compares the widths as a sequence: one image per listed size, in the listed order.
        Assert.Equal(Application.WindowIconSizes, window.Icon.Select(i => i.width));

        foreach (var img in window.Icon)
        {
            Assert.Equal(img.width, img.height);
            // The disc's middle is opaque and its corner clear at every size: drawn for the size, not left empty.
            int mid = (img.height / 2 * img.width + img.width / 2) * 4;
            // Four bytes a pixel, alpha last. For a 16x16 image mid would be (8 * 16 + 8) * 4 =
            // 544, and the alpha read is byte 547.
            Assert.Equal(255, img.rgba[mid + 3]);
            // Byte 3 is the alpha of the first pixel, a corner. It lies about 70 units from the
            // centre of the 100x100 drawing, well outside the disc's radius of 40.
            Assert.Equal(0, img.rgba[3]);
        }
    }

    [Fact]
    public void The_game_gives_its_window_its_icon_at_the_start()
    {
        using var game = new DrawingRig(new RigOptions { Configure = GameSetup.Configure, Scene = "MainMenu", DrawFrames = false, Boot = false });
        var window = new FakeWindow();
        game.Runtime.Services.Window = window;
        game.Boot();
        Assert.Equal(Application.WindowIconSizes, window.Icon.Select(i => i.width));
        var big = window.Icon[^1];
        Assert.Equal(255, big.rgba[(big.height / 2 * big.width + big.width / 2) * 4 + 3]);
    }

    [Fact]
    public void With_the_screenshot_tool_on_F11_is_its_and_Alt_Enter_still_toggles()
    {
        string dir = Dir();
        try
        {
            var (rig, window) = Start(dir, commandLine: null);
            using (rig)
            {
                // Switched on after the boot, so the test also needs the setting to be looked up
                // when the key is pressed, not once at the start.
                NimboSettings.settings.screenshot_taker_enabled = true;
                rig.Key(KeyCode.F11).Frames(3);
                Assert.False(Screen.fullScreen);
                rig.Script("key LeftAlt+Return").Frames(3);
                Assert.True(Screen.fullScreen);
                // The single request belongs to Alt+Return; F11 did not reach the window at all.
                Assert.Equal(new[] { true }, window.Asked);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
