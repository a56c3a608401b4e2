namespace Cellblock.Kit.Telvane;

/// <summary>
/// The per-install record, stored whole under "CommonTelvaneData"; the field names are the stored member names and
/// older installs hold them, so they stay as they are. Dates are UTC in the sortable form with "Z".
/// </summary>
public sealed class CommonTelvaneDataStore
{
#pragma warning disable IDE1006 // stored member names
    public string? userId;
    public string? appSlug;
    public string? abTestName;
    public string? abGroupName;
    public int conversionValue = -1;
    public string? conversionFormula;
    public string? conversionValueVersion;
    public int nb_sessions;
    public string? idfa;
    public string? country;
    public string? countryCode;
    public string? continent;
    public string? region;
    public string? city;
    public string? gender;
    public string? lastSessionDate;
    public string? currentSessionDate;
    public string? installDate;
    public string? installVersion;
#pragma warning restore IDE1006
}
