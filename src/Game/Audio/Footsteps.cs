using Cellblock.Game.Core;

namespace Cellblock.Game.Audio;

/// <summary>
/// The prisoner's footsteps: one step sound per stride of ground covered while the level is playing, so their pace
/// follows his run speed; left and right feet differ a little in pitch. Main thread only.
/// </summary>
public sealed class Footsteps : Component
{
    public float StrideLength = 1.7f;

    private Vector3? _last;
    private float _travelled;
    private bool _leftFoot;

    /// <summary>Steps played since the component started.</summary>
    public int Steps { get; private set; }

    protected override void Update()
    {
        var controller = HudScene.Controller(World);
        if (controller is not { IsLevelPlaying: true } || controller.Player is not { } player || player.IsCaught)
        {
            _last = null;
            return;
        }

        var position = player.Transform.Position;
        if (_last is { } last)
        {
            var step = position - last;
            step.Y = 0f;
            // A teleport (a retry, a new level) is not a run.
            var distance = step.Length();
            _travelled += distance < StrideLength * 2f ? distance : 0f;
        }

        _last = position;
        if (_travelled < StrideLength)
        {
            return;
        }

        _travelled -= StrideLength;
        _leftFoot = !_leftFoot;
        Steps++;
        GameAudio.Play(World, GameSound.Footstep, 0.45f, _leftFoot ? 0.94f : 1.04f);
    }
}
