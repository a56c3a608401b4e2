using System.Runtime.InteropServices;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell.Backoffice;

namespace Cellblock.Kit.Telvane;

/// <summary>The machine's and the application's values that every payload carries. Any thread.</summary>
internal static class TelvanePlatform
{
    /// <summary>The backend's platform vocabulary knows this value; the desktop build reports as the Android one.</summary>
    public const string Platform = "android";

    private static int _noApplicationLogged;

    /// <summary>The application's version string (the entry assembly's informational version).</summary>
    public static string AppVersion => World.Current?.Application.Version ?? "0.0.0";

    public static string DeviceModel => World.Current?.Application.DeviceModel ?? "Desktop/" + RuntimeInformation.OSArchitecture;

    public static string OsVersion => World.Current?.Application.OperatingSystem ?? RuntimeInformation.OSDescription;

    /// <summary>The selected application's slug; empty when none is selected.</summary>
    public static string AppSlug => SelectedApplication()?.Slug ?? string.Empty;

    /// <summary>The selected application's build number; 0 when none is selected.</summary>
    public static int BuildNumber => SelectedApplication()?.BuildNumber ?? 0;

    internal static void ResetStatics() => _noApplicationLogged = 0;

    private static ApplicationData? SelectedApplication()
    {
        var application = ApplicationController.GetSelectedApplication();
        if (application is null && Interlocked.Exchange(ref _noApplicationLogged, 1) == 0)
        {
            Log.Warning("Telvane: no application is selected in the application settings; payloads carry an empty app slug and build 0.");
        }

        return application;
    }
}
