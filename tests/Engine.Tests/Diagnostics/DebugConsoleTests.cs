/*
 * Checks that DebugConsole turns a typed line into a call on a registered object and always
 * answers with text in the cases listed. Target supplies a method that records its argument, one
 * that throws and one with the wrong signature. Methods are registered by name, then Execute
 * parses the line, calls the match and returns the reply.
 */
using Cellblock.Engine.Diagnostics;

namespace Cellblock.Engine.Tests.Diagnostics;

public sealed class DebugConsoleTests
{
    public sealed class Target
    {
        public List<int> Levels { get; } = [];

        public void SetLevel(int index) => Levels.Add(index);

        public void Fail(int _) => throw new InvalidOperationException("nope");

        public void NoArgument()
        {
        }
    }

    [Theory]
    [InlineData("SetLevel 3", "SetLevel 3: done", 3)]
    [InlineData("  setlevel   -1 ", "SetLevel -1: done", -1)]
    [InlineData("SetLevel", "Usage: SetLevel <int>", null)]
    [InlineData("SetLevel x", "Usage: SetLevel <int>", null)]
    [InlineData("SetLevel 1 2", "Usage: SetLevel <int>", null)]
    [InlineData("Teleport 1", "Unknown command 'Teleport'. Type help for the list.", null)]
    [InlineData("Fail 1", "Fail failed: nope", null)]
    public void Lines_run_commands_or_explain_why_not(string line, string reply, int? ran)
    {
        var console = new DebugConsole();
        var target = new Target();
        console.RegisterObject(target, "SetLevel", "Fail");

        Assert.Equal(reply, console.Execute(line));
        // A null ran means SetLevel must not have been called at all, as with a missing, malformed
        // or surplus argument.
        Assert.Equal(ran is null ? [] : [ran.Value], target.Levels);
        // The line enters the history even when it fails, with its outer spaces removed but inner
        // ones kept.
        Assert.Equal(line.Trim(), Assert.Single(console.History));
    }

    [Fact]
    public void Only_one_int_methods_can_be_registered()
    {
        var console = new DebugConsole();
        Assert.Throws<ArgumentException>(() => console.RegisterObject(new Target(), "NoArgument"));
    }
}
