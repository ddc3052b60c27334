namespace Engine;

/// <summary>Where a playback writes its pose: property slots numbered as in the compiled controller.</summary>
internal interface IPoseTarget
{
    float Read(int slot);
    void Write(int slot, float value);
    object? ReadObject(int slot);
    /// <summary>Degrees: a value read back from the scene may be folded (350 for -10), so blends go the short way.</summary>
    bool IsAngle(int slot);
    void WriteObject(int slot, object? value);
}

/// <summary>
/// The state machine of one animator, free of components: parameters, the current state and its clock, an optional
/// crossfade, and the events that came due. <see cref="Evaluate"/> advances it; the owner dispatches
/// <see cref="dueEvents"/> afterwards, so receivers may call back into the animator safely.
/// </summary>
internal sealed class AnimatorPlayback
{
    private struct Clock
    {
        public int state;
        /// <summary>Seconds of clip time since the state was entered (speed applied), unwrapped.</summary>
        public double elapsed;
        /// <summary>Position inside the clip, 0..length.</summary>
        public double local;
        /// <summary>Normalized time at the last transition check; exit times between it and now are passed.</summary>
        public double checkedNormalized;
        public bool everChecked;
    }

    private const int MaxLoopsPerStep = 1000;

    public readonly CompiledController controller;
    private readonly float[] parameters;
    private Clock current;
    private Clock next;
    private CompiledController.Transition? transition;
    private float transitionElapsed;

    private readonly float[] snapshot, sourceValues, destValues;
    private readonly int[] sourceMark, destMark, writtenMark;
    private readonly object?[] lastObjects;
    private readonly bool[] objectWritten;
    private int mark;

    /// <summary>Events that fired during the last <see cref="Evaluate"/> (and any <see cref="Play"/> since).</summary>
    public readonly List<AnimationEvent> dueEvents = new(8);
    /// <summary>Counts <see cref="Reset"/> calls, so a dispatch can tell that its batch was dropped under it.</summary>
    public int resets;

    public AnimatorPlayback(CompiledController controller)
    {
        this.controller = controller;
        parameters = new float[controller.parameterNames.Length];
        int n = controller.floatSlots.Length;
        snapshot = new float[n];
        sourceValues = new float[n];
        destValues = new float[n];
        sourceMark = new int[n];
        destMark = new int[n];
        writtenMark = new int[n];
        lastObjects = new object?[controller.objectSlots.Length];
        objectWritten = new bool[controller.objectSlots.Length];
        Reset();
    }

    public bool hasState => current.state >= 0;
    public int currentState => current.state;
    public string currentStateName => current.state >= 0 ? controller.states[current.state].name : "";
    public bool inTransition => transition != null;
    public int nextState => transition != null ? next.state : -1;

    /// <summary>Normalized time of the current state: 1 per pass through the clip, growing past 1 when it holds.</summary>
    public float normalizedTime => current.state < 0 ? 0 : (float)Normalized(current);

    /// <summary>Back to the default state at time 0 with default parameters; triggers cleared.</summary>
    public void Reset()
    {
        resets++;
        Array.Copy(controller.parameterDefaults, parameters, parameters.Length);
        transition = null;
        dueEvents.Clear();
        Array.Clear(objectWritten);
        current = default;
        current.state = -1;
        if (controller.defaultState >= 0) Enter(controller.defaultState);
    }

    // --- parameters ------------------------------------------------------------------------------------------

    public int ParameterIndex(string name) => controller.parameterIndex.GetValueOrDefault(name, -1);
    public float GetParameter(int index) => parameters[index];
    public void SetParameter(int index, float value) => parameters[index] = value;

    // --- playback --------------------------------------------------------------------------------------------

    /// <summary>Jumps to a state at once (no crossfade), at the given normalized time.</summary>
    public void Play(int state, float normalizedTime = 0)
    {
        transition = null;
        Enter(state);
        if (normalizedTime > 0)
        {
            var st = controller.states[state];
            // Skipping ahead fires nothing: only the entry events have fired.
            double t = normalizedTime * (st.length > 0 ? st.length : 1);
            current.elapsed = t;
            current.local = st.length <= 0 ? 0 : st.loop ? t % st.length : Math.Min(t, st.length);
        }
    }

    /// <summary>Advances by <paramref name="dt"/> seconds, takes at most one transition, then writes the pose.</summary>
    public void Evaluate(float dt, IPoseTarget? target)
    {
        if (current.state < 0) return;
        if (!(dt >= 0) || float.IsInfinity(dt)) dt = 0;

        if (transition != null)
        {
            Advance(ref current, dt);
            Advance(ref next, dt);
            transitionElapsed += dt;
            if (transitionElapsed >= transition.duration)
            {
                current = next;
                transition = null;
            }
        }
        else
        {
            Advance(ref current, dt);
        }

        if (transition == null) CheckTransitions(target);
        if (target != null) WritePose(target);
    }

    private void CheckTransitions(IPoseTarget? target)
    {
        var any = controller.anyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (!t.canTransitionToSelf && t.destination == current.state) continue;
            if (CanTake(t)) { Take(t, target); return; }
        }
        var own = controller.states[current.state].transitions;
        for (int i = 0; i < own.Length; i++)
            if (CanTake(own[i])) { Take(own[i], target); return; }
        current.checkedNormalized = Normalized(current);
        current.everChecked = true;
    }

    private bool CanTake(CompiledController.Transition t)
    {
        if (!t.usable) return false;
        var conds = t.conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            float v = parameters[conds[i].parameter];
            bool ok = conds[i].mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > conds[i].threshold,
                ConditionMode.Less => v < conds[i].threshold,
                ConditionMode.Equals => v == conds[i].threshold,
                ConditionMode.NotEqual => v != conds[i].threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        if (!t.hasExitTime) return true;

        var st = controller.states[current.state];
        double now = Normalized(current);
        double before = current.checkedNormalized;
        bool fresh = !current.everChecked;
        double e = t.exitTime;
        if (!st.loop || e >= 1)
        {
            // A clip that holds its end waits at the exit time: a condition that comes true later still passes.
            // A looping clip passes an exit time of 1 or more only once.
            if (!st.loop) return now >= e;
            return (before < e || fresh) && now >= e;
        }
        // Looping with an exit time inside the clip: open once per loop, when a check passes it.
        double k = Math.Ceiling(before - e);
        if (k < 0) k = 0;
        double at = e + k;
        if (at == before && !fresh) at += 1;
        return at <= now;
    }

    private void Take(CompiledController.Transition t, IPoseTarget? target)
    {
        var conds = t.conditions;
        for (int i = 0; i < conds.Length; i++)
            if (conds[i].isTrigger) parameters[conds[i].parameter] = 0;

        if (t.duration <= 0)
        {
            Enter(t.destination);
            return;
        }
        // The crossfade starts from what is on screen now, for properties only one side animates.
        if (target != null)
            for (int s = 0; s < snapshot.Length; s++) snapshot[s] = target.Read(s);
        transition = t;
        transitionElapsed = 0;
        var saved = current;
        Enter(t.destination);
        next = current;
        current = saved;
    }

    private void Enter(int state)
    {
        current = new Clock { state = state };
        var st = controller.states[state];
        FireRange(st, 0, 0, inclusive: true);
    }

    private void Advance(ref Clock c, float dt)
    {
        var st = controller.states[c.state];
        double step = (double)dt * st.speed;
        if (step <= 0) return;
        double length = st.length;
        c.elapsed += step;
        if (st.clip == null || length <= 0) return;

        if (!st.loop)
        {
            if (c.local >= length) return;
            double to = Math.Min(c.local + step, length);
            FireRange(st, c.local, to, inclusive: false);
            c.local = to;
            return;
        }

        double remaining = step;
        int loops = 0;
        bool inclusive = false;
        while (true)
        {
            double toEnd = length - c.local;
            if (remaining < toEnd)
            {
                FireRange(st, c.local, c.local + remaining, inclusive);
                c.local += remaining;
                break;
            }
            // Passing the end of the clip fires the events at its end, then those at 0 of the next pass.
            FireRange(st, c.local, length, inclusive);
            remaining -= toEnd;
            c.local = 0;
            inclusive = true;
            if (++loops >= MaxLoopsPerStep)
            {
                // A huge step (a stall): land at the right place without replaying every pass.
                c.local = remaining % length;
                break;
            }
        }
    }

    private void FireRange(CompiledController.State st, double from, double to, bool inclusive)
    {
        var evs = st.events;
        for (int i = 0; i < evs.Length; i++)
        {
            double t = evs[i].time;
            if (t > to) break;
            if (t > from || (inclusive && t >= from)) dueEvents.Add(evs[i]);
        }
    }

    private double Normalized(in Clock c)
    {
        var st = controller.states[c.state];
        if (st.length <= 0) return 1 + c.elapsed;
        return c.elapsed / st.length;
    }

    // --- pose ------------------------------------------------------------------------------------------------

    private void WritePose(IPoseTarget target)
    {
        var src = controller.states[current.state];
        if (transition == null)
        {
            float t = (float)current.local;
            for (int i = 0; i < src.curves.Length; i++)
                target.Write(src.curveSlots[i], src.curves[i].Evaluate(t));
            for (int i = 0; i < src.objectCurves.Length; i++)
                WriteObject(target, src.objectSlots[i], src.objectCurves[i].Evaluate(t));
            return;
        }

        var dst = controller.states[next.state];
        float w = transition.duration <= 0 ? 1 : Math.Clamp(transitionElapsed / transition.duration, 0f, 1f);
        mark++;
        if (mark == int.MaxValue)
        {
            mark = 1;
            Array.Clear(sourceMark);
            Array.Clear(destMark);
            Array.Clear(writtenMark);
        }
        float ts = (float)current.local, td = (float)next.local;
        for (int i = 0; i < src.curves.Length; i++)
        {
            int s = src.curveSlots[i];
            sourceValues[s] = src.curves[i].Evaluate(ts);
            sourceMark[s] = mark;
        }
        for (int i = 0; i < dst.curves.Length; i++)
        {
            int s = dst.curveSlots[i];
            destValues[s] = dst.curves[i].Evaluate(td);
            destMark[s] = mark;
        }
        for (int i = 0; i < src.curveSlots.Length; i++)
        {
            int s = src.curveSlots[i];
            if (writtenMark[s] == mark) continue;
            writtenMark[s] = mark;
            float a = sourceValues[s];
            float b = destMark[s] == mark ? destValues[s] : Near(target, s, snapshot[s], a);
            target.Write(s, a + (b - a) * w);
        }
        for (int i = 0; i < dst.curveSlots.Length; i++)
        {
            int s = dst.curveSlots[i];
            if (writtenMark[s] == mark) continue;
            writtenMark[s] = mark;
            float a = Near(target, s, snapshot[s], destValues[s]);
            target.Write(s, a + (destValues[s] - a) * w);
        }

        // References cannot blend: each side holds until the halfway point.
        var primary = w < 0.5f ? src : dst;
        float tp = w < 0.5f ? ts : td;
        for (int i = 0; i < primary.objectCurves.Length; i++)
            WriteObject(target, primary.objectSlots[i], primary.objectCurves[i].Evaluate(tp));
    }

    // The snapshot's angle that is closest to the clip's value.
    private static float Near(IPoseTarget target, int slot, float snap, float toward) =>
        target.IsAngle(slot) ? toward - Mathf.DeltaAngle(snap, toward) : snap;

    private void WriteObject(IPoseTarget target, int slot, object? value)
    {
        if (objectWritten[slot] && ReferenceEquals(lastObjects[slot], value)) return;
        objectWritten[slot] = true;
        lastObjects[slot] = value;
        target.WriteObject(slot, value);
    }
}
