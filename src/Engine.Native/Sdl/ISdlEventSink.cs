namespace Engine.Native.Sdl;

/// <summary>What window events mean to the game; pointer, key and text input go straight to <see cref="InputFeed"/>.</summary>
public interface ISdlEventSink
{
    void QuitRequested();
    void Paused(bool paused);
    void Focused(bool focused);
    void Resized(int pixelWidth, int pixelHeight);
}
