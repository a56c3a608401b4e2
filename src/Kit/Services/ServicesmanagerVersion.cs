/*
 * Holds the version as a constant, copied into dependents when they compile.
 */
namespace Cellblock.Kit.Services;

public static class ServicesmanagerVersion
{
    public const string Version = "1.3.8";
}
