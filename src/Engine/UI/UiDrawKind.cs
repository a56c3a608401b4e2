/*
 * Tells which fields of a UiDrawItem UiSystem filled: image or text ones.
 */
namespace Cellblock.Engine.UI;

public enum UiDrawKind
{
    Image,
    Text,
}
