/*
 * Is a distinct type from the Adjust namespace's enum, which AdjustConfig uses.
 */
namespace Cellblock.Kit.Analytics.Providers;

public enum AdjustEnvironment
{
    Sandbox,
    Production,
}
