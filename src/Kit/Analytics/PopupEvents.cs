/*
 * Turns pop-up displays into a "show popup" gameplay event with value 1, and sends nothing while
 * StandardEvents.Center is null.
 */
namespace Cellblock.Kit.Analytics;

/// <summary>Pop-up displays. Main thread.</summary>
public static class PopupEvents
{
    public static void ShowRatingPopUp(string location) => ShowPopup("rating", location);

    public static void ShowPopup(string name, string location) =>
        StandardEvents.Center?.SendGamePlayEvent("show popup", 1f, new Dictionary<string, object?> { ["popup"] = name, ["location"] = location });
}
