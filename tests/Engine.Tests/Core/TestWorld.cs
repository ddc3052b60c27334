using Engine;

namespace Engine.Tests;

/// <summary>A booted headless runtime with its own data folder and a small build list, for tests that need frames.</summary>
public sealed class TestWorld : Rig
{
    public TestWorld(Action<BuildList>? scenes = null, bool boot = true) : base(Setup(scenes, boot)) { }

    private static RigOptions Setup(Action<BuildList>? scenes, bool boot)
    {
        var list = new BuildList();
        scenes?.Invoke(list);
        if (list.Scenes.Count == 0) list.Add("Empty");
        return new RigOptions { Scenes = list.Scenes, Boot = boot };
    }

    public sealed class BuildList
    {
        public readonly List<(string Name, Action<Scene>? Build)> Scenes = new();
        public int Count => Scenes.Count;
        public BuildList Add(string name, Action<Scene>? build = null)
        {
            Scenes.Add((name, build));
            return this;
        }
    }
}

/// <summary>Writes every hook it receives into a shared journal as "name.Hook".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    /// <summary>Label for the next recorder created (so its creation hook already knows it).</summary>
    public static string Pending = "?";
    public string label = Pending;
    public Action<Recorder>? onAwake, onEnable, onDisable, onStart;

    private void Note(string hook) => Journal.Add(label + "." + hook);
    protected internal override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() { Note("OnEnable"); onEnable?.Invoke(this); }
    protected internal override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnAfterFrame() => Note("AfterFrame");
    protected internal override void OnDisable() { Note("OnDisable"); onDisable?.Invoke(this); }
    protected internal override void OnDestroy() => Note("OnDestroy");
}
