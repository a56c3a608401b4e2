namespace Cellblock.Engine.Tweens;

/// <summary>One item of a sequence's timeline: a nested tween or a callback at a time.</summary>
internal readonly record struct SequenceEntry(float At, Tween? Tween, Action? Callback);
