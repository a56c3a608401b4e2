/*
 * Lists log levels from Verbose to Suppress; AdjustProvider passes Error.
 */
namespace Cellblock.Kit.Analytics.Providers.Adjust;

public enum AdjustLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Assert,
    Suppress,
}
