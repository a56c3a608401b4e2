namespace Cellblock.Game.View;

/// <summary>One float channel of a camera preset: the value and the seconds to reach it.</summary>
public struct CameraMovementFloat(float value, float duration = 1f)
{
    public float Value = value;

    public float Duration = duration;

    public CameraMovementFloat()
        : this(0f)
    {
    }
}
