using System.Collections;
using System.Globalization;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>Sending, storing failed messages and retrying them after the next successful send.</summary>
public sealed partial class PubSubWrapper
{
    /// <summary>Sends one body, or holds or stores it when it cannot or must not be sent now.</summary>
    internal async Task PreparePushMessage(string dataString, string route, string batchId, bool flushing)
    {
        var pubSubRoute = IsPubSubRoute(route);
        lock (_preTokenGate)
        {
            // A flushed batch, or one made in the background, is stored at once below: the held list is memory only.
            if (!_triedToGetTokenOnce && pubSubRoute && !flushing && _hasFocus)
            {
                _preTokenEvents.Add(new FailedMessage(route, dataString, batchId));
                return;
            }
        }

        if (string.IsNullOrEmpty(_accessToken))
        {
            _lastPublishStatus = "stored: no token";
            SaveMessage(route, dataString, batchId, flushing || !_hasFocus);
            if (Interlocked.CompareExchange(ref _retrievingToken, 1, 0) == 0)
            {
                StartRetrieval().HandleBackgroundException();
            }

            return;
        }

        if (!flushing && IsTokenDue())
        {
            await StartRetrieval().ConfigureAwait(false);
        }

        if (flushing)
        {
            _lastPublishStatus = "stored: flushed";
            SaveMessage(route, dataString, batchId, true);
            return;
        }

        var sending = new FailedMessage(route, dataString, batchId) { ownRetryCount = 0 };
        lock (QueueLock)
        {
            _sending.Add(sending);
        }

        var delivered = false;
        try
        {
            delivered = await PushMessage(dataString, route).ConfigureAwait(false);
        }
        finally
        {
            lock (QueueLock)
            {
                _sending.Remove(sending);
            }

            if (!delivered)
            {
                SaveMessage(route, dataString, batchId, !_hasFocus);
            }
        }
    }

    /// <summary>Posts one body with the current token; true when delivered (2xx). A delivery starts a retry pass.</summary>
    internal async Task<bool> PushMessage(string dataString, string url)
    {
        var headers = HttpClientManager.RequestHeaders;
        headers.TryAddWithoutValidation("Authorization", "Bearer " + _accessToken);
        if (!Reachability.IsInternetReachable)
        {
            _lastPublishStatus = "failed: network not reachable";
            return false;
        }

        using var response = await HttpClientManager.Instance.PostJsonAsync(url, dataString, headers).ConfigureAwait(false);
        if (response is not { IsSuccessStatusCode: true })
        {
            _lastPublishStatus = response is null ? "failed: no response" : "failed: HTTP " + (int)response.StatusCode;
            if (response?.StatusCode == System.Net.HttpStatusCode.Unauthorized)
            {
                // The service no longer takes this token: renew it before the next send instead of storing every
                // message until the token's own 50 minutes are up.
                Volatile.Write(ref _tokenExpiracy, 0);
            }

            return false;
        }

        _lastPublishStatus = "delivered " + UtcNow().ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        if (_hasFocus && Volatile.Read(ref _processingQueue) == 0)
        {
            MainThreadExecutor.ExecuteRoutine(ProcessFailedMessagesQueue());
        }

        return true;
    }

    /// <summary>Keeps a body that could not be sent; <paramref name="persist"/> stores the store at once.</summary>
    internal void SaveMessage(string urlEndpoint, string dataString, string batchId, bool persist)
    {
        if (!IsPubSubRoute(urlEndpoint))
        {
            return;
        }

        lock (QueueLock)
        {
            if (urlEndpoint == _settings.UserPropertiesRoute)
            {
                HandledForUserPropFailure(urlEndpoint, dataString, batchId);
            }
            else
            {
                Store.queue.Add(new FailedMessage(urlEndpoint, dataString, batchId));
                DeleteOldestItemsIfNeeded();
            }
        }

        if (persist)
        {
            PersistStore();
        }
    }

    /// <summary>
    /// Puts the store in the cache and commits the cache to disk. Used when storing in the background or on a loss of
    /// focus: the cache's own focus-loss save may already have run (its handler comes first), and a background
    /// application can be killed at any moment without another save.
    /// </summary>
    private void PersistStore()
    {
        SaveDataStoreState();
        DataCache.Save();
    }

    /// <summary>Only the latest user-property payload is kept; its counters say how often user properties failed. Under the queue lock.</summary>
    private static void HandledForUserPropFailure(string url, string dataString, string batchId)
    {
        var store = Store;
        if (store.latestUserProp is not { } kept)
        {
            kept = store.latestUserProp = new FailedMessage(url, dataString, batchId) { ownRetryCount = 0 };
        }
        else if (kept.dataString != dataString)
        {
            kept.dataString = dataString;
            kept.ownRetryCount = 0;
        }

        kept.endPoint = url;
        kept.batchId = batchId;
        kept.ownRetryCount++;
        kept.queueRetryCount++;
    }

    /// <summary>With focus and a full queue, drops the messages with the oldest creation times. Under the queue lock.</summary>
    private void DeleteOldestItemsIfNeeded()
    {
        var queue = Store.queue;
        if (!_hasFocus || queue.Count < _maxBatchesToKeep)
        {
            return;
        }

        // A stable order keeps messages of the same second in the order they came.
        var sorted = queue.OrderBy(static m => m.creationTs).ToList();
        queue.Clear();
        queue.AddRange(sorted.Skip((int)Math.Min(_batchesToDeleteAtLimit, (uint)sorted.Count)));
    }

    /// <summary>Main-thread routine: retries the kept user-property message, then one stored message every two frames.</summary>
    private IEnumerator ProcessFailedMessagesQueue()
    {
        if (!_hasFocus || Interlocked.CompareExchange(ref _processingQueue, 1, 0) != 0)
        {
            yield break;
        }

        // A routine started after a failure stopped this one must not let this one run on.
        var generation = Interlocked.Increment(ref _routineGeneration);
        RetryUserProperties().HandleBackgroundException();
        while (Volatile.Read(ref _processingQueue) == 1 && generation == Volatile.Read(ref _routineGeneration) && StoredCount() > 0 && _hasFocus)
        {
            ProcessFailedMessage().HandleBackgroundException();
            yield return null;
            yield return null;
        }

        if (generation == Volatile.Read(ref _routineGeneration))
        {
            Volatile.Write(ref _processingQueue, 0);
        }

        SaveDataStoreState();
    }

    private static int StoredCount()
    {
        lock (QueueLock)
        {
            return Store.queue.Count;
        }
    }

    /// <summary>Retries the oldest stored message; a failure puts it at the end and counts a failed pass on every stored message.</summary>
    private async Task ProcessFailedMessage()
    {
        FailedMessage? message;
        lock (QueueLock)
        {
            message = UnqueueFirstElem();
            if (message is not null)
            {
                _retrying.Add(message);
            }
        }

        if (message is null)
        {
            return;
        }

        var delivered = false;
        try
        {
            delivered = await PushMessage(message.dataString, message.endPoint).ConfigureAwait(false);
        }
        finally
        {
            lock (QueueLock)
            {
                _retrying.Remove(message);
                if (!delivered)
                {
                    Volatile.Write(ref _processingQueue, 0);
                    message.ownRetryCount++;
                    Store.queue.Add(message);
                    foreach (var stored in Store.queue)
                    {
                        stored.queueRetryCount++;
                    }
                }
            }
        }

        if (delivered)
        {
            FailedBatchSent?.Invoke(false, message.batchId, message.ownRetryCount, message.queueRetryCount);
        }
    }

    /// <summary>Takes the oldest stored message out, or null when there is none. Under the queue lock.</summary>
    private static FailedMessage? UnqueueFirstElem()
    {
        var queue = Store.queue;
        if (queue.Count == 0)
        {
            return null;
        }

        var first = queue[0];
        queue.RemoveAt(0);
        return first;
    }

    /// <summary>Retries the kept user-property message; it is cleared only when the body delivered is still the kept one.</summary>
    private async Task RetryUserProperties()
    {
        FailedMessage sent;
        lock (QueueLock)
        {
            var kept = Store.latestUserProp;
            if (kept is null || kept.IsEmpty())
            {
                Store.latestUserProp = null;
                return;
            }

            sent = kept.Copy();
        }

        var delivered = await PushMessage(sent.dataString, sent.endPoint).ConfigureAwait(false);
        lock (QueueLock)
        {
            // A newer payload may have replaced the body while this one was on the wire; that one stays kept.
            if (Store.latestUserProp is { } kept && kept.dataString == sent.dataString)
            {
                if (delivered)
                {
                    Store.latestUserProp = null;
                }
                else
                {
                    kept.ownRetryCount++;
                    kept.queueRetryCount++;
                }
            }
        }

        if (delivered)
        {
            FailedBatchSent?.Invoke(true, sent.batchId, sent.ownRetryCount, sent.queueRetryCount);
        }
    }

    /// <summary>Sends the messages held during the first token retrieval, or stores them when that is not possible now.</summary>
    private void FlushPreTokenList()
    {
        List<FailedMessage> held;
        bool canSend;
        lock (_preTokenGate)
        {
            if (_preTokenEvents.Count == 0)
            {
                return;
            }

            held = [.. _preTokenEvents];
            _preTokenEvents.Clear();
            canSend = _hasFocus && _triedToGetTokenOnce;
        }

        if (canSend)
        {
            foreach (var message in held)
            {
                PreparePushMessage(message.dataString, message.endPoint, message.batchId, false).HandleBackgroundException();
            }

            return;
        }

        lock (QueueLock)
        {
            Store.queue.AddRange(held);
        }

        PersistStore();
    }

    /// <summary>Focus handler (main thread): losing focus moves the held messages to the persisted store.</summary>
    private void OnFocusChanged(bool hasFocus)
    {
        _hasFocus = hasFocus;
        if (!hasFocus)
        {
            FlushPreTokenList();
        }
    }
}
