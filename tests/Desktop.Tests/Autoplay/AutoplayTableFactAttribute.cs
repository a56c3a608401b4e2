namespace Cellblock.Desktop.Tests.Autoplay;

/// <summary>
/// The long autoplay table (sixty ten-minute games): run only when CELLBLOCK_AUTOPLAY_TABLE names the file to
/// write the table to, skipped with that message otherwise.
/// </summary>
public sealed class AutoplayTableFactAttribute : FactAttribute
{
    public const string Variable = "CELLBLOCK_AUTOPLAY_TABLE";

    public AutoplayTableFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Skip = $"Set {Variable} to a file path to play the autoplay table (about five minutes).";
        }
    }
}
