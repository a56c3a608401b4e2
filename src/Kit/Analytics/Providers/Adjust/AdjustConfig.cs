/*
 * Carries the start-up values from AdjustProvider.Init to IAdjustClient.Start; the properties can
 * be set only while the record is being created.
 */
namespace Cellblock.Kit.Analytics.Providers.Adjust;

/// <summary>The start-up configuration handed to the Adjust library.</summary>
public sealed record AdjustConfig(string AppToken, AdjustEnvironment Environment, bool AllowSuppressLogLevel)
{
    public AdjustLogLevel LogLevel { get; init; } = AdjustLogLevel.Info;

    public bool SendInBackground { get; init; }

    public bool EventBufferingEnabled { get; init; }

    public bool LaunchDeferredDeeplink { get; init; }
}
