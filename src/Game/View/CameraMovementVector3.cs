namespace Cellblock.Game.View;

/// <summary>One vector channel of a camera preset: the value and the seconds to reach it.</summary>
public struct CameraMovementVector3(Vector3 value, float duration = 1f)
{
    public Vector3 Value = value;

    public float Duration = duration;

    public CameraMovementVector3()
        : this(Vector3.Zero)
    {
    }
}
