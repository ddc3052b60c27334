using System.Numerics;

namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop plays backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended.</summary>
    Incremental,
}

internal enum TweenKind
{
    Float,
    Vector,
    Scale,
    LocalMove,
    LocalRotate,
    PunchScale,
    PunchPosition,
    PunchRotation,
}

/// <summary>
/// A handle on a running tween. Configure it with the chained setters right after creating it; it starts on the
/// next update. It dies on completion or kill, after which <see cref="IsActive"/> is false. With recycling on, a
/// dead tween object may come back as a new tween, so do not keep handles to recycled tweens.
/// </summary>
public sealed class Tween
{
    internal TweenKind kind;
    internal bool alive;
    internal bool started;
    internal bool paused;
    internal bool recyclable;
    internal bool unscaled;
    internal float duration, delayLeft, elapsed;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal object? target;
    internal Transform? transform;
    internal Vector3 fromV, toV, changeV;
    internal int vibrato;
    internal float elasticity;
    internal Func<float>? getF;
    internal Action<float>? setF;
    internal Func<Vector3>? getV;
    internal Action<Vector3>? setV;
    internal Action? onComplete, onKill, onUpdate;
    /// <summary>Bumped each time the object is reused, so the manager can tell tweens apart.</summary>
    internal int generation;

    internal Tween() { }

    internal void Reset()
    {
        alive = started = paused = unscaled = false;
        recyclable = Tweens.recycleAllByDefault;
        duration = delayLeft = elapsed = 0;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Tweens.defaultEase;
        target = null;
        transform = null;
        fromV = toV = changeV = default;
        vibrato = 0;
        elasticity = 0;
        getF = null; setF = null; getV = null; setV = null;
        onComplete = onKill = onUpdate = null;
        generation++;
    }

    // --- configuration -----------------------------------------------------------------------------------------

    /// <summary>Waits this many seconds (in the tween's own time) before starting. Start values are read when
    /// the delay is over.</summary>
    public Tween SetDelay(float delay)
    {
        if (alive && !started) delayLeft = MathF.Max(0, float.IsFinite(delay) ? delay : 0);
        return this;
    }

    /// <summary>True: runs on real time, also while the time scale is 0. False (default): scaled game time.</summary>
    public Tween SetUpdate(bool isIndependentUpdate)
    {
        unscaled = isIndependentUpdate;
        return this;
    }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> times (-1: forever; 0 is taken as 1).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    /// <summary>The object whose destruction kills this tween in safe mode, and the key for <see cref="Tweens.Kill(object, bool)"/>.</summary>
    public Tween SetTarget(object? value)
    {
        target = value;
        return this;
    }

    public Tween SetRecyclable(bool value = true)
    {
        recyclable = value;
        return this;
    }

    /// <summary>Called once, when the last loop ends (or on <c>Kill(true)</c>).</summary>
    public Tween OnComplete(Action? action)
    {
        onComplete = action;
        return this;
    }

    /// <summary>Called once when the tween dies, for any reason.</summary>
    public Tween OnKill(Action? action)
    {
        onKill = action;
        return this;
    }

    /// <summary>Called after every update that changed the value.</summary>
    public Tween OnUpdate(Action? action)
    {
        onUpdate = action;
        return this;
    }

    // --- control -------------------------------------------------------------------------------------------------

    /// <summary>False once the tween completed or was killed.</summary>
    public bool IsActive() => alive;
    public bool IsPlaying() => alive && !paused && delayLeft <= 0;
    public float Duration(bool includeLoops = true) => includeLoops ? (loops < 0 ? float.PositiveInfinity : duration * loops) : duration;
    public float Elapsed() => elapsed;

    public Tween Pause()
    {
        paused = true;
        return this;
    }

    public Tween Play()
    {
        paused = false;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and calls its
    /// completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!alive) return;
        if (complete) Complete();
        else Tweens.Die(this);
    }

    /// <summary>Jumps to the end value (the start value for punches) and completes. Infinite loops stop at the end
    /// of the current loop.</summary>
    public void Complete()
    {
        if (!alive) return;
        int generation = this.generation;
        try
        {
            if (!started) StartNow();
            if (!alive) return;
            ApplyEnd();
        }
        catch (Exception e)
        {
            // A failing getter or setter (a destroyed target) kills the tween as it would during an update.
            if (alive && this.generation == generation) Tweens.Failed(this, e);
            else Log.Exception(e);
            return;
        }
        Tweens.Finish(this);
    }

    // --- running -------------------------------------------------------------------------------------------------

    /// <summary>One step of <paramref name="dt"/> seconds; the manager catches what it throws.</summary>
    internal void Step(float dt)
    {
        if (paused) return;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        if (TargetGone())
        {
            Tweens.SafeModeKill(this);
            return;
        }
        if (!started)
        {
            StartNow();
            if (!alive) return;
        }
        elapsed += dt;
        if (duration <= 0 || (loops > 0 && elapsed >= duration * loops))
        {
            ApplyEnd();
            onUpdate?.Invoke();
            // The update callback may have killed or completed it already.
            if (alive) Tweens.Finish(this);
            return;
        }
        int loop = (int)MathF.Floor(elapsed / duration);
        float t = (elapsed - loop * duration) / duration;
        Apply(loop, t);
        onUpdate?.Invoke();
    }

    internal bool TargetGone() => Tweens.useSafeMode && target is EngineObject eo && !eo;

    private void StartNow()
    {
        started = true;
        switch (kind)
        {
            case TweenKind.Float: fromV.X = getF!(); break;
            case TweenKind.Vector: fromV = getV!(); break;
            case TweenKind.Scale:
            case TweenKind.PunchScale: fromV = transform!.localScale; break;
            case TweenKind.LocalMove:
            case TweenKind.PunchPosition: fromV = transform!.localPosition; break;
            case TweenKind.LocalRotate:
            case TweenKind.PunchRotation: fromV = transform!.localEulerAngles; break;
        }
        if (kind == TweenKind.LocalRotate)
        {
            // Turn the short way round.
            changeV = new Vector3(
                Mathf.DeltaAngle(fromV.X, toV.X), Mathf.DeltaAngle(fromV.Y, toV.Y), Mathf.DeltaAngle(fromV.Z, toV.Z));
        }
        else if (!IsPunch) changeV = toV - fromV;
    }

    private bool IsPunch => kind is TweenKind.PunchScale or TweenKind.PunchPosition or TweenKind.PunchRotation;

    private void ApplyEnd()
    {
        if (IsPunch)
        {
            Write(fromV);
            return;
        }
        int last = loops < 0 ? (int)MathF.Floor(elapsed / MathF.Max(duration, 1e-6f)) : loops - 1;
        Apply(last, 1, exactEnd: true);
    }

    private void Apply(int loop, float t, bool exactEnd = false)
    {
        bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
        float p = backwards ? 1 - t : t;
        float e = exactEnd ? p : EaseFunctions.Evaluate(ease, p);
        if (IsPunch)
        {
            float k = PunchCurve(e, vibrato, elasticity);
            Write(fromV + toV * k);
            return;
        }
        var baseV = loopType == LoopType.Incremental ? fromV + changeV * loop : fromV;
        Write(baseV + changeV * e);
    }

    /// <summary>A decaying swing: <paramref name="vibrato"/> half-swings over 0..1, starting and ending at 0; the
    /// swings against the punch direction are scaled by <paramref name="elasticity"/>.</summary>
    internal static float PunchCurve(float t, int vibrato, float elasticity)
    {
        if (t <= 0 || t >= 1) return 0;
        float s = MathF.Sin(t * Math.Max(1, vibrato) * MathF.PI);
        if (s < 0) s *= Math.Clamp(elasticity, 0f, 1f);
        return s * (1 - t);
    }

    private void Write(Vector3 v)
    {
        switch (kind)
        {
            case TweenKind.Float: setF!(v.X); break;
            case TweenKind.Vector: setV!(v); break;
            case TweenKind.Scale:
            case TweenKind.PunchScale: transform!.localScale = v; break;
            case TweenKind.LocalMove:
            case TweenKind.PunchPosition: transform!.localPosition = v; break;
            case TweenKind.LocalRotate:
            case TweenKind.PunchRotation: transform!.localEulerAngles = v; break;
        }
    }
}
