namespace Cellblock.Kit.Privacy;

/// <summary>Opens an address in the system's web browser.</summary>
public interface IBrowser
{
    void Open(Uri address);
}
