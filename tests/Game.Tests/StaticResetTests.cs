using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>Every static of the engine, the framework and the game that a run changes is back to its start value
/// once the next runtime is created.</summary>
public sealed class StaticResetTests
{
    // Kept across runs on purpose: facts about types and file formats, the log's sinks, id counters.
    private static readonly HashSet<string> kept = new()
    {
        "Engine.TypeInfoCache.cache",
        // Grows by the agent classes first used in the run (one reset per closed generic type).
        "Engine.StaticReset.resets",
        "Engine.Animator.methods",
        // Animation-event receivers found by name, per type.
        "Engine.EventMethodCache.methods",
        "Engine.AnimationBindings.floats",
        "Engine.AnimationBindings.objects",
        "Engine.Resources.loaders",
        "Engine.UI.UIBindings.done",
        "Engine.Audio.AudioClipLoader.registered",
        "Engine.SpriteFactory.registered",
        "Engine.Log.handlers",
        "Engine.Log.file",
        "Engine.Scene.nextHandle",
        "Engine.SafeFile.tempCounter",
        "Engine.Log.consoleBroken",
        // Each run's own folder.
        "Engine.Application.persistentDataPath",
        "Engine.Application.temporaryCachePath",
    };

    private static readonly Assembly[] assemblies =
        { typeof(EngineRuntime).Assembly, typeof(Nimbo.NimboSettings).Assembly, typeof(GameSetup).Assembly };

    private static IEnumerable<FieldInfo> StateFields() =>
        from asm in assemblies
        from type in asm.GetTypes()
        where !type.IsGenericTypeDefinition && type.GetCustomAttribute<CompilerGeneratedAttribute>() == null
        from f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !f.IsLiteral && !f.Name.Contains("<>", StringComparison.Ordinal)
        select f;

    private static string Key(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name.Replace("<", "").Replace(">k__BackingField", "");

    private static string Describe(object? v) => v switch
    {
        null => "null",
        string or Enum or ValueType => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
        Delegate d => "delegates=" + d.GetInvocationList().Length,
        Array a => "length=" + a.Length,
        ICollection c => "count=" + c.Count,
        _ => v.GetType().FullName ?? "object",
    };

    private static Dictionary<string, string> Snapshot() =>
        StateFields().Where(f => !kept.Contains(Key(f))).ToDictionary(Key, f => Describe(f.GetValue(null)));

    private static bool Settled => !SceneLoaderBase.IsLoadingLevel() && Nimbo.ServiceFade.fadeJob == null;

    [Fact]
    public void A_new_runtime_puts_back_every_static_the_game_changed()
    {
        // Run every class constructor first, so every subsystem has joined the reset and has its start values.
        foreach (var f in StateFields()) RuntimeHelpers.RunClassConstructor(f.DeclaringType!.TypeHandle);
        Dictionary<string, string> before;
        using (var rig = new Rig(new RigOptions { Boot = false }))
        {
            before = Snapshot();
            GameSetup.Configure(rig.Runtime);
            rig.Boot();
            rig.Until(() => rig.Active == "MainMenu" && Settled, what: "MainMenu, settled");
            rig.Tap("PlayButton");
            rig.Until(() => rig.Active == "SelectPhone" && Settled, what: "SelectPhone, settled");
            // Into the microphone question and the stand-in system dialog, then an animal: left while it dials,
            // the permission's answer on its way from the plugin's thread, with the clock slowed.
            rig.Tap("AllowButton").Frames(40);
            rig.Tap("PermissionAllow").Frames(2);
            rig.Tap("CatButton").Frames(10);
            Time.timeScale = 0.5f;
        }

        using var next = new Rig(new RigOptions { Boot = false });
        var after = Snapshot();
        var changed = before.Where(kv => after[kv.Key] != kv.Value).Select(kv => $"{kv.Key}: {kv.Value} -> {after[kv.Key]}").ToList();
        Assert.True(changed.Count == 0, "left behind by the previous run:\n" + string.Join("\n", changed));
    }
}
