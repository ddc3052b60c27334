/*
 * Tests DesktopNotifications against a real D-Bus daemon. TestBus starts a private dbus-daemon,
 * and StartServiceAsync adds a service that records each Notify call in Shown. The tests point the
 * static busAddress at that bus, or at a path with no bus, before anything is shown. They then
 * check the returned id and the log after running a few frames.
 */
using System.Diagnostics;
using Engine;
using Tmds.DBus.Protocol;

namespace Nimbo.Tests.Notifications;

/// <summary>A private session bus (its own dbus-daemon), optionally with a notification service that records calls.</summary>
public sealed class TestBus : IDisposable
{
    private readonly Process daemon;
    private DBusConnection? serviceConnection;
    public readonly string Address;
    public readonly List<(string Title, string Body)> Shown = new();

    public TestBus()
    {
        // --nofork keeps the daemon as the direct child, so Dispose can kill it. --print-address=1
        // sends the address to standard output, where the constructor reads it.
        var psi = new ProcessStartInfo("dbus-daemon", "--session --nofork --print-address=1 --nopidfile")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        try
        {
            daemon = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws Win32Exception when the program cannot be started; the new
            // message says how to install it.
            throw new InvalidOperationException("dbus-daemon missing: run scripts/setup.sh --test-tools", e);
        }
        // Blocks until the daemon prints its address; null means the output ended without one.
        Address = daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address");
    }

    public async Task StartServiceAsync()
    {
        serviceConnection = new DBusConnection(Address);
        await serviceConnection.ConnectAsync();
        // The handler is added before the name is requested, so a caller that finds the name also
        // finds Notify.
        serviceConnection.AddMethodHandler(new Service(this));
        await serviceConnection.RequestNameAsync(DesktopNotifications.service, RequestNameOptions.Default);
    }

    private sealed class Service(TestBus bus) : IPathMethodHandler
    {
        public string Path => DesktopNotifications.object_path;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != DesktopNotifications.service || request.MemberAsString != "Notify")
            {
                // An error reply ends the caller's wait for any other method.
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var r = request.GetBodyReader();
            // The body can be read only in order, so the three arguments before the title are read
            // and dropped.
            r.ReadString();
            r.ReadUInt32();
            r.ReadString();
            string title = r.ReadString();
            string body = r.ReadString();
            // The handler may run on another thread than the test, hence the lock around the list.
            lock (bus.Shown) bus.Shown.Add((title, body));
            using var writer = context.CreateReplyWriter("u");
            // The reply is a single unsigned integer, the notification id; 42 is what Show must
            // return and log in the first test.
            writer.WriteUInt32(42);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// Closes the service's connection before its bus goes away. The wait is limited to two
    /// seconds, so a daemon slow to exit cannot hang the run.
    /// </summary>
    public void Dispose()
    {
        serviceConnection?.Dispose();
        try { daemon.Kill(); } catch (InvalidOperationException) { }
        daemon.WaitForExit(2000);
        daemon.Dispose();
    }
}

public class DesktopNotificationTests
{
    [Fact]
    public async Task With_a_notification_service_on_the_bus_the_test_push_is_shown()
    {
        using var bus = new TestBus();
        await bus.StartServiceAsync();
        using var rig = new Rig();
        DesktopNotifications.busAddress = bus.Address;

        Assert.Equal(42u, await DesktopNotifications.Show("Test Title", "Test message"));
        Assert.Equal(new[] { ("Test Title", "Test message") }, bus.Shown);
        rig.Frames(2);
        Assert.True(rig.Log.Contains("Notifications: shown \"Test Title\" (id 42)"));
    }

    [Fact]
    public async Task Without_a_service_or_a_bus_there_is_one_log_line_and_nothing_else()
    {
        using (var bus = new TestBus())
        using (var rig = new Rig())
        {
            DesktopNotifications.busAddress = bus.Address;
            Assert.Equal(0u, await DesktopNotifications.Show("a", "b"));
            // The second call fails in the same way and returns 0, but adds no second line to the
            // log.
            Assert.Equal(0u, await DesktopNotifications.Show("c", "d"));
            rig.Frames(2);
            Assert.Equal(new[] { DesktopNotifications.no_service_line + "org.freedesktop.DBus.Error.ServiceUnknown)" },
                rig.Log.Messages(LogType.Log).Where(m => m.StartsWith("Notifications:")));
            Assert.Empty(rig.Log.Errors());
            Assert.Empty(rig.Log.Messages(LogType.Warning));
        }
        // The line is expected once more under a new Rig, so the memory of having logged it must
        // not carry over from the block above.
        using (var rig = new Rig())
        {
            // No socket exists at this path, so the connection itself fails, whereas above the bus
            // answered but had no service.
            DesktopNotifications.busAddress = "unix:path=/nonexistent/bus";
            Assert.Equal(0u, await DesktopNotifications.Show("a", "b"));
            rig.Frames(2);
            Assert.Single(rig.Log.Messages(LogType.Log), m => m.StartsWith(DesktopNotifications.no_service_line));
            Assert.Empty(rig.Log.Errors());
        }
    }

    [Fact]
    public void Without_a_service_the_line_is_written_when_the_delivery_happens_at_quit()
    {
        using var rig = new Rig();
        JavaBridge.MainThreadPost = MainThreadDispatcher.Enqueue;
        DesktopNotifications.busAddress = "unix:path=/nonexistent/bus";
        var plugin = new Nimbo.Platform.NotificationStandIn(Application.persistentDataPath);
        // Due 10_000 after the plugin's own clock, so it is still pending after the two frames and
        // its delivery falls to Shutdown.
        plugin.CallStatic("initNotificationToTime", new object?[] { "Come back", "The animals miss you", plugin.now() + 10_000, 0L, "", (byte)1, (byte)1, "", 0, "" });
        plugin.StartDelivery();
        rig.Frames(2);
        rig.Runtime.Shutdown();
        // The log is still readable after Shutdown, and it must hold the line exactly once.
        Assert.Single(rig.Log.Messages(LogType.Log), m => m.StartsWith(DesktopNotifications.no_service_line, StringComparison.Ordinal));
    }
}
