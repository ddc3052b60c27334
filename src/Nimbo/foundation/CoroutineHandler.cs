using System.Collections;
using Engine;

namespace Nimbo;

/// <summary>
/// Runs routines on a persistent agent (they survive scene changes) or on a per-scene host (they end with the
/// scene), and wraps "wait, then call" in a reusable instruction.
/// </summary>
public sealed class CoroutineHandler : AgentObject<CoroutineHandler>
{
    public static ForThisScene? coroutinesOnScene;

    static CoroutineHandler()
    {
        StaticReset.Register("Nimbo.CoroutineHandler", static () => coroutinesOnScene = null);
    }

    /// <summary>The per-scene routine host: an ordinary component that goes away with its scene.</summary>
    public sealed class ForThisScene : Behaviour
    {
        protected override void OnDestroy()
        {
            if (ReferenceEquals(coroutinesOnScene, this)) coroutinesOnScene = null;
        }
    }

    public static Coroutine? Start(IEnumerator routine, bool bindOnScene = false)
    {
        if (bindOnScene) return SceneHost().StartCoroutine(routine);
        CheckAgent();
        return agent!.StartCoroutine(routine);
    }

    /// <summary>Waits for <paramref name="instruction"/>, then calls back. Bound to the scene unless told otherwise.</summary>
    public static Coroutine? Start(object? instruction, Action? callback, bool bindOnScene = true, bool repeating = false) =>
        Start(new Wait(instruction, callback, repeating), bindOnScene);

    public static Coroutine? StartOnScene(IEnumerator routine) => Start(routine, true);

    public static void Stop(Coroutine? handle)
    {
        if (handle is null) return;
        if (agent is not null) agent.StopCoroutine(handle);
        if (coroutinesOnScene) coroutinesOnScene!.StopCoroutine(handle);
    }

    public static void Stop(IEnumerator? routine)
    {
        if (routine is null) return;
        if (agent is not null) agent.StopCoroutine(routine);
        if (coroutinesOnScene) coroutinesOnScene!.StopCoroutine(routine);
    }

    public static void StopAllOnScene()
    {
        if (coroutinesOnScene) coroutinesOnScene!.StopAllCoroutines();
    }

    [Obsolete("Start a Wait instead.")]
    public static Wait InstructionCallback(object? instruction, Action? callback, bool repeating) => new(instruction, callback, repeating);

    private static ForThisScene SceneHost()
    {
        if (!coroutinesOnScene)
        {
            var host = new SceneObject("CoroutineOnScene");
            coroutinesOnScene = host.AddComponent<ForThisScene>();
        }
        return coroutinesOnScene!;
    }

    /// <summary>
    /// Yields the instruction, then calls back; when repeating, waits again after each call. An engine wait of
    /// seconds re-arms itself each time it is yielded; a nested sequence is reset.
    /// </summary>
    public sealed class Wait : IEnumerator
    {
        public object? instruction;
        public Action? callback;
        public bool repeating;
        public bool callAction;

        public Wait(object? instruction, Action? callback, bool repeating)
        {
            this.instruction = instruction;
            this.callback = callback;
            this.repeating = repeating;
        }

        public Wait(float delay, Action? callback, bool repeating, bool realtime)
            : this(realtime ? new WaitRealtime(delay) : new WaitForSeconds(delay), callback, repeating)
        {
        }

        public object? Current => instruction;

        public bool MoveNext()
        {
            if (!callAction)
            {
                callAction = true;
                return true;
            }
            if (callback != null)
            {
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    Utils.LogException(e, "CoroutineHandler");
                }
            }
            if (!repeating) return false;
            ResetInstruction();
            callAction = true;
            return true;
        }

        public void Reset()
        {
            ResetInstruction();
            callAction = false;
        }

        public void ResetInstruction()
        {
            if (instruction is not IEnumerator sequence) return;
            try
            {
                sequence.Reset();
            }
            catch (Exception)
            {
                // Some sequences cannot be rewound; they are yielded again as they are.
            }
        }
    }

    /// <summary>Waits a span of unscaled time, polled once a frame; counts from construction or the last reset.</summary>
    public sealed class WaitRealtime : IEnumerator
    {
        public float waitTime;
        public float delay;

        public WaitRealtime(float time)
        {
            delay = time;
            waitTime = Time.unscaledTime + time;
        }

        public object? Current => null;

        public bool MoveNext() => Time.unscaledTime < waitTime;

        public void Reset() => waitTime = Time.unscaledTime + delay;
    }
}

/// <summary>Delayed and repeating calls on top of <see cref="CoroutineHandler"/>.</summary>
public static class DelayedCallHandler
{
    /// <summary>Calls back after <paramref name="time"/> seconds. Shorter than this frame: next frame, and no handle.</summary>
    public static Coroutine? Invoke(object? any, Action callback, float time, bool realtime = false, bool undestroyable = false)
    {
        ArgumentNullException.ThrowIfNull(callback, nameof(callback));
        // NaN would never compare as due; it is treated like any other time that is not positive.
        if (time < Time.deltaTime || float.IsNaN(time))
        {
            NextFrameCall.Add(callback);
            return null;
        }
        return CoroutineHandler.Start(new CoroutineHandler.Wait(time, callback, false, realtime), !undestroyable);
    }

    /// <summary>Calls back every <paramref name="repeat_rate"/> seconds, the first time after one interval.</summary>
    public static Coroutine? InvokeRepeating(object? any, Action callback, float repeat_rate, bool realtime = false, bool undestroyable = false)
    {
        ArgumentNullException.ThrowIfNull(callback, nameof(callback));
        if (!(repeat_rate > 0)) throw new ArgumentException("cannot be zero", nameof(repeat_rate));
        return CoroutineHandler.Start(new CoroutineHandler.Wait(repeat_rate, callback, true, realtime), !undestroyable);
    }
}
