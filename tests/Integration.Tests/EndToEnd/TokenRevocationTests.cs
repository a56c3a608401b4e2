using Cellblock.Collector;
using Cellblock.Integration.Tests.Support;
using Xunit.Abstractions;

namespace Cellblock.Integration.Tests.EndToEnd;

/// <summary>The collector forgets every token it handed out while the bot plays: the game stores, renews and delivers.</summary>
public sealed class TokenRevocationTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Messages_refused_for_a_revoked_token_are_stored_and_delivered_with_a_renewed_one_in_the_same_run()
    {
        await using var game = await GameAgainstCollector.StartAsync(output);
        using var run = game.Start("--autoplay", "--seed", "3", "--frames", "1000000");

        Assert.True(await GameAgainstCollector.WaitFor(() => game.Delivered().Count > 0, TimeSpan.FromSeconds(30)), "nothing arrived before the revocation");
        var issuedBefore = game.Server.Tokens.Issued;
        game.Server.Faults.Apply(new FaultPlan { RevokeTokens = true });
        game.WriteLine($"tokens revoked after {game.Delivered().Count} events arrived");

        // The next publish is refused; the one after it renews the token first.
        long Refused() => game.Server.Summary().Totals.RejectedByReason.GetValueOrDefault("unauthenticated");
        Assert.True(await GameAgainstCollector.WaitFor(() => Refused() > 0, TimeSpan.FromSeconds(90)), "no publish was refused for the revoked token");
        Assert.True(await GameAgainstCollector.WaitFor(() => game.Server.Tokens.Issued > issuedBefore, TimeSpan.FromSeconds(90)), "the game did not ask for a new token");

        // Two batch periods for the stored messages to follow the first delivery with the new token; then Ctrl+C.
        await Task.Delay(TimeSpan.FromSeconds(SuiteMode.Pick(12, 60)));
        run.Interrupt();
        var (code, _, stderr) = await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, stderr);

        // Only the last seconds' batch, stored at quit, may be missing: the rest arrived in this run.
        var accepted = game.Accepted();
        var lastBatch = accepted[^1].Time.AddSeconds(-12);
        Assert.Empty(game.Missing(accepted.Where(e => e.Time < lastBatch)).Select(e => $"{e.Name} {e.Id} at {e.Time:HH:mm:ss.fff}"));

        await game.Play(900);
        accepted = game.AcceptedBeforeLastRun();
        game.Report("token", accepted);
        Assert.Empty(game.Missing(accepted).Select(e => $"{e.Name} {e.Id}"));
    }
}
