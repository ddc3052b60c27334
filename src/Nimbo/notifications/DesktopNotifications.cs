using Engine;
using Tmds.DBus.Protocol;

namespace Nimbo;

/// <summary>
/// Shows a notification on the desktop through the session bus's notification service
/// (org.freedesktop.Notifications). Without a bus or a service the first attempt logs one line and every later one
/// is quiet; the game goes on either way.
/// </summary>
public static class DesktopNotifications
{
    public const string service = "org.freedesktop.Notifications";
    public const string object_path = "/org/freedesktop/Notifications";
    public const string no_service_line = "Notifications: no notification service (";
    public const string app_name = "Hello Animals";

    /// <summary>The bus to use; null means the session bus of the environment.</summary>
    public static string? busAddress;
    private static int reported;
    // While the game quits no frame runs the main-thread queue again: lines posted then wait here for EndQuit.
    private static System.Collections.Concurrent.ConcurrentQueue<Action>? atQuit;

    static DesktopNotifications()
    {
        FoundationState.OnReset(static () => { busAddress = null; reported = 0; atQuit = null; });
    }

    /// <summary>From now until <see cref="EndQuit"/>, answers are kept instead of handed to a frame that never comes.</summary>
    public static void BeginQuit() => Interlocked.CompareExchange(ref atQuit, new(), null);

    /// <summary>Writes, on the calling (main) thread, what the sends posted since <see cref="BeginQuit"/>.</summary>
    public static void EndQuit()
    {
        var kept = Interlocked.Exchange(ref atQuit, null);
        if (kept == null) return;
        while (kept.TryDequeue(out var a)) a();
    }

    /// <summary>Sends in the background; the answer is logged on the main thread. The task gives the id or 0.</summary>
    public static Task<uint> Show(string title, string body)
    {
        string? address = busAddress ?? DBusAddress.Session;
        return Task.Run(async () =>
        {
            if (string.IsNullOrEmpty(address))
            {
                ReportMissing("no session bus");
                return 0u;
            }
            try
            {
                using var connection = new DBusConnection(address);
                await connection.ConnectAsync().ConfigureAwait(false);
                uint id = await connection.CallMethodAsync(Notify(connection, title, body),
                    static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
                Post(() => Log.Info("Notifications: shown \"" + title + "\" (id " + id + ")"));
                return id;
            }
            catch (Exception e)
            {
                // A broken or missing bus is a fact of the desktop, not a fault of the game.
                ReportMissing(e is DBusErrorReplyException r ? r.ErrorName : e.GetType().Name + ": " + e.Message);
                return 0u;
            }
        });
    }

    private static MessageBuffer Notify(DBusConnection connection, string title, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(service, object_path, service, "Notify", "susssasa{sv}i");
        writer.WriteString(app_name);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static void ReportMissing(string reason)
    {
        if (Interlocked.Exchange(ref reported, 1) == 1) return;
        Post(() => Log.Info(no_service_line + reason + ")"));
    }

    private static void Post(Action a)
    {
        var kept = Volatile.Read(ref atQuit);
        if (kept != null)
        {
            kept.Enqueue(a);
            return;
        }
        var post = JavaBridge.MainThreadPost;
        if (post != null) post(a);
        else a();
    }
}
