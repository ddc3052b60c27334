using Engine;

namespace Game;

/// <summary>The start scene: empty. With no camera every frame is cleared to black until the loader's start-up
/// entry switches to the first scene. It carries the daily reminder, which schedules itself three seconds later.</summary>
public static class InitScene
{
    public static void Build(Scene scene)
    {
        Reminder.Add(scene);
    }
}
