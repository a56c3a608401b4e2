using Cellblock.Kit.Privacy;

namespace Cellblock.Kit.Tests.Privacy.Support;

/// <summary>A native advertising-id library answering the given id (or failing), counting its calls.</summary>
internal sealed class FakeAdvertisingId(string? id, bool fail = false) : IAdvertisingIdLibrary
{
    public int Calls { get; private set; }

    public object? CurrentActivity => "activity";

    public string? getGaid(object? activity)
    {
        Calls++;
        return fail ? throw new InvalidOperationException("no play services") : id;
    }
}
