/*
 * Holds one version string, a constant compiled into whatever reads it.
 */
namespace Cellblock.Kit.Privacy;

public static class GdprManagerVersion
{
    public const string Version = "2.0.6";
}
