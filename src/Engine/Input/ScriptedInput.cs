using System.Numerics;

namespace Cellblock.Engine.Input;

/// <summary>
/// Plays queued pointer and key actions into a <see cref="PointerInput"/>, one step per frame, for tests and the
/// autoplay bot. Built on a world it steps itself on <see cref="World.FrameStarted"/>; built on a bare input, the
/// owner calls <see cref="Tick"/> once per frame. A step fed in frame N is seen by the game from frame N + 1 on.
/// </summary>
public sealed class ScriptedInput : IDisposable
{
    private readonly Queue<Step> _steps = new();
    private readonly PointerInput _input;
    private readonly World? _world;
    private Vector2 _lastPosition;

    public ScriptedInput(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _input = world.Input;
        world.FrameStarted += Tick;
    }

    public ScriptedInput(PointerInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        _input = input;
    }

    /// <summary>True when every queued action has been fed.</summary>
    public bool IsIdle => _steps.Count == 0;

    public int PendingSteps => _steps.Count;

    /// <summary>Presses at <paramref name="position"/>, holds for <paramref name="holdFrames"/> frames, releases there.</summary>
    public ScriptedInput Tap(Vector2 position, int holdFrames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(holdFrames, 1);
        Enqueue(Step.Pointer(true, position));
        for (var i = 1; i < holdFrames; i++)
        {
            Enqueue(Step.Pointer(true, position));
        }

        Enqueue(Step.Pointer(false, position));
        return this;
    }

    /// <summary>Presses at <paramref name="from"/>, moves evenly to <paramref name="to"/> over <paramref name="frames"/> frames, releases there.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        Enqueue(Step.Pointer(true, from));
        for (var i = 1; i <= frames; i++)
        {
            Enqueue(Step.Pointer(true, Vector2.Lerp(from, to, i / (float)frames)));
        }

        Enqueue(Step.Pointer(false, to));
        return this;
    }

    /// <summary>Holds <paramref name="key"/> for <paramref name="holdFrames"/> frames, then releases it.</summary>
    public ScriptedInput Press(Key key, int holdFrames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(holdFrames, 1);
        Enqueue(Step.KeyState(key, true));
        for (var i = 1; i < holdFrames; i++)
        {
            Enqueue(Step.Idle);
        }

        Enqueue(Step.KeyState(key, false));
        return this;
    }

    /// <summary>Feeds nothing for <paramref name="frames"/> frames.</summary>
    public ScriptedInput Wait(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++)
        {
            Enqueue(Step.Idle);
        }

        return this;
    }

    /// <summary>Drops what is queued and releases the pointer, so an interrupted gesture does not stay held.</summary>
    public void Clear()
    {
        _steps.Clear();
        _input.SetPointer(false, _lastPosition);
    }

    /// <summary>Feeds the next queued step.</summary>
    public void Tick()
    {
        if (!_steps.TryDequeue(out var step))
        {
            return;
        }

        switch (step.Kind)
        {
            case StepKind.Pointer:
                _lastPosition = step.Position;
                _input.SetPointer(step.Down, step.Position);
                break;
            case StepKind.Key:
                _input.SetKey(step.Key, step.Down);
                break;
        }
    }

    public void Dispose()
    {
        if (_world is not null)
        {
            _world.FrameStarted -= Tick;
        }
    }

    private void Enqueue(Step step) => _steps.Enqueue(step);

    private enum StepKind
    {
        Idle,
        Pointer,
        Key,
    }

    private readonly record struct Step(StepKind Kind, bool Down, Vector2 Position, Key Key)
    {
        public static Step Idle => new(StepKind.Idle, false, default, Key.None);

        public static Step Pointer(bool down, Vector2 position) => new(StepKind.Pointer, down, position, Key.None);

        public static Step KeyState(Key key, bool down) => new(StepKind.Key, down, default, key);
    }
}
