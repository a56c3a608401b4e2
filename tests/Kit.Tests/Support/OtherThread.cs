namespace Cellblock.Kit.Tests.Support;

/// <summary>Runs code on a fresh thread and waits for it (a waited-on task could run inline on the test's own thread).</summary>
internal static class OtherThread
{
    public static void Run(Action action) => Run(() =>
    {
        action();
        return 0;
    });

    public static T Run<T>(Func<T> func)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = func();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        return failure is null ? result : throw new InvalidOperationException("The other thread failed.", failure);
    }
}
