namespace Cellblock.Engine;

/// <summary>Thrown when code calls into an object that has been destroyed.</summary>
public sealed class ObjectDestroyedException(string name)
    : InvalidOperationException($"The object '{name}' has been destroyed but you are still trying to use it.");
