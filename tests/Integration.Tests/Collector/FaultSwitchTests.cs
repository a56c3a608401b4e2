/*
 * Switches faults on through the collector's admin endpoint and checks what clients see during and
 * after them. Each test starts its own collector and, where it publishes, fetches a token before
 * setting a fault, so that the publishes are what meet it. Outages end by moving the fixture's
 * clock, not by waiting.
 */
using System.Net;
using Cellblock.Collector;

namespace Cellblock.Integration.Tests.Collector;

public sealed class FaultSwitchTests
{
    /// <summary>
    /// The same body is sent every time, so the number of stored messages tells how many publishes
    /// got through.
    /// </summary>
    private static readonly string Body = CollectorFixture.Body(new Dictionary<string, string> { ["name"] = "x", ["id"] = "1" });

    [Theory]
    [InlineData(500, "INTERNAL")]
    [InlineData(503, "UNAVAILABLE")]
    [InlineData(429, "RESOURCE_EXHAUSTED")]
    public async Task Failing_the_next_publishes_answers_them_with_that_status_and_then_recovers(int status, string code)
    {
        await using var c = await CollectorFixture.StartAsync();
        var token = await c.Token();
        await c.Faults(new FaultPlan { FailNext = 2, FailStatus = status });

        var one = await c.Publish("user_event", Body, token);
        var two = await c.Publish("user_event", Body, token);
        var three = await c.Publish("user_event", Body, token);

        Assert.Equal(status, (int)one.StatusCode);
        Assert.Contains(code, await two.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, three.StatusCode);
        // Three publishes leave one message, so the two failed ones stored nothing.
        Assert.Single(c.Server.Store.All("user_event"));
    }

    [Fact]
    public async Task Resets_and_an_outage_close_the_connection_without_an_answer_until_they_end()
    {
        await using var c = await CollectorFixture.StartAsync();
        var token = await c.Token();

        await c.Faults(new FaultPlan { ResetNext = 1 });
        // A closed connection gives no status to read, so it surfaces as an exception from
        // HttpClient.
        await Assert.ThrowsAsync<HttpRequestException>(() => c.Publish("user_event", Body, token));
        Assert.Equal(HttpStatusCode.OK, (await c.Publish("user_event", Body, token)).StatusCode);

        await c.Faults(new FaultPlan { DownSeconds = 120 });
        await Assert.ThrowsAsync<HttpRequestException>(() => c.Publish("user_event", Body, token));
        // The outage covers the token endpoint too, not just publishing.
        await Assert.ThrowsAsync<HttpRequestException>(() => c.Token());
        // One second past the 120 s outage. The token fetched before it is still accepted.
        c.Time.Advance(TimeSpan.FromSeconds(121));
        Assert.Equal(HttpStatusCode.OK, (await c.Publish("user_event", Body, token)).StatusCode);
    }

    [Fact]
    public async Task Revoking_tokens_makes_publishes_with_them_unauthenticated_until_a_new_token_is_fetched()
    {
        await using var c = await CollectorFixture.StartAsync();
        var old = await c.Token();

        await c.Faults(new FaultPlan { RevokeTokens = true });

        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Publish("user_event", Body, old)).StatusCode);
        // The inner Token call runs after the revocation, which shows that only tokens already
        // issued were dropped.
        Assert.Equal(HttpStatusCode.OK, (await c.Publish("user_event", Body, await c.Token())).StatusCode);
    }

    [Fact]
    public async Task A_bad_fault_plan_is_refused_and_changes_nothing()
    {
        await using var c = await CollectorFixture.StartAsync();

        // Posted by hand because Faults would throw on the refusal being tested.
        var answer = await c.Http.PostAsync("/admin/faults", new StringContent("""{"failNext":3,"failStatus":404}""", System.Text.Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // The failNext of 3 was valid by itself, so a count still at 0 shows that the plan was not
        // applied in part.
        Assert.Equal(0, c.Server.Faults.Snapshot().FailNext);
    }
}
