namespace Cellblock.Kit.Shell;

/// <summary>How a polling wait ended.</summary>
#pragma warning disable CA1707 // the kit's callers know these names
public enum RESPONSE_TYPE
{
    TIMED_OUT = 0,
    CANCELLED = 1,
    SUCCEED = 2,
}
