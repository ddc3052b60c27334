/*
 * Gives store tests a rig and a loopback server that stands in for the store hosts, so page loads
 * run over real HTTP. A test first registers answers on Server, then calls LoadApp or LoadAccount,
 * which start a load and block until it has ended. Disposing the world stops the server and then
 * the rig.
 */
using Engine;
using Nimbo.AppStore;
using StoreFixture;

namespace Nimbo.Tests.Store;

/// <summary>A rig whose store hosts all point at a loopback fixture server.</summary>
public sealed class StoreWorld : IDisposable
{
    public readonly Rig Rig;
    public readonly FixtureServer Server = new();

    public StoreWorld(HostPlatform platform = HostPlatform.Android, int timeoutSeconds = 3)
    {
        Rig = new Rig(new RigOptions { Platform = platform });
        StoreHosts.Current = new StoreHosts
        {
            android_web = Server.BaseUrl,
            ios_lookup = Server.BaseUrl,
            ios_apps = Server.BaseUrl,
            timeout_seconds = timeoutSeconds,
            max_page_bytes = 1024 * 1024,
        };
    }

    public LogCapture Log => Rig.Log;

    /// <summary>Loads an app page through the loader and waits for its one answer.</summary>
    public (bool called, ApplicationInfo? info) LoadApp(string url, RuntimePlatform platform = RuntimePlatform.Android)
    {
        // The flag is kept apart from the result because the callback may deliver null, which
        // differs from no callback at all.
        bool called = false;
        ApplicationInfo? got = null;
        var loader = new ApplicationInfoLoader(platform, i => { called = true; got = i; });
        var op = loader.LoadAppInfo(url);
        // A null operation means no load was started, so there is nothing to wait for. The wait
        // also ends when the loader drops its operation, so a load that ends without an answer
        // gives (false, null).
        if (op != null) Rig.UntilReal(() => called || loader.operation == null, 15, "the page");
        return (called, got);
    }

    public string? LoadAccount(string account, RuntimePlatform platform = RuntimePlatform.Android)
    {
        bool called = false;
        string? id = null;
        new AccountInfo(platform, r => { called = true; id = r; }).LoadMostImportantApp(account);
        // Here the callback alone ends the wait, so a null id is an answer too.
        Rig.UntilReal(() => called, 15, "the developer page");
        return id;
    }

    public void Dispose()
    {
        Server.Dispose();
        Rig.Dispose();
    }
}
