/*
 * Names the two environments; AdjustProvider picks Production only when ForProduction is true.
 */
namespace Cellblock.Kit.Analytics.Providers.Adjust;

public enum AdjustEnvironment
{
    Sandbox,
    Production,
}
