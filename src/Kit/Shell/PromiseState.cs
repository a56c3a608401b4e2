/*
 * Names a promise's stage; Pending is zero, so new promises start there.
 */
namespace Cellblock.Kit.Shell;

public enum PromiseState
{
    Pending,
    Resolved,
    Rejected,
}
