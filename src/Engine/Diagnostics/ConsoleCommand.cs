using System.Reflection;

namespace Cellblock.Engine.Diagnostics;

/// <summary>A console command: a public method taking one int, registered under its method name.</summary>
public sealed record ConsoleCommand(string Name, object Target, MethodInfo Method)
{
    public string Usage => $"{Name} <int>";
}
