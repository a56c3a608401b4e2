using System.Numerics;

namespace Cellblock.Engine.Physics;

/// <summary>
/// A kinematic body: it moves only when told to, by tweens or code writing its transform or through
/// <see cref="MovePosition"/> / <see cref="MoveRotation"/>, which take effect at the next fixed step. There is no
/// collision response. A body makes the colliders on its object and on children without a body of their own
/// take part in trigger contacts. <see cref="IsKinematic"/> is kept for authored values; every body behaves
/// kinematically. Main thread only.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _pendingPosition;
    private Quaternion _pendingRotation;

    public bool IsKinematic { get; set; } = true;

    /// <summary>
    /// World position. Reading it while a <see cref="MovePosition"/> is pending gives the target, so code that moves
    /// a body a little every frame (frames can outnumber fixed steps) does not lose the moves of frames between steps.
    /// Writing it teleports the body at once and drops a pending move.
    /// </summary>
    public Vector3 Position
    {
        get => HasPendingPosition ? _pendingPosition : Transform.Position;
        set
        {
            HasPendingPosition = false;
            Transform.Position = value;
        }
    }

    /// <summary>World rotation; like <see cref="Position"/>, a pending <see cref="MoveRotation"/> is what reads back.</summary>
    public Quaternion Rotation
    {
        get => HasPendingRotation ? _pendingRotation : Transform.Rotation;
        set
        {
            HasPendingRotation = false;
            Transform.Rotation = value;
        }
    }

    internal bool HasPendingPosition { get; private set; }

    internal bool HasPendingRotation { get; private set; }

    internal bool Queued { get; set; }

    /// <summary>Moves the body to <paramref name="position"/> at the next fixed step; a later call before it replaces it. Ignored while the body is disabled.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        _pendingPosition = position;
        HasPendingPosition = true;
        World.Physics.QueueMove(this);
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the next fixed step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        _pendingRotation = Quaternion.Normalize(rotation);
        HasPendingRotation = true;
        World.Physics.QueueMove(this);
    }

    internal void ApplyPendingMove()
    {
        Queued = false;
        if (!IsActiveAndEnabled)
        {
            HasPendingPosition = HasPendingRotation = false;
            return;
        }

        if (HasPendingPosition)
        {
            HasPendingPosition = false;
            Transform.Position = _pendingPosition;
        }

        if (HasPendingRotation)
        {
            HasPendingRotation = false;
            Transform.Rotation = _pendingRotation;
        }
    }

    protected internal override void OnEnable() => World.Physics.BodiesChanged();

    protected internal override void OnDisable()
    {
        HasPendingPosition = HasPendingRotation = false;
        World.Physics.BodiesChanged();
    }
}
