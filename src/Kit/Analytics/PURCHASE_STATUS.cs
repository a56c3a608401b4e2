namespace Cellblock.Kit.Analytics;

/// <summary>State of a purchase handed to the providers; the names appear in event names (purchase_CANCELLED).</summary>
public enum PURCHASE_STATUS
{
    START = 0,
    CANCELLED = 1,
    FAILED = 2,
    SUCCEED = 3,
    IMPRESSION = 4,
}
