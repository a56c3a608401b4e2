/*
 * Checks that PerWorld builds a value for a world the first time it is asked for, then keeps
 * returning that one.
 */
namespace Cellblock.Engine.Tests.Core;

public sealed class PerWorldTests
{
    [Fact]
    public void Each_world_gets_its_own_instance_made_once_on_first_use()
    {
        var made = new List<World>();
        var table = new PerWorld<List<string>>(w =>
        {
            made.Add(w);
            return [];
        });
        var first = new World();
        var second = new World();

        table.For(first).Add("first");

        Assert.Same(table.For(first), table.For(first));
        Assert.Equal(["first"], table.For(first));
        Assert.Empty(table.For(second));
        // For(first) was called four times and For(second) once, yet the factory ran once per
        // world, in order of first use.
        Assert.Equal([first, second], made);
    }
}
