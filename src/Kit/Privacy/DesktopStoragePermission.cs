namespace Cellblock.Kit.Privacy;

/// <summary>The desktop has no Android storage permission: it is never granted.</summary>
public sealed class DesktopStoragePermission : IStoragePermission
{
    public bool IsGranted(string permission) => false;
}
