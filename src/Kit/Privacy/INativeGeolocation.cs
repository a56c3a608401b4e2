namespace Cellblock.Kit.Privacy;

/// <summary>
/// The publisher's native geolocation library ("com.korvel.korvelcoreandroid.geolocation.OrbBridge"): each method
/// takes the current activity first. Absent on the desktop, where the editor answers apply.
/// </summary>
public interface INativeGeolocation
{
    /// <summary>Calls the library's method by name ("isInEurope", "getIsoCode", "getTimeZone").</summary>
    object? Call(string methodName, object?[] arguments);

    /// <summary>The application's current activity, read from the engine's player class.</summary>
    object? CurrentActivity { get; }
}
