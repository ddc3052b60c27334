/*
 * Checks that ChildLock.Follow turns fullscreen changes into keyboard grabs, using a fake window
 * device that records each request.
 */
using Engine;
using Nimbo.Family;
using Nimbo.Tests.Foundation;

namespace Nimbo.Tests.Family;

public sealed class ChildLockTests : IDisposable
{
    private sealed class Window : IWindowDevice
    {
        public readonly List<bool> Grabs = new();
        public (int Width, int Height) SetWindowSize(int width, int height) => (width, height);
        public void SetKeyboardGrab(bool grab) => Grabs.Add(grab);
        public (bool Fullscreen, int Width, int Height) SetFullscreen(bool on) => (on, 1920, 1080);
    }

    private readonly EngineHarness rig = new();
    private readonly Window window = new();

    public ChildLockTests() => rig.Runtime.Services.Window = window;

    public void Dispose()
    {
        // Screen.fullScreen is static, so it is cleared for the tests that follow.
        Screen.fullScreen = false;
        rig.Dispose();
    }

    [Fact]
    public void The_keyboard_is_held_exactly_while_fullscreen()
    {
        // Not fullscreen yet, so nothing is requested. The repeated call below adds nothing
        // either: only changes reach the window, giving one grab and one release.
        ChildLock.Follow();
        Screen.fullScreen = true;
        ChildLock.Follow();
        ChildLock.Follow();
        Screen.fullScreen = false;
        ChildLock.Follow();
        Assert.Equal(new[] { true, false }, window.Grabs);
    }
}
