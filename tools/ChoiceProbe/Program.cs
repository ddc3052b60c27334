using Engine;
using Nimbo;
using Nimbo.Audio;

// Boots the framework headless, makes one of the player's choices, runs exactly one more frame, says so and then
// hangs, so a test can kill it (SIGKILL, no quit save) and check the choice survived.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: ChoiceProbe DATA_DIR mute|fxmute|musicvolume|vibro");
    return 2;
}
Log.ConsoleEnabled = false;
BuildSettings.Register("Probe", null);
var runtime = new EngineRuntime(new LaunchOptions { Headless = true, DataDir = args[0] });
runtime.Boot();
for (int i = 0; i < 5; i++) runtime.Frame(1 / 60.0);
switch (args[1])
{
    case "mute": AudioControllerBase.Mute(true, true); break;
    case "fxmute": AudioController.MuteStreams(StreamGroup.FX, true, true); break;
    case "musicvolume": AudioController.GetGroup(StreamGroup.MUSIC)!.SetVolume(0.25f, true); break;
    case "vibro": Vibration.SetEnabled(false, true); break;
    default: Console.Error.WriteLine("unknown choice " + args[1]); return 2;
}
runtime.Frame(1 / 60.0);
Console.WriteLine("toggled");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
