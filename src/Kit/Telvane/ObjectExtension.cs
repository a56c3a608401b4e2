using System.Globalization;

namespace Cellblock.Kit.Telvane;

/// <summary>Values to text the way the backend reads them: invariant culture, "True"/"False".</summary>
public static class ObjectExtension
{
    /// <summary>The value's text form; null stays null.</summary>
    public static string? ToStringInvariantCulture(this object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
