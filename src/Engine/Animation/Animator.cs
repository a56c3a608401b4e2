using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Cellblock.Engine.Logging;

namespace Cellblock.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: per layer a current state and its normalised time,
/// cross-fades, triggers, float parameters and layer weights. It advances in the Update phase with the frame's
/// scaled delta (or unscaled, see <see cref="UpdateMode"/>) times <see cref="Speed"/>. During a cross-fade the
/// state faded from stays current and both advance; after the fade's seconds the new state is current.
/// Events fire once per cycle when the normalised time passes their time (once per passed cycle when a frame
/// skips several) and call every parameterless method of that name, public or not, on the components of this
/// object. Layer 0 always fires events; other layers only while their weight is above 0.
/// Unknown states, triggers, parameters and layers are reported once each as a warning and ignored.
/// Main thread only.
/// </summary>
public sealed class Animator : Component
{
    private const int MaxCyclesPerFrame = 1000;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly Dictionary<string, EventReceivers> _receivers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private string? _controllerName;
    private LayerRuntime[] _layers = [];
    private float[] _floats = [];
    private bool[] _triggers = [];

    /// <summary>The controller played. Setting it rebinds: every layer goes to its default state at time 0.</summary>
    public AnimatorController? Controller
    {
        get
        {
            if (_controller is null && _controllerName is not null)
            {
                Bind(World.Animators.Get(_controllerName));
            }

            return _controller;
        }
        set
        {
            _controllerName = value?.Name;
            Bind(value);
        }
    }

    /// <summary>Name of the controller in the world's <see cref="AnimatorLibrary"/>; loaded at Awake (or at once when set later).</summary>
    public string? ControllerName
    {
        get => _controllerName;
        set
        {
            _controllerName = value;
            _controller = null;
            _layers = [];
            if (value is not null && Awoken && !IsDestroyed)
            {
                Bind(World.Animators.Get(value));
            }
        }
    }

    /// <summary>Multiplier of every state's playback and of cross-fade progress.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public int LayerCount => Controller?.Layers.Count ?? 0;

    /// <summary>Switches the layer to <paramref name="state"/> at once, at <paramref name="normalizedTime"/>. Layer -1 = the first layer that has the state.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0)
    {
        if (Resolve(state, ref layer, "Play") is var index and >= 0)
        {
            PlayIndex(layer, index, normalizedTime);
        }
    }

    /// <summary>Fades from the current state to <paramref name="state"/> over <paramref name="duration"/> seconds; the new state starts at <paramref name="normalizedTime"/>.</summary>
    public void CrossFade(string state, float duration, int layer = 0, float normalizedTime = 0)
    {
        if (Resolve(state, ref layer, "CrossFade") is var index and >= 0)
        {
            CrossFadeIndex(layer, index, duration, normalizedTime);
        }
    }

    /// <summary>Sets a trigger; the next evaluation consumes it and moves its layer to its state.</summary>
    public void SetTrigger(string name) => SetTriggerValue(name, true);

    public void ResetTrigger(string name) => SetTriggerValue(name, false);

    public void SetFloat(string name, float value)
    {
        var i = Controller?.FindFloat(name) ?? -1;
        if (i < 0)
        {
            WarnOnce($"float:{name}", $"has no float parameter '{name}'");
            return;
        }

        _floats[i] = value;
    }

    public float GetFloat(string name)
    {
        var i = Controller?.FindFloat(name) ?? -1;
        if (i < 0)
        {
            WarnOnce($"float:{name}", $"has no float parameter '{name}'");
            return 0;
        }

        return _floats[i];
    }

    public void SetLayerWeight(int layer, float weight)
    {
        if (CheckLayer(layer, "SetLayerWeight"))
        {
            _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    public float GetLayerWeight(int layer) => CheckLayer(layer, "GetLayerWeight") ? _layers[layer].Weight : 0;

    /// <summary>Back to each layer's default state at time 0 with default weights; parameters to defaults, triggers cleared.</summary>
    public void Rebind()
    {
        var controller = Controller;
        if (controller is null)
        {
            return;
        }

        for (var l = 0; l < _layers.Length; l++)
        {
            var layer = _layers[l];
            layer.Current = new Slot(controller.DefaultStateOf(l), 0, true);
            layer.Incoming = Slot.None;
            layer.Weight = controller.Layers[l].DefaultWeight;
            layer.Version++;
        }

        for (var i = 0; i < _floats.Length; i++)
        {
            _floats[i] = controller.Floats[i].Default;
        }

        Array.Clear(_triggers);
    }

    /// <summary>The layer's current state; during a cross-fade, the state being faded from.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer) =>
        CheckLayer(layer, "GetCurrentStateInfo") ? Info(layer, _layers[layer].Current) : new AnimatorStateInfo("", 0, 0, false);

    /// <summary>During a cross-fade, the state being faded in; otherwise an empty info.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer) =>
        CheckLayer(layer, "GetNextStateInfo") && _layers[layer].Incoming.State >= 0
            ? Info(layer, _layers[layer].Incoming)
            : new AnimatorStateInfo("", 0, 0, false);

    public bool IsInTransition(int layer) => CheckLayer(layer, "IsInTransition") && _layers[layer].Incoming.State >= 0;

    /// <summary>What the renderer poses the model from for this layer.</summary>
    public AnimatorLayerPose GetLayerPose(int layer)
    {
        if (!CheckLayer(layer, "GetLayerPose"))
        {
            return new AnimatorLayerPose("", 0, 0, null, 0, 1);
        }

        var l = _layers[layer];
        var states = _controller!.Layers[layer].States;
        var current = states[l.Current.State].Name;
        if (l.Incoming.State < 0)
        {
            return new AnimatorLayerPose(current, l.Current.Time, l.Weight, null, 0, 1);
        }

        var blend = l.FadeDuration > 0 ? Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f) : 1f;
        return new AnimatorLayerPose(current, l.Current.Time, l.Weight, states[l.Incoming.State].Name, l.Incoming.Time, blend);
    }

    /// <summary>Advances every layer by <paramref name="seconds"/> (before <see cref="Speed"/>); Update calls it with the frame's delta.</summary>
    internal void Evaluate(float seconds)
    {
        var controller = Controller;
        if (controller is null)
        {
            return;
        }

        ConsumeTriggers(controller);
        var dt = seconds * Speed;
        for (var l = 0; l < _layers.Length; l++)
        {
            EvaluateLayer(controller, l, dt);
        }
    }

    protected internal override void Awake()
    {
        if (_controller is null && _controllerName is not null)
        {
            Bind(World.Animators.Get(_controllerName));
        }
    }

    protected internal override void Update()
    {
        // Only Awake and explicit calls load a named controller, so a missing file is reported once, not every frame.
        if (_controller is null)
        {
            return;
        }

        Evaluate(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.GameUnscaledDeltaTime : Time.DeltaTime);
    }

    private void Bind(AnimatorController? controller)
    {
        _controller = controller;
        _receivers.Clear();
        if (controller is null)
        {
            _layers = [];
            _floats = [];
            _triggers = [];
            return;
        }

        _layers = new LayerRuntime[controller.Layers.Count];
        for (var l = 0; l < _layers.Length; l++)
        {
            _layers[l] = new LayerRuntime();
        }

        _floats = new float[controller.Floats.Count];
        _triggers = new bool[controller.Triggers.Count];
        Rebind();
    }

    private int Resolve(string state, ref int layer, string operation)
    {
        var controller = Controller;
        if (controller is null)
        {
            WarnOnce("controller", $"has no controller ({operation} \"{state}\" ignored)");
            return -1;
        }

        if (layer == -1)
        {
            for (var l = 0; l < controller.Layers.Count; l++)
            {
                if (controller.FindState(l, state) >= 0)
                {
                    layer = l;
                    break;
                }
            }
        }

        if (!CheckLayer(layer, operation))
        {
            return -1;
        }

        var index = controller.FindState(layer, state);
        if (index < 0)
        {
            WarnOnce($"state:{layer}:{state}", $"has no state '{state}' on layer {layer}");
        }

        return index;
    }

    private bool CheckLayer(int layer, string operation)
    {
        var controller = Controller;
        if (controller is not null && layer >= 0 && layer < _layers.Length)
        {
            return true;
        }

        WarnOnce($"layer:{layer}", controller is null ? "has no controller" : $"has no layer {layer} ({operation})");
        return false;
    }

    private void PlayIndex(int layer, int state, float normalizedTime)
    {
        var l = _layers[layer];
        l.Current = new Slot(state, StartTime(layer, state, normalizedTime), true);
        l.Incoming = Slot.None;
        l.Version++;
    }

    private void CrossFadeIndex(int layer, int state, float duration, float normalizedTime)
    {
        if (!(duration > 0))
        {
            PlayIndex(layer, state, normalizedTime);
            return;
        }

        var l = _layers[layer];
        if (l.Incoming.State >= 0)
        {
            // A new fade during a fade starts from the state that was being faded in.
            l.Current = l.Incoming;
        }

        l.Incoming = new Slot(state, StartTime(layer, state, normalizedTime), true);
        l.FadeDuration = duration;
        l.FadeElapsed = 0;
        l.Version++;
    }

    private float StartTime(int layer, int state, float normalizedTime)
    {
        var t = float.IsFinite(normalizedTime) ? normalizedTime : 0;
        return _controller!.Layers[layer].States[state].Loop ? Math.Max(0, t) : Math.Clamp(t, 0, 1);
    }

    private void SetTriggerValue(string name, bool value)
    {
        var i = Controller?.FindTrigger(name) ?? -1;
        if (i < 0)
        {
            WarnOnce($"trigger:{name}", $"has no trigger '{name}'");
            return;
        }

        _triggers[i] = value;
    }

    private void ConsumeTriggers(AnimatorController controller)
    {
        for (var i = 0; i < _triggers.Length; i++)
        {
            if (!_triggers[i])
            {
                continue;
            }

            _triggers[i] = false;
            var trigger = controller.Triggers[i];
            CrossFadeIndex(trigger.Layer, controller.TriggerStateOf(i), trigger.Duration, 0);
        }
    }

    private void EvaluateLayer(AnimatorController controller, int index, float dt)
    {
        var layer = _layers[index];
        var version = layer.Version;
        var fires = index == 0 || layer.Weight > 0;
        var states = controller.Layers[index].States;
        if (!Advance(layer, ref layer.Current, states, dt, fires, version))
        {
            return;
        }

        if (layer.Incoming.State >= 0)
        {
            if (!Advance(layer, ref layer.Incoming, states, dt, fires, version))
            {
                return;
            }

            layer.FadeElapsed += dt;
            if (layer.FadeElapsed >= layer.FadeDuration - 1e-6f)
            {
                layer.Current = layer.Incoming;
                layer.Incoming = Slot.None;
            }

            return;
        }

        var current = states[layer.Current.State];
        var next = controller.NextStateOf(index, layer.Current.State);
        if (!current.Loop && next >= 0 && layer.Current.Time >= 1)
        {
            PlayIndex(index, next, 0);
        }
    }

    // Returns false when an event handler changed the layer (play, fade, rebind), which ends its evaluation this frame.
    private bool Advance(LayerRuntime layer, ref Slot slot, IReadOnlyList<AnimatorState> states, float dt, bool fires, int version)
    {
        var state = states[slot.State];
        var from = slot.Time;
        var delta = dt * state.Speed / state.Length;
        var to = state.Loop ? from + delta : Math.Clamp(from + delta, 0f, 1f);
        var includeStart = slot.Fresh;
        slot.Time = to;
        slot.Fresh = false;
        if (!fires || state.Events.Count == 0 || !(to > from || includeStart))
        {
            return true;
        }

        var firstCycle = state.Loop ? (long)MathF.Floor(from) : 0;
        var lastCycle = state.Loop ? (long)MathF.Floor(to) : 0;
        firstCycle = Math.Max(firstCycle, lastCycle - MaxCyclesPerFrame);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            var events = state.Events;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var at = cycle + e.Time;
                if (at < from || (at == from && !includeStart))
                {
                    continue;
                }

                if (at > to)
                {
                    break;
                }

                Fire(e, state);
                if (layer.Version != version || IsDestroyed)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void Fire(AnimatorEvent e, AnimatorState state)
    {
        var components = GameObject.Components;
        if (!_receivers.TryGetValue(e.Function, out var receivers) || receivers.ComponentCount != components.Count)
        {
            receivers = FindReceivers(e.Function, components, receivers?.Warned ?? false);
            _receivers[e.Function] = receivers;
        }

        if (receivers.Targets.Length == 0)
        {
            if (!receivers.Warned)
            {
                receivers.Warned = true;
                Log.Warning($"Animator on '{Name}': event '{e.Function}' of state '{state.Name}' has no receiver; no component of the object has a parameterless method '{e.Function}'.");
            }

            return;
        }

        foreach (var (component, handler) in receivers.Targets)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            try
            {
                handler();
            }
            catch (Exception ex)
            {
                World.ReportException(ex, component);
            }
        }
    }

    private static EventReceivers FindReceivers(string function, IReadOnlyList<Component> components, bool warned)
    {
        var targets = new List<(Component, Action)>();
        foreach (var c in components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var type = c.GetType();
            if (!MethodCache.TryGetValue((type, function), out var method))
            {
                method = EventMethods.Find(type, function);
                MethodCache.TryAdd((type, function), method);
            }

            if (method is not null)
            {
                targets.Add((c, method.CreateDelegate<Action>(c)));
            }
        }

        return new EventReceivers([.. targets], components.Count) { Warned = warned };
    }

    private AnimatorStateInfo Info(int layer, Slot slot)
    {
        var state = _controller!.Layers[layer].States[slot.State];
        return new AnimatorStateInfo(state.Name, slot.Time, state.Length, state.Loop);
    }

    private void WarnOnce(string key, string problem)
    {
        if (_warned.Add(key))
        {
            Log.Warning($"Animator on '{(IsDestroyed ? "(destroyed)" : Name)}' {problem}.");
        }
    }

    private record struct Slot(int State, float Time, bool Fresh)
    {
        public static readonly Slot None = new(-1, 0, false);
    }

    private sealed class LayerRuntime
    {
        public Slot Current;
        public Slot Incoming = Slot.None;
        public float FadeDuration;
        public float FadeElapsed;
        public float Weight;
        public int Version;
    }

    private sealed class EventReceivers((Component Component, Action Handler)[] targets, int componentCount)
    {
        public (Component Component, Action Handler)[] Targets { get; } = targets;

        public int ComponentCount { get; } = componentCount;

        public bool Warned { get; set; }
    }

    // Apart from the component so that Component's annotation, which keeps the methods of every component type, does
    // not reach this method's own annotated parameter.
    private static class EventMethods
    {
        [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every type of the walk is a Component or derives from one, and Component's annotation keeps the methods of each.")]
        public static MethodInfo? Find([DynamicallyAccessedMembers(Component.HookMembers)] Type type, string name)
        {
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (method is not null && method.ReturnType == typeof(void) && !method.ContainsGenericParameters)
                {
                    return method;
                }
            }

            return null;
        }
    }
}
