using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// What the player did, as seen by the current frame. The host (and the input script) feeds raw events through
/// <see cref="InputFeed"/>; <see cref="BeginFrame"/> turns them into this frame's "down" and "up" edges.
/// Screen coordinates are pixels with the origin at the bottom left, y up.
/// </summary>
public static class Input
{
    private const int KeyCount = (int)KeyCode.Slash + 1;
    private static readonly bool[] keys = new bool[KeyCount];
    private static readonly bool[] keysDown = new bool[KeyCount];
    private static readonly bool[] keysUp = new bool[KeyCount];
    private static readonly bool[] buttons = new bool[3];
    private static readonly bool[] buttonsDown = new bool[3];
    private static readonly bool[] buttonsUp = new bool[3];
    private static readonly StringBuilder typed = new();
    private static string typedThisFrame = "";

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }
    public static string inputString => typedThisFrame;
    /// <summary>True while the text-input mode (on-screen keyboard on phones) is wanted by a focused field.</summary>
    public static bool textInputActive { get; set; }

    public static bool GetKey(KeyCode k) => keys[(int)k];
    public static bool GetKeyDown(KeyCode k) => keysDown[(int)k];
    public static bool GetKeyUp(KeyCode k) => keysUp[(int)k];
    public static bool GetMouseButton(int b) => (uint)b < 3 && buttons[b];
    public static bool GetMouseButtonDown(int b) => (uint)b < 3 && buttonsDown[b];
    public static bool GetMouseButtonUp(int b) => (uint)b < 3 && buttonsUp[b];
    public static bool anyKeyDown
    {
        get
        {
            for (int i = 0; i < KeyCount; i++) if (keysDown[i]) return true;
            return buttonsDown[0] || buttonsDown[1] || buttonsDown[2];
        }
    }

    // Raw events queued by the feed; applied in order at the start of the next frame so that a press and a release
    // arriving between two frames still produce one "down" frame and one "up" frame.
    private struct RawEvent
    {
        public byte Kind; // 0 move, 1 button, 2 key, 3 scroll
        public int Code;
        public bool Down;
        public float X, Y;
    }

    private static readonly Queue<RawEvent> pending = new(64);
    private static readonly object gate = new();

    internal static void Enqueue(byte kind, int code, bool down, float x, float y)
    {
        lock (gate) pending.Enqueue(new RawEvent { Kind = kind, Code = code, Down = down, X = x, Y = y });
    }

    internal static void EnqueueText(string s)
    {
        lock (gate) typed.Append(s);
    }

    /// <summary>Applies queued events. A button or key that goes down and up again in one batch is released on the
    /// following frame, so every press is seen by one frame as "down" and by a later one as "up".</summary>
    internal static void BeginFrame()
    {
        Array.Clear(keysDown);
        Array.Clear(keysUp);
        Array.Clear(buttonsDown);
        Array.Clear(buttonsUp);
        mouseScrollDelta = Vector2.Zero;
        lock (gate)
        {
            typedThisFrame = typed.Length == 0 ? "" : typed.ToString();
            typed.Clear();
            while (pending.Count > 0)
            {
                var e = pending.Peek();
                switch (e.Kind)
                {
                    case 0:
                        mousePosition = new Vector2(e.X, e.Y);
                        break;
                    case 1:
                        if ((uint)e.Code >= 3) break;
                        if (e.Down)
                        {
                            if (buttonsUp[e.Code] ) return; // released this frame already; press again next frame
                            if (!buttons[e.Code]) buttonsDown[e.Code] = true;
                            buttons[e.Code] = true;
                        }
                        else
                        {
                            if (buttonsDown[e.Code]) return; // pressed this frame: release on the next one
                            if (buttons[e.Code]) buttonsUp[e.Code] = true;
                            buttons[e.Code] = false;
                        }
                        break;
                    case 2:
                        if ((uint)e.Code >= KeyCount) break;
                        if (e.Down)
                        {
                            if (keysUp[e.Code]) return;
                            if (!keys[e.Code]) keysDown[e.Code] = true;
                            keys[e.Code] = true;
                        }
                        else
                        {
                            if (keysDown[e.Code]) return;
                            if (keys[e.Code]) keysUp[e.Code] = true;
                            keys[e.Code] = false;
                        }
                        break;
                    case 3:
                        mouseScrollDelta += new Vector2(e.X, e.Y);
                        break;
                }
                pending.Dequeue();
            }
        }
    }

    static Input() => StaticReset.Register(nameof(Input), Reset);

    internal static void Reset()
    {
        lock (gate)
        {
            pending.Clear();
            typed.Clear();
        }
        Array.Clear(keys); Array.Clear(keysDown); Array.Clear(keysUp);
        Array.Clear(buttons); Array.Clear(buttonsDown); Array.Clear(buttonsUp);
        typedThisFrame = "";
        mousePosition = Vector2.Zero;
        mouseScrollDelta = Vector2.Zero;
        textInputActive = false;
    }
}
