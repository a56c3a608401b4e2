/*
 * Holds a version string as a constant, compiled into its users.
 */
namespace Cellblock.Kit.Analytics;

public static class AnalyticsCenterVersion
{
    public const string Version = "2.2.5";
}
