namespace Cellblock.Engine.Animation;

/// <summary>A float parameter and the value it starts with (and returns to on Rebind).</summary>
public sealed record AnimatorFloat(string Name, float Default = 0);
