namespace Engine.UI;

/// <summary>A value at a point of a state's normalised time (0 = start, 1 = end).</summary>
public readonly record struct CurveKey(float Time, float Value);

/// <summary>One animated property: keys over normalised time, applied through a setter.</summary>
public sealed class PropertyCurve
{
    private readonly CurveKey[] keys;

    public PropertyCurve(Action<float> setter, params CurveKey[] keys)
    {
        Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        if (keys == null || keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>From one value at the start to another at the end.</summary>
    public static PropertyCurve Linear(Action<float> setter, float from, float to) => new(setter, new CurveKey(0, from), new CurveKey(1, to));

    public Action<float> Setter { get; }

    /// <summary>Eases in and out between keys instead of moving at a constant rate.</summary>
    public bool Smooth { get; init; }

    /// <summary>The value at a normalised time; held at the first and last keys outside them.</summary>
    public float Evaluate(float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            float f = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 1f;
            if (Smooth) f = f * f * (3 - 2 * f);
            return a.Value + (b.Value - a.Value) * f;
        }
        return keys[^1].Value;
    }
}

/// <summary>A named state: a duration, and what it does at each normalised time (an action and/or curves).</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(string name, float duration)
    {
        Name = name;
        Duration = duration;
    }

    public string Name { get; }

    /// <summary>Seconds from normalised time 0 to 1; at least a millisecond.</summary>
    public float Duration { get => duration; set => duration = MathF.Max(0.001f, value); }
    private float duration;

    /// <summary>Starts again at the end; otherwise it holds its last frame.</summary>
    public bool Loop { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Called with the normalised time (0..1, within the current loop) each frame the state runs.</summary>
    public Action<float> OnUpdate { get; set; }

    public List<PropertyCurve> Curves { get; } = new();

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorState AddCurve(PropertyCurve curve)
    {
        Curves.Add(curve);
        return this;
    }

    internal void Apply(float normalizedTime)
    {
        float t = Loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        // A looping state that just completed a loop shows its end, not its start.
        if (Loop && t == 0 && normalizedTime > 0) t = 1;
        foreach (var curve in Curves) curve.Setter(curve.Evaluate(t));
        OnUpdate?.Invoke(t);
    }
}

/// <summary>A bool parameter that must have a value, or a trigger that must be set (and is used up).</summary>
public readonly record struct AnimatorCondition(string Parameter, bool Value);

/// <summary>
/// A move from one state (or any state) to another when all conditions hold and, with an exit
/// time, once the state's normalised time has reached it (each loop, for a looping state).
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();
    private readonly AnimatorController controller;

    internal AnimatorTransition(AnimatorController controller, AnimatorState from, AnimatorState to)
    {
        this.controller = controller;
        From = from;
        To = to;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState From { get; }
    public AnimatorState To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;
    public bool HasExitTime { get; private set; }
    public float ExitTime { get; private set; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>Requires a bool parameter to have a value.</summary>
    public AnimatorTransition When(string boolParameter, bool value = true)
    {
        controller.Require(boolParameter, isTrigger: false);
        conditions.Add(new AnimatorCondition(boolParameter, value));
        return this;
    }

    /// <summary>Requires a trigger to be set; taking the transition uses it up.</summary>
    public AnimatorTransition WhenTriggered(string trigger)
    {
        controller.Require(trigger, isTrigger: true);
        conditions.Add(new AnimatorCondition(trigger, true));
        return this;
    }

    /// <summary>Waits until the state's normalised time reaches this point (1 = its end).</summary>
    public AnimatorTransition AtExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = MathF.Max(0, normalizedTime);
        return this;
    }
}

/// <summary>States, parameters and transitions, built in code; one controller can serve many animators.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    private readonly Dictionary<string, (bool isTrigger, bool defaultValue)> parameters = new();
    internal readonly List<AnimatorTransition> anyState = new();

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Where an animator starts; the first state added unless set.</summary>
    public AnimatorState DefaultState { get; set; }

    public AnimatorState AddState(string name, float duration, Action<float> onUpdate = null, bool loop = false)
    {
        if (GetState(name) != null) throw new ArgumentException($"A state named '{name}' already exists.", nameof(name));
        var state = new AnimatorState(name, duration) { OnUpdate = onUpdate, Loop = loop };
        states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState GetState(string name) => states.Find(s => s.Name == name);

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        parameters[name] = (false, defaultValue);
        return this;
    }

    public AnimatorController AddTrigger(string name)
    {
        parameters[name] = (true, false);
        return this;
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        var source = RequireState(from);
        var t = new AnimatorTransition(this, source, RequireState(to));
        source.transitions.Add(t);
        return t;
    }

    /// <summary>A transition checked whatever the current state, before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(this, null, RequireState(to));
        anyState.Add(t);
        return t;
    }

    internal bool TryGetParameter(string name, out bool isTrigger, out bool defaultValue)
    {
        bool found = parameters.TryGetValue(name, out var p);
        (isTrigger, defaultValue) = p;
        return found;
    }

    internal IEnumerable<KeyValuePair<string, (bool isTrigger, bool defaultValue)>> Parameters => parameters;

    internal void Require(string name, bool isTrigger)
    {
        if (!parameters.TryGetValue(name, out var p)) throw new ArgumentException($"No parameter named '{name}'; add it first.", nameof(name));
        if (p.isTrigger != isTrigger) throw new ArgumentException($"'{name}' is a {(p.isTrigger ? "trigger" : "bool")}.", nameof(name));
    }

    private AnimatorState RequireState(string name) =>
        GetState(name) ?? throw new ArgumentException($"No state named '{name}'.", nameof(name));
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on one object: advances the current state, applies it,
/// and takes transitions, in the late-update phase before other components' late updates (after
/// every update, so parameters set there count the same frame). Parameters start at their defaults.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class Animator : Component
{
    public AnimatorController Controller;

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed = 1f;

    /// <summary>Runs on unscaled time (e.g. menus while the game time is paused).</summary>
    public bool UnscaledTime;

    private readonly Dictionary<string, bool> values = new();
    private AnimatorController valuesOf;
    private AnimatorState current;
    private float time;

    /// <summary>Null before the first frame with a controller.</summary>
    public string CurrentStateName => current?.Name;

    /// <summary>Time in the current state over its duration; past 1 once a state has ended (or looped).</summary>
    public float NormalizedTime => current == null ? 0 : time / current.Duration;

    public bool IsInState(string name) => current?.Name == name;

    public void SetBool(string name, bool value)
    {
        if (Check(name, isTrigger: false)) values[name] = value;
    }

    public bool GetBool(string name) => Check(name, isTrigger: false) && values[name];

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        if (Check(name, isTrigger: true)) values[name] = true;
    }

    public void ResetTrigger(string name)
    {
        if (Check(name, isTrigger: true)) values[name] = false;
    }

    /// <summary>Jumps to a state at a normalised time; applied in the next late-update phase.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = Controller?.GetState(stateName);
        if (state == null)
        {
            Host.Log.Warning($"Animator on '{SceneObject.Path}' has no state named '{stateName}'.");
            return;
        }
        current = state;
        time = normalizedTime * state.Duration;
    }

    // Enabled again, it starts over from the default state.
    protected internal override void OnEnable() => current = null;

    protected internal override void LateUpdate()
    {
        if (Controller == null) return;
        EnsureValues();
        float dt = (UnscaledTime ? Host.Clock.UnscaledDeltaTime : Host.Clock.DeltaTime) * Speed;
        if (current == null)
        {
            current = Controller.DefaultState;
            time = 0;
            if (current == null) return;
        }
        else
        {
            float before = NormalizedTime;
            time += dt * current.Speed;
            current.Apply(NormalizedTime);
            var next = FindTransition(before, NormalizedTime);
            if (next == null) return;
            foreach (var c in next.Conditions)
                if (Controller.TryGetParameter(c.Parameter, out bool isTrigger, out _) && isTrigger) values[c.Parameter] = false;
            current = next.To;
            time = 0;
        }
        current.Apply(0);
    }

    private AnimatorTransition FindTransition(float before, float now)
    {
        foreach (var t in Controller.anyState)
            if ((t.To != current || t.CanTransitionToSelf) && Holds(t, before, now)) return t;
        foreach (var t in current.transitions)
            if (Holds(t, before, now)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t, float before, float now)
    {
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        if (t.HasExitTime)
        {
            // A looping state reaches its exit time once per loop; a non-looping one stays past it.
            bool reached = current.Loop
                ? now > before && MathF.Floor(before - t.ExitTime) < MathF.Floor(now - t.ExitTime)
                : now >= t.ExitTime;
            if (!reached) return false;
        }
        foreach (var c in t.Conditions)
            if (values.GetValueOrDefault(c.Parameter) != c.Value) return false;
        return true;
    }

    private void EnsureValues()
    {
        if (valuesOf == Controller) return;
        values.Clear();
        foreach (var (name, (_, value)) in Controller.Parameters) values[name] = value;
        valuesOf = Controller;
    }

    private bool Check(string name, bool isTrigger)
    {
        if (Controller == null || !Controller.TryGetParameter(name, out bool trigger, out _) || trigger != isTrigger)
        {
            Host.Log.Warning($"Animator on '{SceneObject.Path}' has no {(isTrigger ? "trigger" : "bool")} parameter '{name}'.");
            return false;
        }
        EnsureValues();
        return true;
    }
}
