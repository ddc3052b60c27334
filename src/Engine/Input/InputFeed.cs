namespace Engine;

/// <summary>Where hosts and scripts hand raw input to the engine. Safe to call from any thread.
/// Positions are window pixels with the origin at the TOP left (as windowing systems report them).</summary>
public static class InputFeed
{
    public static void PointerMove(float windowX, float windowY) =>
        Input.Enqueue(0, 0, false, windowX, Screen.height - windowY);

    public static void PointerButton(int button, bool down, float windowX, float windowY)
    {
        PointerMove(windowX, windowY);
        Input.Enqueue(1, button, down, 0, 0);
    }

    public static void Key(KeyCode key, bool down) => Input.Enqueue(2, (int)key, down, 0, 0);

    public static void Text(string text)
    {
        if (!string.IsNullOrEmpty(text)) Input.EnqueueText(text);
    }

    public static void Scroll(float dx, float dy) => Input.Enqueue(3, 0, false, dx, dy);
}
