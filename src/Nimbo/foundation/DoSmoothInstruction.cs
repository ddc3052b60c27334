using System.Collections;
using System.Numerics;
using Engine;

namespace Nimbo;

/// <summary>Moves a float or a vector towards a target at constant speed, one step per frame, reporting each step.</summary>
public sealed class DoSmoothInstruction : IEnumerator
{
    public Vector3 current;
    public Vector3 target;
    /// <summary>Units per second; 0 jumps straight to the target.</summary>
    public float multiplier;
    public bool likeVector;
    public bool unscaledTime;
    public Action? complete;
    public Action<float>? changeFloat;
    public Action<Vector3>? changeVector;

    public DoSmoothInstruction(float current, float target, float duration, Action<float>? onChange)
    {
        this.target = new Vector3(target, 0, 0);
        if (duration > 0)
        {
            this.current = new Vector3(current, 0, 0);
            multiplier = Utils.CalcMultiplier(current, target, duration);
        }
        else
        {
            this.current = this.target;
        }
        changeFloat = onChange;
    }

    public DoSmoothInstruction(Vector3 current, Vector3 target, float duration, Action<Vector3>? onChange)
    {
        this.target = target;
        if (duration > 0)
        {
            this.current = current;
            multiplier = Utils.CalcMultiplier(current, target, duration);
        }
        else
        {
            this.current = target;
        }
        likeVector = true;
        changeVector = onChange;
    }

    public DoSmoothInstruction OnComplete(Action action)
    {
        complete += action;
        return this;
    }

    public DoSmoothInstruction SetUnscaleTime(bool unscaled)
    {
        unscaledTime = unscaled;
        return this;
    }

    /// <summary>Animates from the target back to the start.</summary>
    public DoSmoothInstruction From()
    {
        (current, target) = (target, current);
        return this;
    }

    public object? Current => null;

    public bool MoveNext()
    {
        if (multiplier != 0)
        {
            float maxDelta = (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * multiplier;
            if (likeVector) current = Mathf.MoveTowards(current, target, maxDelta);
            else current.X = Mathf.MoveTowards(current.X, target.X, maxDelta);
            // Float steps can stop a rounding error short; what arrives is reported as the target itself.
            if (Mathf.ApproximatelyEqual(current, target)) current = target;
        }
        changeFloat?.Invoke(current.X);
        changeVector?.Invoke(current);
        if (Mathf.ApproximatelyEqual(current, target))
        {
            complete?.Invoke();
            return false;
        }
        return true;
    }

    public void Reset() { }
}
