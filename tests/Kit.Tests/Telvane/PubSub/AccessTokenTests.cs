/*
 * Tests how PubSubWrapper gets, renews and loses the access token that its publishes need. Each
 * test starts a TransportBed, whose fake Google endpoint records assertions, requests and
 * messages, and picks a failure through the token mode, the publish status or the reachability
 * switch. Events then go through the static SendEvents, and Until waits for the background work to
 * reach a state before anything is asserted. Expiry and retry times follow the bed's manual clock,
 * so a test can jump close to an hour ahead.
 */
using System.Text.Json.Nodes;
using Cellblock.Kit.Telvane.PubSub;
using Cellblock.Kit.Tests.Telvane.PubSub.Support;

namespace Cellblock.Kit.Tests.Telvane.PubSub;

public sealed class AccessTokenTests
{
    /// <summary>
    /// Start of the log line for a failed retrieval; the tests count lines by it, so it must match
    /// the wrapper's text exactly.
    /// </summary>
    private const string Warning = "GetAccessToken failed : ";

    [Fact]
    public void The_jwt_is_signed_with_the_key_file_and_carries_its_claims_in_order()
    {
        using var bed = TransportBed.Start();

        bed.InitWithToken();

        Assert.Equal("token-1", bed.Wrapper.AccessToken);
        Assert.Empty(bed.Google.AssertionFaults);
        var (header, claims) = Assert.Single(bed.Google.Assertions);
        Assert.Equal("{\"typ\":\"JWT\",\"alg\":\"RS256\"}", header);
        // The signing time is read back from the claims, and the rest of the expected text is
        // built around it. Comparing the whole string, not parsed JSON, is what pins the order of
        // the claims.
        var iat = (long)JsonNode.Parse(claims)!["iat"]!;
        Assert.Equal(
            $"{{\"iss\":\"{ServiceAccountKey.Issuer}\",\"scope\":\"https://www.googleapis.com/auth/pubsub\",\"aud\":\"{bed.Google.TokenUrl}\",\"iat\":{iat},\"exp\":{iat + 3300}}}",
            claims);
        Assert.Equal(iat + 3300, bed.Wrapper.TokenExpiracy);
        Assert.True(bed.Wrapper.TriedToGetTokenOnce);
        Assert.DoesNotContain(bed.Log.Lines, l => l.Contains(Warning, StringComparison.Ordinal) || l.Contains(ServiceAccountKey.Password, StringComparison.Ordinal));
    }

    [Fact]
    public void Base64url_cuts_the_padding_and_replaces_plus_and_slash()
    {
        // FB FF splits into the six-bit values 62, 63 and 60, which plain Base64 writes as "+/8=";
        // the URL form turns that into "-_8". Three bytes need no padding, so the second case has
        // nothing to cut.
        Assert.Equal("-_8", PubSubWrapper.Base64UrlEncode([0xFB, 0xFF]));
        Assert.Equal("AQID", PubSubWrapper.Base64UrlEncode([1, 2, 3]));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void A_send_renews_the_token_from_five_minutes_before_its_expiry(int secondsAfterRenewalPoint, bool renewed)
    {
        using var bed = TransportBed.Start();
        bed.InitWithToken();

        // The token's JWT was signed at "12:00:00": 12:49:59 still uses it, 12:50:00 renews it first.
        var renewalPoint = DateTimeOffset.FromUnixTimeSeconds(bed.Wrapper.TokenExpiracy - 300);
        // Advances only by the time still left, because the clock may have moved since the
        // signing. The expiry is 3300 s after signing, so the renewal point is 3000 s after it.
        bed.Kit.Clock.Advance((renewalPoint - bed.Kit.Clock.UtcNow).TotalSeconds + secondsAfterRenewalPoint);
        PubSubWrapper.SendEvents([TransportBed.Event("level start", "b1")], "b1", false);
        bed.Until(() => bed.Google.Messages.Count == 1);

        // The first "token" comes from the initialisation. A renewal adds a second one ahead of
        // the publish, which shows that the send waited for the new token.
        Assert.Equal(renewed ? ["token", "token", "publish:user_event"] : ["token", "publish:user_event"], bed.Google.RequestLog);
        Assert.Equal(renewed ? "token-2" : "token-1", bed.Wrapper.AccessToken);
    }

    [Fact]
    public void Failed_retrievals_log_one_warning_per_run_of_failures_and_retry_every_fifteen_seconds()
    {
        using var bed = TransportBed.Start();
        bed.Reachable = false;
        bed.Init();
        bed.Until(() => bed.Wrapper.TriedToGetTokenOnce);
        // Counted from the end of the first failed try, so the retries fall near 15, 30 and 45 s.
        var start = bed.Kit.Clock.ElapsedSeconds;

        // Two retries at 15 s and 30 s of game time: three failures, one warning.
        bed.Until(() => bed.Kit.Clock.ElapsedSeconds - start > 31);
        Assert.Equal(Warning + "Network not reachable", Assert.Single(bed.Log.Lines, l => l.Contains(Warning, StringComparison.Ordinal)));
        Assert.True(bed.Wrapper.RetrievingToken);
        // With the network off the retrieval fails before any request leaves, so the endpoint has
        // seen nothing.
        Assert.Empty(bed.Google.RequestLog);

        bed.Reachable = true;
        bed.Until(() => bed.Wrapper.AccessToken is not null && !bed.Wrapper.RetrievingToken, realSeconds: 20);
        Assert.InRange(bed.Kit.Clock.ElapsedSeconds - start, 44.5, 48); // the third retry, 15 s after the second

        // After a success, a new failure (a renewal with the network off) is logged again.
        bed.Kit.Clock.Advance(3300);
        // The 3300 s jump is past the renewal point, so the next send has to renew and meets the
        // closed network.
        bed.Reachable = false;
        PubSubWrapper.SendEvents([TransportBed.Event("e", "b1")], "b1", false);
        bed.Until(() => bed.Log.Lines.Count(l => l.Contains(Warning, StringComparison.Ordinal)) == 2);
        // A renewal that can't reach the network keeps the old token, unlike one that is answered
        // without a token, which clears it.
        Assert.Equal("token-1", bed.Wrapper.AccessToken);
    }

    [Theory]
    [InlineData("no key", "Couldn't reach the private key for the Telvane PubSubWrapper", false)]
    [InlineData("empty", "Empty response from the server", true)]
    [InlineData("denied", null, true)]
    [InlineData("garbage", "System.Text.Json.JsonException", true)]
    public void Each_failure_of_the_first_retrieval_leaves_no_token_and_the_payloads_stored(string fault, string? logged, bool asked)
    {
        // Only "no key" fails before the endpoint is asked; the other faults are produced by the
        // endpoint's token mode. A "denied" answer leaves no token but logs no warning from this
        // prefix.
        using var bed = TransportBed.Start(withKey: fault != "no key");
        bed.Google.TokenMode = fault;

        bed.Init();
        bed.Until(() => bed.Wrapper.TriedToGetTokenOnce);
        PubSubWrapper.SendEvents([TransportBed.Event("e", "b1")], "b1", false);
        // The event counts as handled once it is in the stored queue, so the checks below can't
        // pass merely because nothing has happened yet.
        bed.Until(() => bed.StoredState().queue.Count == 1);

        Assert.Null(bed.Wrapper.AccessToken);
        Assert.Equal(asked, bed.Google.RequestLog.Contains("token"));
        Assert.DoesNotContain(bed.Google.RequestLog, r => r.StartsWith("publish", StringComparison.Ordinal));
        var warnings = bed.Log.Lines.Where(l => l.Contains(Warning, StringComparison.Ordinal)).ToList();
        if (logged is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            Assert.StartsWith(Warning + logged, Assert.Single(warnings), StringComparison.Ordinal);
        }

        if (fault == "no key")
        {
            // Without a key no JWT is signed, so no expiry is recorded either.
            Assert.Equal(0, bed.Wrapper.TokenExpiracy);
        }
    }

    [Fact]
    public void A_renewal_answered_without_a_token_clears_it_and_the_next_sends_are_stored()
    {
        using var bed = TransportBed.Start();
        bed.InitWithToken();
        bed.Google.TokenMode = "denied";
        // Moves beyond the renewal point, so the send below asks for a token first and gets the
        // denial.
        bed.Kit.Clock.Advance(3300);

        PubSubWrapper.SendEvents([TransportBed.Event("e", "b1")], "b1", false);
        bed.Until(() => bed.StoredState().queue.Count == 1);

        Assert.Null(bed.Wrapper.AccessToken);
        Assert.Empty(bed.Google.Messages);
    }

    /// <summary>
    /// A token the endpoint no longer takes (revoked, or the service's clock disagrees) is renewed before the next send,
    /// rather than used for the rest of its 50 minutes while every message is stored; the stored one follows the next delivery.
    /// </summary>
    [Fact]
    public void A_token_refused_with_401_is_renewed_before_the_next_send_and_the_stored_message_follows()
    {
        using var bed = TransportBed.Start();
        bed.InitWithToken();
        var refused = bed.Wrapper.AccessToken;
        bed.Google.PublishFailureStatus = 401;
        PubSubWrapper.SendEvents([TransportBed.Event("e", "b1")], "b1", false);
        // The refused message must be in the store before the endpoint recovers; otherwise it
        // could not show the later delivery from there.
        bed.Until(() => bed.Idle() && bed.StoredState().queue.Count == 1);
        bed.Google.PublishFailureStatus = 0;

        PubSubWrapper.SendEvents([TransportBed.Event("e", "b2")], "b2", false);
        bed.Until(() => bed.Google.Messages.Count == 2 && bed.Idle());

        // One token from the initialisation and one after the refusal. The clock was not advanced
        // to the renewal point, so the 401 is what caused the second.
        Assert.Equal(2, bed.Google.TokensIssued);
        Assert.NotEqual(refused, bed.Wrapper.AccessToken);
        // The new event goes out first, and its success releases the stored one, hence b2 before
        // b1.
        Assert.Equal(["b2", "b1"], bed.Google.Messages.Select(m => m.BatchId));
        Assert.Empty(bed.StoredState().queue);
    }
}
