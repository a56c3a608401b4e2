namespace Cellblock.Kit.Privacy;

/// <summary>Asks the platform whether a storage permission is granted, without prompting.</summary>
public interface IStoragePermission
{
    bool IsGranted(string permission);
}
