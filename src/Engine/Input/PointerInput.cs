namespace Cellblock.Engine.Input;

/// <summary>The pointer, keys and screen facts seen by the world. Placeholder.</summary>
public sealed class PointerInput
{
    /// <summary>Called by the world at the start of each frame to compute press and release edges.</summary>
    internal void BeginFrame()
    {
    }
}
