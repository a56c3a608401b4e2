/*
 * Compares the wrapper's hand-made JWT with the one from Google's auth library, using the fake
 * endpoint as judge. The library signs in first, then the wrapper, and the endpoint records and
 * verifies both assertions. Afterwards the recorded claims are compared by name and value. The
 * endpoint's expected time must be switched between the two, since each signs by a different
 * clock.
 */
using System.Text.Json.Nodes;
using Cellblock.Kit.Telvane.PubSub;
using Cellblock.Kit.Tests.Telvane.PubSub.Support;
using Google.Apis.Auth.OAuth2;

namespace Cellblock.Kit.Tests.Telvane.PubSub;

/// <summary>Google's own auth library signs in against the same loopback endpoint; both assertions pass one verification.</summary>
public sealed class GoogleAuthCrossCheckTests
{
    [Fact]
    public void Googles_service_account_credential_and_our_jwt_pass_the_same_verification()
    {
        using var bed = TransportBed.Start();

        // The reference library signs with the machine's clock.
        bed.Google.ExpectedNow = null;
        using var certificate = ServiceAccountKey.LoadCertificate();
        var credential = new ServiceAccountCredential(
            new ServiceAccountCredential.Initializer(ServiceAccountKey.Issuer, bed.Google.TokenUrl) { Scopes = [FakeGoogle.Scope] }
                .FromCertificate(certificate));
        var googleToken = credential.GetAccessTokenForRequestAsync().GetAwaiter().GetResult();
        Assert.Equal("token-1", googleToken);
        Assert.Empty(bed.Google.AssertionFaults);
        var (googleHeader, googleClaims) = Assert.Single(bed.Google.Assertions);

        bed.Google.ExpectedNow = () => bed.Kit.Clock.UtcNow;
        bed.InitWithToken();
        // The endpoint numbers its tokens across both clients, so the second sign-in gets
        // "token-2".
        Assert.Equal("token-2", bed.Wrapper.AccessToken);
        Assert.Empty(bed.Google.AssertionFaults);
        var ours = PubSubWrapper.GetJwt().GetAwaiter().GetResult();
        // Null means that no fault was found; this JWT is verified directly and never sent to the
        // endpoint.
        Assert.Null(bed.Google.VerifyAssertion(ours, bed.Kit.Clock.UtcNow, 3600));

        // Same algorithm, and every claim of ours is one the library sends too; ours is the shorter-lived.
        var (ourHeader, ourClaims) = bed.Google.Assertions.Last();
        Assert.Equal((string?)JsonNode.Parse(googleHeader)!["alg"], (string?)JsonNode.Parse(ourHeader)!["alg"]);
        var theirs = JsonNode.Parse(googleClaims)!.AsObject();
        var mine = JsonNode.Parse(ourClaims)!.AsObject();
        // The first set is the allowed superset, so the library may send claims that ours leaves
        // out.
        Assert.Subset(theirs.Select(p => p.Key).ToHashSet(), mine.Select(p => p.Key).ToHashSet());
        Assert.Equal((string?)theirs["iss"], (string?)mine["iss"]);
        Assert.Equal((string?)theirs["scope"], (string?)mine["scope"]);
        Assert.Equal(bed.Google.TokenUrl, (string?)mine["aud"]);

        // Compares lifetimes rather than expiry times, because the two signing times come from
        // different clocks.
        Assert.True((long)mine["exp"]! - (long)mine["iat"]! <= (long)theirs["exp"]! - (long)theirs["iat"]!);
    }
}
