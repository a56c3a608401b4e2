namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>
/// The back-office client's start-up, run once per process before requests that need it: it reads the selected
/// application and, when accounts are created automatically, first retries the pooled requests. A failed start-up
/// is started over by the next call. Any thread.
/// </summary>
public static class SDK
{
    private static readonly Lock Gate = new();
    private static Promise<LoginResponse>? _initPromise;
    private static bool _initFailed;

    /// <summary>The running or finished start-up; answers <see cref="LoginResponse.ValidResponse"/> at once when that is all the caller needs.</summary>
    public static IPromise<LoginResponse> Init(bool autoCreateAccount, bool isAdmin = false, bool isSDKInit = false)
    {
        _ = isAdmin;
        if (isSDKInit)
        {
            return Promise<LoginResponse>.Resolved(LoginResponse.ValidResponse);
        }

        Promise<LoginResponse> promise;
        lock (Gate)
        {
            if (_initPromise is not null && !_initFailed)
            {
                return autoCreateAccount ? _initPromise : Promise<LoginResponse>.Resolved(LoginResponse.ValidResponse);
            }

            _initFailed = false;
            // Held before the flush starts: the pooled requests' own start-up calls find it and do not start over.
            promise = new Promise<LoginResponse>();
            _initPromise = promise;
        }

        try
        {
            ApplicationController.GetSelectedApplication();
            if (!autoCreateAccount)
            {
                promise.Resolve(LoginResponse.ValidResponse);
                return promise;
            }

            DataLoader.FlushRequestsPool(true).Done(
                _ => promise.Resolve(LoginResponse.ValidResponse),
                e =>
                {
                    ShellLog.LogError("Failed to flush the requests queue");
                    ShellLog.LogError(e);
                    promise.Resolve(LoginResponse.ValidResponse);
                });
        }
        catch (Exception e)
        {
            ShellLog.LogError(e);
            lock (Gate)
            {
                _initFailed = true;
            }

            promise.Reject(e);
        }

        return promise;
    }

    /// <summary>Start-up with account creation, then without; failures are logged. Resolves with true.</summary>
    public static IPromise<bool> InitServices()
    {
        var result = new Promise<bool>();
        Init(true).Done(_ => WithoutAccount(), e =>
        {
            ShellLog.LogError("Failed to init the SDK with account creation");
            ShellLog.LogError(e);
            WithoutAccount();
        });
        return result;

        void WithoutAccount() => Init(false).Done(_ => Finish(), e =>
        {
            ShellLog.LogError("Failed to init the SDK without account creation");
            ShellLog.LogError(e);
            Finish();
        });

        void Finish()
        {
            ApplicationController.GetSelectedApplication();
            result.Resolve(true);
        }
    }

    /// <summary>Whether a start-up has run and not failed.</summary>
    public static bool IsInitialized
    {
        get
        {
            lock (Gate)
            {
                return _initPromise is { CurState: PromiseState.Resolved } && !_initFailed;
            }
        }
    }

    /// <summary>No start-up yet, as in a new process. Tests only.</summary>
    internal static void ResetStatics()
    {
        lock (Gate)
        {
            _initPromise = null;
            _initFailed = false;
        }
    }
}
