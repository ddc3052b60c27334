using Engine;
using Engine.Native.Hosting;

// A minimal game on the real host: a looping tone, a frame counter in the store, and a quit hook that marks the
// store. Tests start it, stop it from outside (signals) and look at what it left behind.
return HostRunner.Run(args, _ =>
{
    BuildSettings.Register("Probe", scene => new SceneObject("Probe").AddComponent<Probe>());
});

internal sealed class Probe : Behaviour
{
    protected override void Start()
    {
        const int rate = 48000;
        var samples = new float[rate / 10];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        var clip = AudioClip.Create("tone", samples.Length, 1, rate, false);
        clip.SetData(samples, 0);
        var source = sceneObject.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.Play();
        Console.WriteLine("probe: running");
    }

    protected override void Update() => PersistentStore.SetInt("frames", Time.frameCount);

    protected override void OnApplicationQuit()
    {
        // A game that hangs while quitting: only a second signal ends it.
        if (Environment.GetEnvironmentVariable("PROBE_SLOW_QUIT") == "1")
        {
            Console.WriteLine("probe: quitting slowly");
            Thread.Sleep(30000);
        }
        PersistentStore.SetInt("quit", 1);
    }
}
