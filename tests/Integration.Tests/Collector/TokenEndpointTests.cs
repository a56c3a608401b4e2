/*
 * Checks how the token endpoint trades a signed assertion for a bearer token, and which requests
 * it refuses. Assertions are built from the running collector's own account and clock, so each bad
 * case can differ from a valid one in a single respect. A last test restarts a collector on the
 * same folder to show that its keys and messages persist.
 */
using System.Net;
using System.Text.Json;
using Cellblock.Integration.Tests.Support;

namespace Cellblock.Integration.Tests.Collector;

public sealed class TokenEndpointTests
{
    [Fact]
    public async Task A_signed_assertion_with_the_right_claims_gets_a_bearer_token_that_publish_accepts()
    {
        await using var c = await CollectorFixture.StartAsync();

        var answer = await c.RequestToken(Assertions.Sign(c.Server.Account, Assertions.Claims(c.Server, c.Time.GetUtcNow())));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal("Bearer", doc.RootElement.GetProperty("token_type").GetString());
        var token = doc.RootElement.GetProperty("access_token").GetString();
        // Publishing with the token proves that it works, beyond merely having the right shape in
        // the answer.
        var publish = await c.Publish("user_event", CollectorFixture.Body(new Dictionary<string, string> { ["name"] = "x" }), token);
        Assert.Equal(HttpStatusCode.OK, publish.StatusCode);
    }

    /// <summary>
    /// Each case holds a function instead of a finished string, because signing needs the account
    /// and clock of a collector that starts only inside the test. The time cases sit clearly
    /// outside the rules: 61 minutes against a limit of one hour, claims stamped two hours back,
    /// and claims stamped 20 minutes ahead.
    /// </summary>
    public static TheoryData<string, Func<CollectorFixture, string>> BadAssertions => new()
    {
        { "empty", _ => "" },
        { "not three parts", _ => "abc.def" },
        { "wrong issuer", c => Assertions.Sign(c.Server.Account, Assertions.Claims(c.Server, c.Time.GetUtcNow(), iss: "someone@else")) },
        { "wrong audience", c => Assertions.Sign(c.Server.Account, Assertions.Claims(c.Server, c.Time.GetUtcNow(), aud: "https://oauth2.googleapis.com/token")) },
        { "lives over an hour", c => Assertions.Sign(c.Server.Account, Assertions.Claims(c.Server, c.Time.GetUtcNow(), lifetimeMinutes: 61)) },
        { "already expired", c => Assertions.Sign(c.Server.Account, Assertions.Claims(c.Server, c.Time.GetUtcNow().AddHours(-2))) },
        { "issued in the future", c => Assertions.Sign(c.Server.Account, Assertions.Claims(c.Server, c.Time.GetUtcNow().AddMinutes(20))) },
        { "alg none", c => Assertions.Sign(c.Server.Account, Assertions.Claims(c.Server, c.Time.GetUtcNow()), alg: "none") },
        { "tampered claims", c => Tamper(Assertions.Sign(c.Server.Account, Assertions.Claims(c.Server, c.Time.GetUtcNow()))) },
    };

    [Theory]
    [MemberData(nameof(BadAssertions))]
    public async Task An_assertion_that_fails_any_check_is_refused_as_invalid_grant(string why, Func<CollectorFixture, string> make)
    {
        await using var c = await CollectorFixture.StartAsync();

        var answer = await c.RequestToken(make(c));

        // Assert.True is used because it takes a message, so a failure names the case.
        Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, why);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal("invalid_grant", doc.RootElement.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_grant_of_another_type_or_no_form_at_all_is_refused_without_an_error_page()
    {
        await using var c = await CollectorFixture.StartAsync();

        // Posted directly because RequestToken builds a proper grant around whatever it is given.
        var other = await c.Http.PostAsync("/oauth2/v4/token", new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "password" }));
        // Null content sends no body, so there is no form to read a grant type from; the answer
        // must still be a 400 with an error code.
        var none = await c.Http.PostAsync("/oauth2/v4/token", null);

        Assert.Equal(HttpStatusCode.BadRequest, other.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, none.StatusCode);
        Assert.Contains("unsupported_grant_type", await none.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_key_pair_and_the_kept_messages_survive_a_restart_on_the_same_folder()
    {
        using var folder = new TempFolder();
        string issuer, password;
        // The inner block shuts the first collector down before the second opens the folder. The
        // test owns the folder, so that shutdown does not delete it.
        await using (var first = await CollectorFixture.StartAsync(folder.Path))
        {
            issuer = first.Server.Account.Issuer;
            password = first.Server.Account.Password;
            await first.Publish("user_event", CollectorFixture.Body(new Dictionary<string, string> { ["id"] = "e1" }), await first.Token());
        }

        await using var second = await CollectorFixture.StartAsync(folder.Path);

        Assert.Equal(issuer, second.Server.Account.Issuer);
        Assert.Equal(password, second.Server.Account.Password);
        Assert.Equal(1, second.Server.Store.Totals().Received);
        // Token throws on a refusal, so this shows that the reloaded key still signs assertions
        // the collector accepts.
        await second.Token();
    }

    private static string Tamper(string jwt)
    {
        // A JWT is header, claims and signature joined by dots. Only the claims change, so the old
        // signature no longer matches them.
        var parts = jwt.Split('.');
        var claims = parts[1].ToCharArray();
        // Picking B when the character is already A guarantees a change, while the text keeps its
        // length and a valid alphabet.
        claims[5] = claims[5] == 'A' ? 'B' : 'A';
        return parts[0] + "." + new string(claims) + "." + parts[2];
    }
}
