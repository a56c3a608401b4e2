/*
 * Selects whether Transform.Rotate turns about the object's own axes or the world's.
 */
namespace Cellblock.Engine;

public enum Space
{
    Self,
    World,
}
