using Engine.Native.Sdl;
using SDL;
using static SDL.SDL3;

namespace Engine.Native.Tests.Hosting;

/// <summary>Real SDL events (pushed into SDL's queue under the dummy video driver) through the pump.</summary>
[Collection("EngineRuntime")]
public unsafe class EventPumpTests
{
    private sealed class Recorder : ISdlEventSink
    {
        public readonly List<string> Calls = new();
        public void QuitRequested() => Calls.Add("quit");
        public void Paused(bool paused) => Calls.Add("pause " + paused);
        public void Focused(bool focused) => Calls.Add("focus " + focused);
        public void Resized(int w, int h) => Calls.Add($"resize {w}x{h}");
    }

    private static void Push(SDL_EventType type, Action<Ptr>? fill = null)
    {
        SDL_Event e = default;
        e.type = (uint)type;
        fill?.Invoke(new Ptr(&e));
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }

    // Lets the fill lambdas write into the event on the stack.
    private readonly struct Ptr(SDL_Event* e)
    {
        public SDL_Event* E => e;
    }

    private static List<string> PumpAll(Action pushes)
    {
        SdlSetup.InitHeadless();
        var pump = new SdlEventPump(null, null);
        var rec = new Recorder();
        pump.Pump(rec); // drain whatever SDL queued on its own
        rec.Calls.Clear();
        pushes();
        pump.Pump(rec);
        return rec.Calls;
    }

    [Fact]
    public void Window_events_become_pause_focus_resize_and_quit_without_duplicates()
    {
        var calls = PumpAll(() =>
        {
            Push(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST);
            Push(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED);
            Push(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED);
            Push(SDL_EventType.SDL_EVENT_WINDOW_RESTORED);
            Push(SDL_EventType.SDL_EVENT_WINDOW_RESTORED);      // a restore from maximised is no resume
            Push(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED);
            Push(SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED, p => { p.E->window.data1 = 800; p.E->window.data2 = 450; });
            Push(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED);
        });
        // Out of focus is in the background: paused until the window is both restored and in front again.
        Assert.Equal(new[] { "focus False", "pause True", "focus True", "pause False", "resize 800x450", "quit" }, calls);
    }

    [Fact]
    public void Keys_and_buttons_reach_the_engine_once_escape_is_the_back_key()
    {
        Input.BeginFrame();
        PumpAll(() =>
        {
            Push(SDL_EventType.SDL_EVENT_KEY_DOWN, p => { p.E->key.key = SDL_Keycode.SDLK_ESCAPE; p.E->key.down = true; });
            Push(SDL_EventType.SDL_EVENT_KEY_DOWN, p => { p.E->key.key = SDL_Keycode.SDLK_Q; p.E->key.down = true; p.E->key.repeat = true; });
            Push(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, p => { p.E->button.button = 3; p.E->button.down = true; });
            // SDL's mouse echo of a touch: the finger itself is the pointer, so this must not press too.
            Push(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, p => { p.E->button.button = 1; p.E->button.down = true; p.E->button.which = SDL_TOUCH_MOUSEID; });
        });
        Input.BeginFrame();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Q));            // repeats carry no new press
        Assert.True(Input.GetMouseButtonDown(1));         // SDL's right button is the engine's button 1
        Assert.False(Input.GetMouseButton(0));
    }
}
