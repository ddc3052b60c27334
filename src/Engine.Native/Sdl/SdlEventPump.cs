/*
 * Turns SDL's queued events into calls on the game's input feed and on a sink for window-level
 * news. Pump is the way in: it first brings SDL's text input in line with the engine's wish, then
 * polls until the queue is empty and dispatches event by event. Pointer, touch, key and text
 * events go to InputFeed, with pointer and touch positions converted to pixels, while quit, focus,
 * pause and size changes go to the sink. Flags kept between calls remember the window's state and
 * the finger acting as the pointer, so that pauses are reported only on a change and one finger at
 * a time presses.
 */
using SDL;
using static SDL.SDL3;

namespace Engine.Native.Sdl;

/// <summary>Drains SDL's event queue once a frame and hands each event on. Also follows the engine's wish for
/// text input (SDL only sends text events while text input is started).</summary>
public sealed unsafe class SdlEventPump
{
    private readonly SDL_Window* window;
    private readonly IWindowBackend? backend;
    /// <summary>
    /// The first two mirror the window's state from its events; paused is the last value told to
    /// the sink.
    /// </summary>
    private bool minimized, unfocused, paused;
    private bool textInputOn;
    /// <summary>
    /// The finger that holds pointer button 0 down, or null when none does.
    /// </summary>
    private SDL_FingerID? activeFinger;

    internal SdlEventPump(SDL_Window* window, IWindowBackend? backend)
    {
        this.window = window;
        this.backend = backend;
    }

    public void Pump(ISdlEventSink sink)
    {
        SyncTextInput();
        SDL_Event e;
        while (SDL_PollEvent(&e)) Dispatch(in e, sink);
    }

    private void SyncTextInput()
    {
        bool want = Input.textInputActive;
        // Without a window textInputOn stays false, as SDL was never asked to start.
        if (want == textInputOn || window == null) return;
        if (want) SDL_StartTextInput(window); else SDL_StopTextInput(window);
        textInputOn = want;
    }

    private void Dispatch(in SDL_Event e, ISdlEventSink sink)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                sink.QuitRequested();
                break;

            // A window minimised or in the background is an app in the background: the game pauses, as a phone's
            // does, and goes on when it is back in front.
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                minimized = true;
                Background(sink);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                minimized = false;
                Background(sink);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                unfocused = false;
                sink.Focused(true);
                Background(sink);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                unfocused = true;
                sink.Focused(false);
                Background(sink);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                if (backend != null)
                {
                    // The backend caches its size, so it must re-read it before PixelWidth and
                    // PixelHeight are passed on.
                    backend.RefreshOutputSize();
                    sink.Resized(backend.PixelWidth, backend.PixelHeight);
                }
                else sink.Resized(e.window.data1, e.window.data2);
                break;

            // Touch already arrives as synthesized mouse events too; those are dropped so a tap is one press.
            // The pointer comes in window points; the game draws and lays out in pixels (more of them on a
            // high-density display).
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which != SDL_TOUCH_MOUSEID)
                {
                    float d = Density();
                    InputFeed.PointerMove(e.motion.x * d, e.motion.y * d);
                }
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.which != SDL_TOUCH_MOUSEID)
                {
                    int b = SdlKeyMap.MapButton(e.button.button);
                    float d = Density();
                    // A negative result from MapButton marks a button the game has no use for.
                    if (b >= 0) InputFeed.PointerButton(b, e.button.down, e.button.x * d, e.button.y * d);
                }
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                InputFeed.Scroll(e.wheel.x, e.wheel.y);
                break;

            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                // Further fingers are ignored until this one lifts or is cancelled; otherwise a
                // second touch would press button 0 again while it is held.
                if (activeFinger == null)
                {
                    activeFinger = e.tfinger.fingerID;
                    var (x, y) = FingerToWindow(in e.tfinger);
                    InputFeed.PointerButton(0, true, x, y);
                }
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                if (activeFinger == e.tfinger.fingerID)
                {
                    var (x, y) = FingerToWindow(in e.tfinger);
                    InputFeed.PointerMove(x, y);
                }
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                if (activeFinger == e.tfinger.fingerID)
                {
                    activeFinger = null;
                    var (x, y) = FingerToWindow(in e.tfinger);
                    InputFeed.PointerButton(0, false, x, y);
                }
                break;

            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                // Auto-repeat is dropped, so a held key gives one press and one release.
                if (!e.key.repeat)
                {
                    var k = SdlKeyMap.Map(e.key.key);
                    if (k != KeyCode.None) InputFeed.Key(k, e.key.down);
                }
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                if (e.text.text != null)
                {
                    string? s = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)e.text.text);
                    if (!string.IsNullOrEmpty(s)) InputFeed.Text(s);
                }
                break;
        }
    }

    /// <summary>
    /// Paused while either flag is set. Minimising and then losing focus sends one Paused(true); a
    /// restore alone then changes nothing, and Paused(false) waits for the focus to return.
    /// </summary>
    private void Background(ISdlEventSink sink)
    {
        bool now = minimized || unfocused;
        if (now == paused) return;
        paused = now;
        sink.Paused(now);
    }

    /// <summary>
    /// SDL gives finger positions as fractions of the window, so they are multiplied by its pixel
    /// size and need no Density: x = 0.5 in a 1920 pixel wide window gives 960. Without a window
    /// the result is (0, 0).
    /// </summary>
    private (float x, float y) FingerToWindow(in SDL_TouchFingerEvent f)
    {
        int w = 0, h = 0;
        if (window != null) SDL_GetWindowSizeInPixels(window, &w, &h);
        return (f.x * w, f.y * h);
    }

    /// <summary>Pixels per window point (1 without a window, 2 at 200 % scale).</summary>
    private float Density()
    {
        if (window == null) return 1;
        float d = SDL_GetWindowPixelDensity(window);
        // SDL returns 0 when it fails; a factor of 1 keeps the pointer from collapsing to the
        // corner.
        return d > 0 ? d : 1;
    }
}
