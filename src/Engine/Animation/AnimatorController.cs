/*
 * Turns authored layers, triggers and floats into lookup tables, so names are resolved once and
 * later work can use plain indices. Both constructors end in the internal one, which indexes each
 * layer through IndexLayer and only then checks the triggers, because a trigger's target is looked
 * up in its layer's table. A broken rule throws through Require, so a finished controller has at
 * least one layer and its default, next and trigger indices all point at existing states. The Find
 * methods then map names to indices, and the internal accessors read the precomputed arrays.
 */
using Cellblock.Engine.Content;
namespace Cellblock.Engine.Animation;

/// <summary>
/// An animator controller: layers of states, triggers and float parameters. Immutable once built; one instance
/// is shared by every <see cref="Animator"/> that uses it. Built from <c>content/animators/&lt;name&gt;.json</c> by
/// <see cref="AnimatorLibrary"/> or in code.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// One table per layer, from state name to position in that layer's States; two layers may
    /// therefore use the same state name.
    /// </summary>
    private readonly Dictionary<string, int>[] _stateIndex;
    private readonly Dictionary<string, int> _triggerIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _floatIndex = new(StringComparer.Ordinal);
    private readonly int[] _defaultStates;
    /// <summary>
    /// Indexed by layer, then state; -1 marks a state without a successor.
    /// </summary>
    private readonly int[][] _nextStates;
    /// <summary>
    /// Runs parallel to Triggers; each entry is a state index within that trigger's own layer.
    /// </summary>
    private readonly int[] _triggerStates;

    /// <summary>Builds and checks a controller; throws <see cref="ContentFormatException"/> naming <paramref name="name"/> when it is inconsistent.</summary>
    public AnimatorController(string name, IReadOnlyList<AnimatorLayer> layers, IReadOnlyList<AnimatorTrigger>? triggers = null, IReadOnlyList<AnimatorFloat>? floats = null)
        : this(name, $"animator controller '{name}'", layers, triggers ?? [], floats ?? [])
    {
    }

    /// <summary>
    /// The source text opens each error message: the reader passes the file, the public constructor
    /// a description with the controller's name.
    /// </summary>
    internal AnimatorController(string name, string source, IReadOnlyList<AnimatorLayer> layers, IReadOnlyList<AnimatorTrigger> triggers, IReadOnlyList<AnimatorFloat> floats)
    {
        Name = name;
        // The lists are kept as given, not copied. The tables hold positions in them, so a caller
        // must not change a list after handing it over.
        Layers = layers;
        Triggers = triggers;
        Floats = floats;
        if (layers.Count == 0)
        {
            throw new ContentFormatException(source, null, null, "a controller needs at least one layer.");
        }

        _stateIndex = new Dictionary<string, int>[layers.Count];
        _defaultStates = new int[layers.Count];
        _nextStates = new int[layers.Count][];
        for (var l = 0; l < layers.Count; l++)
        {
            IndexLayer(source, l, layers[l]);
        }

        _triggerStates = new int[triggers.Count];
        for (var i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var where = $"triggers[{i}] ('{t.Name}')";
            Require(source, !string.IsNullOrEmpty(t.Name), $"{where}: a trigger needs a name.");
            // TryAdd fills the index and detects a duplicate in one step, so this line must stay
            // even if the check seems redundant.
            Require(source, _triggerIndex.TryAdd(t.Name, i), $"{where}: the trigger name is used twice.");
            Require(source, t.Layer >= 0 && t.Layer < layers.Count, $"{where}: layer {t.Layer} does not exist.");
            // Relies on the range check above having thrown for a bad layer, and writes the found
            // index straight into the array. A null state is replaced first because a dictionary
            // lookup throws on a null key.
            Require(source, _stateIndex[t.Layer].TryGetValue(t.State ?? "", out _triggerStates[i]), $"{where}: layer {t.Layer} has no state '{t.State}'.");
            // NaN fails the comparison and infinity fails IsFinite; 0 passes.
            Require(source, t.Duration >= 0 && float.IsFinite(t.Duration), $"{where}: the duration must be 0 or more seconds.");
        }

        for (var i = 0; i < floats.Count; i++)
        {
            var f = floats[i];
            var where = $"floats[{i}] ('{f.Name}')";
            Require(source, !string.IsNullOrEmpty(f.Name), $"{where}: a float parameter needs a name.");
            Require(source, _floatIndex.TryAdd(f.Name, i), $"{where}: the parameter name is used twice.");
            Require(source, float.IsFinite(f.Default), $"{where}: the default must be a finite number.");
        }
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    public IReadOnlyList<AnimatorTrigger> Triggers { get; }

    public IReadOnlyList<AnimatorFloat> Floats { get; }

    /// <summary>Index of the state in the layer, or -1.</summary>
    public int FindState(int layer, string state) =>
        layer >= 0 && layer < Layers.Count && _stateIndex[layer].TryGetValue(state, out var i) ? i : -1;

    public int FindTrigger(string name) => _triggerIndex.TryGetValue(name, out var i) ? i : -1;

    public int FindFloat(string name) => _floatIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>
    /// No range check here or in the two accessors below: callers must pass indices that belong to
    /// this controller.
    /// </summary>
    internal int DefaultStateOf(int layer) => _defaultStates[layer];

    /// <summary>Index of the state a non-looping state moves on to, or -1.</summary>
    internal int NextStateOf(int layer, int state) => _nextStates[layer][state];

    internal int TriggerStateOf(int trigger) => _triggerStates[trigger];

    /// <summary>
    /// Arguments are evaluated before the call, so lookups and insertions written inside a
    /// condition take effect even though this method only tests the result.
    /// </summary>
    private static void Require(string source, bool condition, string reason)
    {
        if (!condition)
        {
            throw new ContentFormatException(source, null, null, reason);
        }
    }

    private void IndexLayer(string source, int l, AnimatorLayer layer)
    {
        var where = $"layers[{l}] ('{layer.Name}')";
        Require(source, layer.States.Count > 0, $"{where}: a layer needs at least one state.");
        // NaN matches neither bound and is rejected too.
        Require(source, layer.DefaultWeight is >= 0 and <= 1, $"{where}: the weight must be between 0 and 1.");
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var s = 0; s < layer.States.Count; s++)
        {
            var state = layer.States[s];
            var at = $"{where}.states[{s}] ('{state.Name}')";
            Require(source, !string.IsNullOrEmpty(state.Name), $"{at}: a state needs a name.");
            Require(source, index.TryAdd(state.Name, s), $"{at}: the state name is used twice in the layer.");
            Require(source, state.Length > 0 && float.IsFinite(state.Length), $"{at}: the length must be more than 0 seconds.");
            // Zero and negative speeds pass; only NaN and the infinities are refused.
            Require(source, float.IsFinite(state.Speed), $"{at}: the speed must be a finite number.");
            for (var e = 0; e < state.Events.Count; e++)
            {
                var ev = state.Events[e];
                // Only the range is checked, not the order of the events.
                Require(source, ev.Time is >= 0 and <= 1, $"{at}.events[{e}]: the time must be a normalised time between 0 and 1.");
                Require(source, !string.IsNullOrEmpty(ev.Function), $"{at}.events[{e}]: an event needs a function name.");
            }

            Require(source, state.Next is null || !state.Loop, $"{at}: a looping state never ends, so it cannot have a next state.");
        }

        _stateIndex[l] = index;
        _nextStates[l] = new int[layer.States.Count];
        // Needs a second pass because a state may name one listed after it: with states "open" and
        // "idle", the next state "idle" of "open" is not yet indexed while "open" is being read.
        for (var s = 0; s < layer.States.Count; s++)
        {
            var next = layer.States[s].Next;
            // The lookup is skipped when there is no next state, so the variable needs a value
            // beforehand.
            var found = -1;
            Require(source, next is null || index.TryGetValue(next, out found), $"{where}.states[{s}] ('{layer.States[s].Name}'): the next state '{next}' is not in the layer.");
            _nextStates[l][s] = next is null ? -1 : found;
        }

        Require(source, index.TryGetValue(layer.DefaultState ?? "", out _defaultStates[l]), $"{where}: the default state '{layer.DefaultState}' is not in the layer.");
    }
}
