/*
 * Turns an AnimatorController into index-based tables that AnimatorPlayback reads while it runs.
 * The constructor does the work in a fixed order: parameters get indices, state names get indices,
 * each state's clip is unpacked and its animated properties are numbered as slots, and only then
 * are transitions resolved, since they refer to the earlier indices. AnimatorController.Compile
 * keeps the result and builds another one when its stamp differs. Playback sizes its parameter,
 * blend and object arrays from these tables and keeps its clocks and parameter values itself, so
 * one compiled object can serve many animators.
 */
namespace Engine;

/// <summary>Identifies one animated property: where it is, on which component type, and its name.</summary>
public readonly record struct PropertyKey(string path, Type type, string property)
{
    public override string ToString() => path.Length == 0 ? $"{type.Name}.{property}" : $"{path}:{type.Name}.{property}";
}

/// <summary>A controller flattened into arrays: parameter, state and property indices, so playback never looks up
/// names or allocates.</summary>
internal sealed class CompiledController
{
    /// <summary>
    /// For an unknown parameter the index is -1. The owning transition is then marked unusable, and
    /// playback tests that flag before it indexes its parameter array.
    /// </summary>
    internal readonly struct Condition(int parameter, ConditionMode mode, float threshold, bool isTrigger)
    {
        public readonly int parameter = parameter;
        public readonly ConditionMode mode = mode;
        public readonly float threshold = threshold;
        public readonly bool isTrigger = isTrigger;
    }

    internal sealed class Transition
    {
        public int destination;
        public bool hasExitTime;
        public float exitTime;
        public float duration;
        public bool canTransitionToSelf;
        public Condition[] conditions = [];
        /// <summary>False for a transition that could never be taken (unknown parameter, no condition and no exit
        /// time); it is skipped.</summary>
        public bool usable = true;
        public string label = "";
    }

    internal sealed class State
    {
        public string name = "";
        public AnimationClip? clip;
        public float speed;
        /// <summary>
        /// Seconds of clip time, and the divisor for normalized time. A state without a clip gets
        /// 1; an actual clip may still give 0, which playback handles separately.
        /// </summary>
        public float length;
        public bool loop;
        /// <summary>
        /// Runs parallel to curveSlots: the value of curves[i] goes to the float slot
        /// curveSlots[i].
        /// </summary>
        public AnimationCurve[] curves = [];
        public int[] curveSlots = [];
        public ObjectCurveBinding[] objectCurves = [];
        public int[] objectSlots = [];
        /// <summary>
        /// Playback stops scanning at the first event later than the range it is firing, so it
        /// relies on ascending times here.
        /// </summary>
        public AnimationEvent[] events = [];
        public Transition[] transitions = [];
    }

    public readonly int stamp;
    public readonly string name;
    public readonly string[] parameterNames;
    public readonly AnimatorParameterType[] parameterTypes;
    public readonly float[] parameterDefaults;
    public readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    public readonly State[] states;
    public readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    public readonly Transition[] anyState;
    /// <summary>
    /// -1 when the controller has no states; playback then enters none and Evaluate returns at
    /// once.
    /// </summary>
    public readonly int defaultState;
    /// <summary>
    /// The position in this array is the slot number that playback hands to IPoseTarget.
    /// </summary>
    public readonly PropertyKey[] floatSlots;
    public readonly PropertyKey[] objectSlots;
    /// <summary>Problems found while compiling, logged by the first animator that uses the controller.</summary>
    public readonly List<string> warnings = new();
    public bool warningsLogged;

    public CompiledController(AnimatorController source, int stamp)
    {
        this.stamp = stamp;
        name = source.name;
        var ps = source.parameterList;
        parameterNames = new string[ps.Count];
        parameterTypes = new AnimatorParameterType[ps.Count];
        parameterDefaults = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            parameterNames[i] = ps[i].name;
            parameterTypes[i] = ps[i].type;
            // A trigger starts at 0 whatever default it was declared with, so a reset never leaves
            // one set.
            parameterDefaults[i] = ps[i].type == AnimatorParameterType.Trigger ? 0 : ps[i].defaultFloat;
            parameterIndex[ps[i].name] = i;
        }

        var ss = source.stateList;
        states = new State[ss.Count];
        // Every name is indexed before any transition is compiled, because a transition may lead
        // to a state added later.
        for (int i = 0; i < ss.Count; i++) stateIndex[ss[i].name] = i;

        var floatMap = new Dictionary<PropertyKey, int>();
        var objectMap = new Dictionary<PropertyKey, int>();
        var floatKeys = new List<PropertyKey>();
        var objectKeys = new List<PropertyKey>();
        for (int i = 0; i < ss.Count; i++)
        {
            var s = ss[i];
            var clip = s.motion;
            var st = new State { name = s.name, clip = clip, speed = MathF.Max(0, s.speed) };
            if (s.speed < 0) warnings.Add($"state '{s.name}' has a negative speed; it plays at speed 0");
            if (clip != null)
            {
                st.length = clip.length;
                // A looping clip of zero length counts as not looping, because playback wraps by
                // taking the remainder of a division by the length.
                st.loop = clip.isLooping && st.length > 0;
                var fc = clip.floatCurves;
                st.curves = new AnimationCurve[fc.Count];
                st.curveSlots = new int[fc.Count];
                for (int c = 0; c < fc.Count; c++)
                {
                    var key = new PropertyKey(fc[c].path, fc[c].type, fc[c].property);
                    // States that animate the same property share a slot, which is how a crossfade
                    // pairs both sides. If the first clip animates A and B and the second B and C,
                    // their slots are 0, 1 and 1, 2.
                    if (!floatMap.TryGetValue(key, out int slot))
                    {
                        slot = floatKeys.Count;
                        floatMap[key] = slot;
                        floatKeys.Add(key);
                    }
                    st.curves[c] = fc[c].curve;
                    st.curveSlots[c] = slot;
                }
                var oc = clip.objectReferenceCurves;
                st.objectCurves = new ObjectCurveBinding[oc.Count];
                st.objectSlots = new int[oc.Count];
                for (int c = 0; c < oc.Count; c++)
                {
                    var key = new PropertyKey(oc[c].path, oc[c].type, oc[c].property);
                    // Object slots are numbered separately from 0, so float slot 0 and object slot
                    // 0 are unrelated properties.
                    if (!objectMap.TryGetValue(key, out int slot))
                    {
                        slot = objectKeys.Count;
                        objectMap[key] = slot;
                        objectKeys.Add(key);
                    }
                    st.objectCurves[c] = oc[c];
                    st.objectSlots[c] = slot;
                }
                st.events = [.. clip.animationEvents];
            }
            else
            {
                // An empty state still has a clock, so exit times on it mean seconds.
                st.length = 1;
            }
            states[i] = st;
        }
        floatSlots = floatKeys.ToArray();
        objectSlots = objectKeys.ToArray();

        for (int i = 0; i < ss.Count; i++)
        {
            var list = ss[i].transitions;
            // The order of addition is kept, and playback takes the first transition that passes.
            states[i].transitions = new Transition[list.Count];
            for (int t = 0; t < list.Count; t++) states[i].transitions[t] = CompileTransition(list[t]);
        }
        var any = source.anyStateTransitions;
        anyState = new Transition[any.Count];
        for (int t = 0; t < any.Count; t++) anyState[t] = CompileTransition(any[t]);

        var def = source.defaultState;
        defaultState = def == null ? -1 : stateIndex.GetValueOrDefault(def.name, -1);
    }

    private Transition CompileTransition(AnimatorTransition t)
    {
        var ct = new Transition
        {
            hasExitTime = t.hasExitTime,
            exitTime = t.exitTime,
            duration = t.duration,
            canTransitionToSelf = t.canTransitionToSelf,
            label = t.ToString(),
        };
        // Problems become warnings instead of exceptions, and the unusable entry keeps its place
        // in the array.
        if (!stateIndex.TryGetValue(t.destination.name, out ct.destination))
        {
            warnings.Add($"transition {ct.label} leads to a state of another controller; it is ignored");
            ct.usable = false;
            ct.destination = 0;
        }
        ct.conditions = new Condition[t.conditions.Count];
        for (int c = 0; c < t.conditions.Count; c++)
        {
            var cond = t.conditions[c];
            // One unknown parameter disables the whole transition, but the loop goes on so that
            // each bad condition is reported.
            if (!parameterIndex.TryGetValue(cond.parameter, out int p))
            {
                warnings.Add($"transition {ct.label} uses the unknown parameter '{cond.parameter}'; it is ignored");
                ct.usable = false;
                p = -1;
            }
            bool trig = p >= 0 && parameterTypes[p] == AnimatorParameterType.Trigger;
            ct.conditions[c] = new Condition(p, cond.mode, cond.threshold, trig);
        }
        // With nothing to test, such a transition would pass on every check and be taken at once.
        if (!t.hasExitTime && t.conditions.Count == 0)
        {
            warnings.Add($"transition {ct.label} has neither conditions nor an exit time; it is ignored");
            ct.usable = false;
        }
        return ct;
    }
}
