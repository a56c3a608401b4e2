namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>
/// Requests to send again later, kept in the data cache as "POOLED_REQUESTS" so that they survive a restart.
/// A flush sends the administrator requests in order and drops the others. Any thread; one flush runs at a time.
/// </summary>
public sealed class RequestsPool
{
    public const string CACHE_KEY = "POOLED_REQUESTS";

    // Back-office answers that mean the request needs no retry.
    private static readonly HashSet<ERROR_STATUS> DoneCodes =
    [
        ERROR_STATUS.ALREADY_OPERATED,
        ERROR_STATUS.UNGIVEN_X,
        ERROR_STATUS.USER_NOT_FOUND,
        ERROR_STATUS.WRONG_TOKEN,
        ERROR_STATUS.NOT_LOGGED_IN,
    ];

    private readonly Lock _lock = new();
    private readonly List<APIRequest> _pooledRequests;
    private Promise<bool>? _flushing;

    /// <summary>Loads the stored list.</summary>
    public RequestsPool() => _pooledRequests = DataCache.GetList<APIRequest>(CACHE_KEY) ?? [];

    /// <summary>A snapshot of the pooled requests, oldest first.</summary>
    public IReadOnlyList<APIRequest> Requests
    {
        get
        {
            lock (_lock)
            {
                return [.. _pooledRequests];
            }
        }
    }

    public void AddRequest(APIRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_lock)
        {
            _pooledRequests.Add(request);
            Store();
        }
    }

    /// <summary>
    /// Sends the pooled requests one after another. Resolves with true once the pool is empty, with false when an
    /// administrator request waits for a member to log in (it stays at the head); any other failure rejects and
    /// keeps the failed request at the head. A flush asked for while one runs joins it.
    /// </summary>
    public IPromise<bool> Flush(bool isSDKInit)
    {
        _ = isSDKInit;
        Promise<bool> flush;
        lock (_lock)
        {
            if (_flushing is not null)
            {
                return _flushing;
            }

            flush = new Promise<bool>();
            _flushing = flush;
        }

        Next(flush);
        return flush;
    }

    private void Next(Promise<bool> flush)
    {
        APIRequest? head;
        lock (_lock)
        {
            var dropped = 0;
            while (_pooledRequests.Count > dropped && !_pooledRequests[dropped].UseAdmin)
            {
                dropped++;
            }

            if (dropped > 0)
            {
                _pooledRequests.RemoveRange(0, dropped);
                Store();
            }

            head = _pooledRequests.Count > 0 ? _pooledRequests[0] : null;
        }

        if (head is null)
        {
            Finish(flush, true, null);
            return;
        }

        if (!MemberController.IsSessionOpen())
        {
            // Sessions start closed in every process: sending now could only be refused locally, and counting that
            // as done would drop every pooled request at start-up. It waits for a login instead.
            Finish(flush, false, null);
            return;
        }

        RequestHandler.PostAsAdmin(head.Route, null, head.Parameters, true, head.UseAppSlug, false, null, null).Done(
            _ => Sent(flush, head),
            e =>
            {
                if (e is KorvelError k && DoneCodes.Contains(k.Code))
                {
                    Sent(flush, head);
                }
                else
                {
                    Finish(flush, false, e);
                }
            });
    }

    private void Sent(Promise<bool> flush, APIRequest request)
    {
        lock (_lock)
        {
            _pooledRequests.Remove(request);
            Store();
        }

        Next(flush);
    }

    private void Finish(Promise<bool> flush, bool emptied, Exception? failure)
    {
        lock (_lock)
        {
            _flushing = null;
        }

        if (failure is null)
        {
            flush.Resolve(emptied);
        }
        else
        {
            flush.Reject(failure);
        }
    }

    // Under _lock: the cache takes the list's JSON now and stores it on the main thread.
    private void Store() => DataCache.CacheList(CACHE_KEY, _pooledRequests);
}
