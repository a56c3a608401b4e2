namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>The "status" of a back-office answer.</summary>
public enum KORVEL_STATUS
{
    ERROR = 0,
    SUCCESS = 1,
}
