using Cellblock.Kit.Services;

namespace Cellblock.Kit.Tests.Telvane.Support;

/// <summary>An advertising-id service as the Telvane client finds it: a service of that class name with GetIdfa().</summary>
internal sealed class IdfaManager : IService
{
    public static string? Idfa { get; set; }

    public ServiceStatus Init() => ServiceStatus.SUCCESS;

    public void Reset()
    {
    }

    public string? GetIdfa() => Idfa;
}
