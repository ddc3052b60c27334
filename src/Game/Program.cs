using Engine;
using Engine.Native.Hosting;

namespace Game;

public static class Program
{
    public static int Main(string[] args) => HostRunner.Run(args, Configure);

    /// <summary>Everything the game registers before the first frame: scenes, templates, start-up entries.</summary>
    public static void Configure(EngineRuntime runtime)
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");
        GameSetup.Configure(runtime);
        BuildSettings.Register(EngineDemo.Name, EngineDemo.Build);
        BuildSettings.Register(UiGallery.Name, UiGallery.Build);
    }
}
