namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>One queued request and the result its caller awaits.</summary>
internal sealed class QueueModel(HttpRequestMessage requestMessage)
{
    // Continuations run on the pool, so the processor sends the next request without waiting for this caller.
    private readonly TaskCompletionSource<HttpResponseMessage?> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public HttpRequestMessage RequestMessage { get; } = requestMessage;

    /// <summary>The response, or null after a failure on the way; set by the processor.</summary>
    public HttpResponseMessage? ResponseMessage { get; set; }

    public Task<HttpResponseMessage?> Task => _result.Task;

    /// <summary>Hands <see cref="ResponseMessage"/> to the waiting caller.</summary>
    public void Complete() => _result.TrySetResult(ResponseMessage);
}
