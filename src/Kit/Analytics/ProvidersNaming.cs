/*
 * Holds provider names as compile-time constants, so other assemblies keep old values until
 * rebuilt.
 */
namespace Cellblock.Kit.Analytics;

/// <summary>Names of well-known providers.</summary>
public static class ProvidersNaming
{
    public const string AMPLITUDE = "Amplitude";
    public const string G_TELVANE = "GoogleTelvane";
    public const string ORBEDITOR = "OrbEditorProvider";
}
