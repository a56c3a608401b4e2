namespace Cellblock.Kit.Services;

/// <summary>One instantiated service and its type.</summary>
public readonly record struct ServiceData(Type type, IService instance);
