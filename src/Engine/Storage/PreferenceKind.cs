namespace Cellblock.Engine.Storage;

/// <summary>The type a stored preference was written with; stored in the "kind" column.</summary>
internal enum PreferenceKind
{
    Int = 0,
    Float = 1,
    String = 2,
}
