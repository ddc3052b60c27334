/*
 * Wraps work as units that a scene switch can wait for. A LoadableObject is started either by
 * LoadAsync, as a background coroutine, or by the scene loader calling GetEnumerator; whichever
 * comes first gets the Runner that does the work, and later enumerations only get a WaitUntilDone.
 * loadPrepared records that a Runner exists and isDone that the unit is over, and the two decide
 * what every start does. LoadableAsyncOperation instead polls an operation that the engine runs by
 * itself.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Nimbo.SceneManagement;

namespace Nimbo;

/// <summary>
/// A piece of work a scene needs: started in the background now, by the next switch, or by the first switch off the
/// start scene. With a scene list it registers itself as an offer and joins every switch to a listed scene.
/// </summary>
public abstract class LoadableObject : ILoadable, ISceneOffer
{
    public const byte modeNotLoad = 0;
    public const byte modeLoadAsync = 1;
    public const byte modeLoadForNextScene = 2;

    public string identifier { get; protected set; }
    public bool isDone { get; protected set; }
    /// <summary>
    /// Records how the unit was last started; the choice between running and waiting is made by
    /// loadPrepared, not by this.
    /// </summary>
    public byte loadMode { get; protected set; } = modeNotLoad;
    public bool loadPrepared { get; protected set; }
    public ICollection<string>? dependent_scenes { get; protected set; }
    public long content_length { get; protected set; }

    protected LoadableObject(string identifier)
    {
        this.identifier = identifier ?? "";
    }

    public abstract float progress { get; }

    /// <summary>The actual work as a resumable sequence.</summary>
    public abstract IEnumerator? GetInstruction();

    /// <summary>
    /// Marking the unit done ends every wait for it and stops HandleLoadable from driving it. A
    /// Runner does not look at isDone, so work already started by LoadAsync goes on.
    /// </summary>
    public virtual void Dispose() => isDone = true;

    public LoadableObject LoadForNextScene()
    {
        if (isDone)
        {
            Log.Error("LoadableObject already loaded, but you try call LoadForNextScene().");
            return this;
        }
        SceneLoaderBase.AddLoadable(this);
        return this;
    }

    public LoadableObject LoadAsync()
    {
        if (isDone || loadPrepared) return this;
        loadMode = modeLoadAsync;
        CoroutineHandler.Start(DefaultLoader(), false);
        return this;
    }

    public LoadableObject LoadOnZeroScene()
    {
        if (isDone)
        {
            Log.Error("LoadableObject already loaded, but you try call LoadOnZeroScene().");
            return this;
        }
        // Away from the start scene the work begins now, and the next switch only waits for the
        // rest. On the start scene it is just registered, and begins when that switch enumerates
        // it.
        if (!loadPrepared && SceneManager.GetActiveScene().name != SceneLoaderBase.zero_scene) LoadAsync();
        SceneLoaderBase.AddLoadable(this);
        return this;
    }

    [Obsolete("Use LoadForNextScene().")]
    public LoadableObject Preload() => LoadForNextScene();

    [Obsolete("Use LoadForNextScene().")]
    public LoadableObject SetNecessaryAll() => LoadForNextScene();

    public LoadableObject SetNecessaryFor(ICollection<string> scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        if (isDone) return this;
        var handler = SceneLoaderBase.GetTransitionHandler();
        // An empty collection stands for every scene. When a switch to a matching scene is already
        // under way, the unit joins it directly rather than through TryShow.
        if (handler != null && (scenes.Count == 0 || scenes.Contains(handler.target_scene)))
        {
            SceneLoaderBase.AddLoadable(this);
            if (dependent_scenes != null) SceneLoaderBase.RemoveOffer(this);
        }
        else if (dependent_scenes == null)
        {
            SceneLoaderBase.AddOffer(this);
        }
        // The collection is kept by reference and read again at each TryShow, so later changes to
        // it by the caller take effect.
        dependent_scenes = scenes;
        return this;
    }

    public LoadableObject ClearNecessaryAll()
    {
        // A done unit needs no clearing: IsValid already answers false for it, and the loader's
        // scan passes over it.
        if (isDone) return this;
        SceneLoaderBase.RemoveOffer(this);
        SceneLoaderBase.RemoveLoadable(this);
        dependent_scenes = null;
        return this;
    }

    public bool IsValidURL() => IsValidURL(identifier);

    /// <summary>An absolute https address; plain http only to this machine's loopback (a local text server).</summary>
    public static bool IsValidURL(string? address)
    {
        try
        {
            // Null, empty and relative addresses fail here without an exception. Schemes other
            // than http and https fall through to the last test and give false.
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
            if (uri.Scheme == Uri.UriSchemeHttps) return true;
            return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private long shown_bytes;

    public virtual string? GetProgressBytesString()
    {
        // With no known length there is nothing to count, and the empty text makes HandleMessage
        // hide the download message.
        if (content_length == 0) return "";
        long current = (long)(float)(progress * (float)content_length);
        // A cycling progress must not make the shown count run backwards.
        if (current < shown_bytes) current = shown_bytes;
        shown_bytes = current;
        return BytesToString(current, content_length);
    }

    /// <summary>
    /// The total picks the unit for both numbers. For 1572864 of 3145728 the total is divided twice
    /// (3072, then 3), so power is 2 and the result is "1.5/3 Mb", with the decimal sign of the
    /// current culture. A total of zero or less stays in "b".
    /// </summary>
    public static string BytesToString(long current, long total)
    {
        int power = 0;
        if (total > 0)
        {
            // Integer steps: a floating logarithm puts exact powers of 1024 one unit too low.
            long t = total;
            // Gb is the largest unit: a bigger total is shown in Gb rather than divided into a wrong "b".
            while (t >= 1024 && power < 3) { t /= 1024; power++; }
        }
        double divisor = Math.Pow(1024, power);
        double cur = Math.Round(current / divisor, 2);
        double tot = Math.Round(total / divisor, 2);
        string unit = power switch { 1 => "Kb", 2 => "Mb", 3 => "Gb", _ => "b" };
        return cur.ToString("0.##", CultureInfo.CurrentCulture) + "/" + tot.ToString("0.##", CultureInfo.CurrentCulture) + " " + unit;
    }

    public IEnumerator GetEnumerator()
    {
        loadMode = modeLoadForNextScene;
        if (!loadPrepared) return DefaultLoader();
        return new WaitUntilDone(this);
    }

    /// <summary>Runs the work once, driving its nested sequences itself so that a failure anywhere still ends the
    /// unit (done, logged): nothing that waits for it can wait for ever.</summary>
    private IEnumerator DefaultLoader()
    {
        // Marked at once, so a second start in the same frame only waits.
        loadPrepared = true;
        isDone = false;
        // A Runner is returned instead of using yield here, because the body of an iterator method
        // does not run before its first MoveNext and the flags above would be set too late.
        return new Runner(this);
    }

    /// <summary>
    /// Flattens nested sequences with a stack, so its Current is never itself an IEnumerator and
    /// whoever drives it sees only plain waits. One MoveNext may pass through several finished or
    /// newly opened sequences before it reaches a wait.
    /// </summary>
    private sealed class Runner : IEnumerator
    {
        private readonly LoadableObject unit;
        private readonly Stack<IEnumerator> stack = new(4);
        private bool started;
        private bool finished;
        private object? current;

        public Runner(LoadableObject unit) => this.unit = unit;

        public object? Current => current;

        public bool MoveNext()
        {
            current = null;
            if (finished) return false;
            if (!started)
            {
                started = true;
                IEnumerator? work;
                try
                {
                    work = unit.GetInstruction();
                }
                catch (Exception e)
                {
                    return Fail(e);
                }
                // Null means there is nothing to do: the stack stays empty and the unit ends in
                // this same call.
                if (work != null) stack.Push(work);
            }
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch (Exception e)
                {
                    return Fail(e);
                }
                if (!more)
                {
                    stack.Pop();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    stack.Push(nested);
                    continue;
                }
                current = top.Current;
                return true;
            }
            return End();
        }

        /// <summary>
        /// Drops the whole stack, so the outer sequences are not resumed, unlike in HandleLoadable.
        /// The unit still becomes done, so isDone tells that the work is over, not that it
        /// succeeded.
        /// </summary>
        private bool Fail(Exception e)
        {
            Utils.LogException(e, "LoadableObject " + unit.identifier);
            stack.Clear();
            return End();
        }

        private bool End()
        {
            finished = true;
            // A subclass that clears loadPrepared during its work keeps the unit from being marked
            // done, and the next start then makes a new Runner.
            if (unit.loadPrepared) unit.isDone = true;
            return false;
        }

        public void Reset() => throw new NotSupportedException("The loader of a loadable cannot be reset.");
    }

    // --- ISceneOffer ----------------------------------------------------------------------------------------------

    public int priority => 40;
    public bool IsEmpty() => false;
    public bool IsValid() => !isDone && dependent_scenes != null;

    public OfferReply TryShow(string current_scene, string target_scene)
    {
        // Reloading the same scene adds nothing. The answer is Skipped even when the unit was
        // added, since the switch keeps its target and only gains work to wait for.
        if (current_scene != target_scene && dependent_scenes != null && (dependent_scenes.Count == 0 || dependent_scenes.Contains(target_scene)))
            SceneLoaderBase.AddLoadable(this);
        return OfferReply.Skipped;
    }

    public IEnumerable<string>? ScenesList() => dependent_scenes;
    public string? OfferScene() => null;

    /// <summary>Goes on while the unit is not done, one frame per check.</summary>
    public sealed class WaitUntilDone : IEnumerator
    {
        private readonly ILoadable unit;
        public WaitUntilDone(ILoadable unit) => this.unit = unit ?? throw new ArgumentNullException(nameof(unit));
        public object? Current => null;
        public bool MoveNext() => !unit.isDone;
        public void Reset()
        {
        }
    }

    /// <summary>Any resumable sequence as a loadable.</summary>
    public class LoadableEnumerator : LoadableObject
    {
        public readonly IEnumerator? instruction;

        public LoadableEnumerator(IEnumerator? instruction, string identifier) : base(identifier)
        {
            this.instruction = instruction;
        }

        /// <summary>
        /// Hands out the same enumerator each time, so a second run would go on from where the
        /// first stopped, not start over.
        /// </summary>
        public override IEnumerator? GetInstruction() => instruction;

        /// <summary>A sawtooth: the wrapped work reports no progress of its own.</summary>
        public override float progress
        {
            get
            {
                // One cycle takes 1/0.3, about 3.3 seconds: at 5 seconds t is 1.5 and the result
                // 0.5. The users of this value hold their highest figure, so the drop to 0 is not
                // shown.
                float t = Time.time * 0.3f;
                return t - MathF.Floor(t);
            }
        }
    }
}

/// <summary>An engine asynchronous operation as a loadable; its own sequence.</summary>
public sealed class LoadableAsyncOperation : ILoadable, IEnumerator
{
    public readonly AsyncOperation? operation;
    public bool disposed;
    public bool started;
    public readonly string hashCode;

    public LoadableAsyncOperation(AsyncOperation? operation)
    {
        this.operation = operation;
        if (operation == null)
        {
            disposed = true;
            hashCode = "";
        }
        else
        {
            hashCode = operation.GetHashCode().ToString(CultureInfo.InvariantCulture);
        }
    }

    public string identifier => hashCode;
    public bool isDone => disposed || operation == null || operation.isDone;
    public float progress => operation?.progress ?? 1f;
    public string? GetProgressBytesString() => null;

    public LoadableAsyncOperation OnComplete(Action<AsyncOperation?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete, nameof(onComplete));
        // Without a running operation to wait for, the callback is called before this method
        // returns. Otherwise it stays subscribed, and a later Dispose does not remove it.
        if (disposed || operation == null) onComplete(operation);
        else operation.completed += op => onComplete(op);
        return this;
    }

    public LoadableAsyncOperation LoadForNextScene()
    {
        SceneLoaderBase.AddLoadable(this);
        return this;
    }

    /// <summary>
    /// The object can be its own enumerator because MoveNext only polls and keeps no position. Each
    /// poll that finds the operation unfinished gives a null Current.
    /// </summary>
    public IEnumerator GetEnumerator() => this;
    public object? Current => null;
    public bool MoveNext() => !disposed && operation != null && !operation.isDone;
    public void Reset() => disposed = false;
    /// <summary>
    /// Ends the wait only; the engine operation itself is not cancelled.
    /// </summary>
    public void Dispose() => disposed = true;
}

public static class LoadableExtensions
{
    public static LoadableAsyncOperation OnComplete(this AsyncOperation operation, Action<AsyncOperation?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback, nameof(callback));
        // An extension method can be called on null, so a null operation is handled like a
        // finished one: the callback runs at once and the returned unit is already done.
        if (operation == null || operation.isDone)
        {
            callback(operation);
            return new LoadableAsyncOperation(null);
        }
        return new LoadableAsyncOperation(operation).OnComplete(callback);
    }
}
