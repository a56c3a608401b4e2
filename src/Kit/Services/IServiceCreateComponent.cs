namespace Cellblock.Kit.Services;

/// <summary>Marks services that are scene components. The manager decides by the type itself and does not consult it.</summary>
public interface IServiceCreateComponent
{
}
