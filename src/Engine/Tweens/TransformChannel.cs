namespace Cellblock.Engine.Tweens;

/// <summary>Which transform value a <see cref="TransformVectorTween"/> drives.</summary>
internal enum TransformChannel
{
    Position,
    LocalPosition,
    PositionX,
    PositionY,
    PositionZ,
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalScale,
}
