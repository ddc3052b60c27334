/*
 * Hands the command-line arguments and the game's setup method to the host runner, and its result
 * becomes the exit code.
 */
using Engine.Native.Hosting;

namespace Game.Launcher;

public static class Program
{
    public static int Main(string[] args) => HostRunner.Run(args, GameSetup.Configure);
}
