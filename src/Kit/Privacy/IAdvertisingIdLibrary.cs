namespace Cellblock.Kit.Privacy;

/// <summary>
/// The publisher's native advertising-id library ("com.korvel.idfanative.IdfaRetriever"): its static "getGaid" takes
/// the current activity and answers the id, empty or null when there is none. Absent on the desktop.
/// </summary>
public interface IAdvertisingIdLibrary
{
    string? getGaid(object? activity);

    /// <summary>The application's current activity, read from the engine's player class.</summary>
    object? CurrentActivity { get; }
}
