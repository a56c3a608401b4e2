/*
 * Turns shop, resource and unlock actions into named gameplay events with a parameter dictionary.
 * The public methods all end in Send, which passes the event to the analytics center of the
 * running services manager.
 */
namespace Cellblock.Kit.Analytics;

/// <summary>Shop and resource events. Main thread.</summary>
public static class ShopEvents
{
    public static void ResourcesEarned(string name, float amount, string itemType, string itemId) =>
        ResourcesEvents(name, amount, itemType, itemId, "earned");

    public static void ResourcesSpent(string name, float amount, string itemType, string itemId) =>
        ResourcesEvents(name, amount, itemType, itemId, "spent");

    /// <summary>
    /// The type completes the event name: "earned" sends "resources earned". The amount travels
    /// only as a parameter.
    /// </summary>
    public static void ResourcesEvents(string name, float amount, string itemType, string itemId, string transactionType) =>
        Send("resources " + transactionType, new()
        {
            ["resource_type"] = name,
            ["amount"] = amount,
            ["item_type"] = itemType,
            ["item_id"] = itemId,
        });

    public static void TryBuy(string item) => Send("try buy", new() { ["item"] = item });

    public static void Bought(string item) => Send("buy", new() { ["item"] = item });

    public static void FailBuy(string item, string failReason) => Send("error buy", new() { ["item"] = item, ["reason"] = failReason });

    public static void UnlockSkin(string skinName) => Unlock("skin", skinName);

    /// <summary>
    /// The name is stored under "skin_name" whatever the type is.
    /// </summary>
    public static void Unlock(string type, string name) => Send("unlock", new() { ["type"] = type, ["skin_name"] = name });

    /// <summary>
    /// Without a running center the event is dropped, not queued. The event value is always 1.
    /// </summary>
    private static void Send(string eventName, Dictionary<string, object?> parameters) =>
        StandardEvents.Center?.SendGamePlayEvent(eventName, 1f, parameters);
}
