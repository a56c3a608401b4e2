using System.Numerics;

namespace Cellblock.Engine.Rendering;

/// <summary>
/// What fixed geometry (a maze's walls) hides from an eye, so a renderer can leave out shapes no pixel of which would
/// show. Answers must err on the side of drawing: a box is hidden only when no point of it can be seen.
/// </summary>
public interface IViewOcclusion
{
    /// <summary>
    /// Works out what is hidden from <paramref name="eye"/> (world space) for the <see cref="Hides"/> calls that follow;
    /// false when nothing can be told from there, and then nothing is culled.
    /// </summary>
    bool Look(Vector3 eye);

    /// <summary>True when no point of the world-space box from <paramref name="min"/> to <paramref name="max"/> can be seen from the last eye.</summary>
    bool Hides(Vector3 min, Vector3 max);
}
