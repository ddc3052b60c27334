using Engine;

namespace Nimbo;

/// <summary>
/// Actions run at the next frame update of this agent, in the order they were queued. Filling the queue is safe
/// from any thread; running it happens on the main thread, outside the lock.
/// </summary>
public class NextFrameCall : AgentObject<NextFrameCall>
{
    internal static readonly List<Action> queue = new(8);
    internal static readonly List<Action> buffer = new(8);
    internal static volatile bool pending;
    private static readonly Action savePrefs = PersistentStore.Save;

    static NextFrameCall()
    {
        StaticReset.Register("Nimbo.NextFrameCall", static () =>
        {
            lock (queue) queue.Clear();
            buffer.Clear();
            pending = false;
        });
    }

    public static void Add(Action? action)
    {
        if (HandleEditor(action)) return;
        lock (queue)
        {
            queue.Add(action!);
            pending = true;
        }
        EnsureAgent();
    }

    public static void AddOneTimeCall(Action? action)
    {
        if (HandleEditor(action)) return;
        lock (queue)
        {
            if (!Contains(action!))
            {
                queue.Add(action!);
                pending = true;
            }
            EnsureAgent();
        }
    }

    public static bool Contains(Action? action)
    {
        if (action is null) return false;
        lock (queue) return queue.Contains(action);
    }

    /// <summary>Saves the persistent store once at the next frame, however often it is asked for.</summary>
    public static void SavePrefs() => AddOneTimeCall(savePrefs);

    /// <summary>Refuses an empty action; true when the caller must stop.</summary>
    public static bool HandleEditor(Action? action)
    {
        if (action is not null) return false;
        Log.Error("NextFrameCall Add empty Action");
        return true;
    }

    private static void EnsureAgent()
    {
        try
        {
            CheckAgent();
        }
        catch (Exception e)
        {
            // Off the main thread no component can be made; the action waits until the agent exists.
            Utils.LogException(e, "NextFrameCall");
        }
    }

    protected override void Update()
    {
        if (!pending) return;
        lock (queue)
        {
            pending = false;
            if (queue.Count == 0) return;
            buffer.AddRange(queue);
            queue.Clear();
        }
        for (int i = 0; i < buffer.Count; i++)
        {
            try
            {
                buffer[i]();
            }
            catch (Exception e)
            {
                Utils.LogException(e, "NextFramecall");
            }
        }
        buffer.Clear();
    }
}

/// <summary>The same queue under the name other code expects.</summary>
public sealed class MainThreadDispatcher : NextFrameCall
{
    public static void Enqueue(Action? action) => Add(action);
}
