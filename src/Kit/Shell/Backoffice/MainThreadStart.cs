using Cellblock.Engine;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>Starts back-office work on the main thread, where the settings records and the executor's routines live.</summary>
internal static class MainThreadStart
{
    /// <summary>Runs <paramref name="start"/> now on the main thread, else at its next per-frame dispatch; a throw rejects.</summary>
    public static IPromise<T> Run<T>(Func<IPromise<T>> start)
    {
        if (World.Current is not { } world || world.IsMainThread)
        {
            return Guarded(start);
        }

        var promise = new Promise<T>();
        MainThreadExecutor.ExecuteInUpdate(() => Guarded(start).Done(promise.Resolve, promise.Reject));
        return promise;
    }

    private static IPromise<T> Guarded<T>(Func<IPromise<T>> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Promise<T>.Rejected(e);
        }
    }
}
