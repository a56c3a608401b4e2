using Cellblock.Kit.Shell.Backoffice;
using Cellblock.Kit.Tests.Shell.Backoffice.Support;

namespace Cellblock.Kit.Tests.Shell.Backoffice;

/// <summary>The workspace's request time-out is milliseconds from the settings record to the socket.</summary>
public sealed class RequestTimeoutTests : IDisposable
{
    private readonly BackofficeHost _host = new(requestTimeout: 300);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_request_slower_than_the_time_out_in_milliseconds_fails_and_a_quicker_one_is_answered()
    {
        _host.Server.Answer("/api/public/slow", BackofficeStandIn.DefaultAnswer, delay: TimeSpan.FromMinutes(10));
        _host.Server.Answer("/api/public/quick", BackofficeStandIn.DefaultAnswer, delay: TimeSpan.FromMilliseconds(20));

        // Read as seconds, 300 would hold these for five minutes: Settle gives up after ten seconds.
        var post = Assert.IsType<KorvelError>(_host.Failure(RequestHandler.Post("/public/slow")));
        var get = Assert.IsType<KorvelError>(_host.Failure(WebRequest.GetRequest(_host.Server.Url + "/api/public/slow")));

        Assert.Equal((ERROR_STATUS.NETWORK_ERROR, WebRequest.RequestTimedOut), (post.Code, post.Message));
        Assert.Equal(WebRequest.RequestTimedOut, get.Message);
        Assert.True(_host.Value(RequestHandler.Post("/public/quick")).IsSuccess);
    }
}
