using System.Numerics;

namespace Cellblock.Engine.Tweens;

/// <summary>
/// Adds a rotation to whatever the transform has, step by step, so other code may turn it too.
/// Restart and incremental loops both keep spinning (a new loop never undoes the previous ones); yoyo turns back.
/// </summary>
internal sealed class RotateByTween : ProgressTween
{
    private readonly Transform _transform;
    private readonly Vector3 _euler;
    private readonly Space _space;
    private int _appliedLoops;
    private float _appliedProgress;

    public RotateByTween(TweenEngine engine, Transform transform, Vector3 euler, float duration, Space space)
        : base(engine, duration)
    {
        _transform = transform;
        _euler = euler;
        _space = space;
    }

    protected override void Apply(float eased, int loop)
    {
        var loops = LoopKind == LoopType.Yoyo ? 0 : loop;
        var step = (loops - _appliedLoops) + (eased - _appliedProgress);
        _appliedLoops = loops;
        _appliedProgress = eased;
        if (step != 0f)
        {
            _transform.Rotate(_euler * step, _space);
        }
    }

    private protected override void Rewind()
    {
        // A restart spins on from the current rotation.
        _appliedLoops = 0;
        _appliedProgress = 0f;
    }
}
