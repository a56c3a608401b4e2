using Cellblock.Kit.Privacy;

namespace Cellblock.Kit.Tests.Privacy.Support;

/// <summary>A native geolocation library that answers in or out of Europe and records its calls.</summary>
internal sealed class FakeGeolocation(bool inEurope) : INativeGeolocation
{
    public List<string> Calls { get; } = [];

    public object? CurrentActivity => "activity";

    public object? Call(string methodName, object?[] arguments)
    {
        Calls.Add(methodName + "(" + string.Join(",", arguments) + ")");
        return methodName switch
        {
            "isInEurope" => inEurope,
            _ => "FR",
        };
    }
}
