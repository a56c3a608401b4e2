namespace Cellblock.Integration.Tests.Support;

/// <summary>
/// The end-to-end suites run short by default (CI); CELLBLOCK_LONG_SUITES=1 switches on the long mode: the full
/// two-minute outage, at least 50 kill rounds, longer play.
/// </summary>
public static class SuiteMode
{
    public const string Variable = "CELLBLOCK_LONG_SUITES";

    public static bool Long => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>The short or the long figure, as the mode is.</summary>
    public static T Pick<T>(T shortMode, T longMode) => Long ? longMode : shortMode;
}
