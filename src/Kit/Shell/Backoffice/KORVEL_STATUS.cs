namespace Cellblock.Kit.Shell.Backoffice;

#pragma warning disable CA1707 // the back office's names
/// <summary>The "status" of a back-office answer.</summary>
public enum KORVEL_STATUS
{
    ERROR = 0,
    SUCCESS = 1,
}
#pragma warning restore CA1707
