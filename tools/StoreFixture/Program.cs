using StoreFixture;

// Plays the stores on the loopback address for a scripted run (see docs/STORE.md):
//   dotnet run --project tools/StoreFixture -- --port 8765 --version 2.0.0 [--seconds 120]
int port = 8765, seconds = 600;
string version = "2.0.0";
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--port": port = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--version": version = args[i + 1]; break;
        case "--seconds": seconds = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine("usage: StoreFixture [--port N] [--version V] [--seconds S]"); return 2;
    }
}
using var server = new FixtureServer(port);
server.On("/store/apps/details", FixtureResponse.Html(StorePages.AndroidApp(new StorePages.App(Version: version), large: true)));
Console.WriteLine("Store fixture on " + server.BaseUrl + " (store version " + version + ")");
await Task.Delay(TimeSpan.FromSeconds(seconds));
return 0;
