using Cellblock.Engine.Rendering;
using Cellblock.Game.Core;

namespace Cellblock.Game.Audio;

/// <summary>
/// The helicopter's rotor: a blade thump several times a second once the exit is open (and through the escape),
/// louder as the game camera comes near. Main thread only.
/// </summary>
public sealed class RotorSound : Component
{
    public float Interval = 0.11f;
    public float HearingDistance = 45f;

    private float _wait;

    protected override void Update()
    {
        var controller = HudScene.Controller(World);
        if (controller?.CurrentLevel is not { CanFinishLevel: true } || Camera.MainOf(World) is not { } camera)
        {
            return;
        }

        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0f || Time.Paused)
        {
            return;
        }

        _wait = Interval;
        var distance = Vector3.Distance(camera.Transform.Position, Transform.Position);
        var volume = MathX.InverseLerp(HearingDistance, 6f, distance) * 0.55f;
        if (volume > 0.01f)
        {
            GameAudio.Play(World, GameSound.Rotor, volume);
        }
    }
}
