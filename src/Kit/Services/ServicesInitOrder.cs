namespace Cellblock.Kit.Services;

/// <summary>Editor-side copy of the two service lists; nothing reads it at run time.</summary>
public sealed class ServicesInitOrder
{
#pragma warning disable IDE1006 // authored field names
    public List<string> registeredServices = [];

    public List<string> servicesAssemblyNames = [];
#pragma warning restore IDE1006
}
