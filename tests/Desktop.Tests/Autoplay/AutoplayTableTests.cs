/*
 * Plays sixty bot games, three levels with twenty seeds each, and judges them together. Each game
 * gets its own session, stepped for a fixed number of frames, after which AutoplayRow.Of reduces
 * the bot's level records to one row. Table renders the rows as Markdown, and the file is written
 * before the assertions, so a run that misses its targets still leaves its figures behind.
 */
using System.Globalization;
using System.Text;

namespace Cellblock.Desktop.Tests.Autoplay;

public sealed class AutoplayTableTests
{
    /// <summary>
    /// 36,000 frames at 60 a second are 600 seconds, ten minutes of play; AutoplayRow.Of divides by
    /// the same 60.
    /// </summary>
    private const int Frames = 36_000;

    [AutoplayTableFact]
    public void Seeds_1_to_20_on_levels_0_to_2_never_fail_win_at_least_half_and_see_catches()
    {
        var rows = new List<(int Seed, int Level, AutoplayRow Row)>();
        var failures = new List<string>();
        foreach (var level in new[] { 0, 1, 2 })
        {
            for (var seed = 1; seed <= 20; seed++)
            {
                using var session = AutoplaySession.Shipped(seed, level);
                session.Host.AllowExceptions = true;
                session.Host.RunFrames(Frames);
                // Exceptions are gathered with their seed and level and asserted only after the
                // last game, so one report covers all the games.
                failures.AddRange(session.Host.Exceptions.Select(e => $"seed {seed} level {level}: {e.GetType().Name}: {e.Message}"));
                rows.Add((seed, level, AutoplayRow.Of(session)));
            }
        }

        // The attribute skips the test when the variable is null or empty, so the value is present
        // here.
        File.WriteAllText(Environment.GetEnvironmentVariable(AutoplayTableFactAttribute.Variable)!, Table(rows));
        Assert.Empty(failures);
        // Doubling the wins avoids integer division: with 60 rows, 30 wins pass and 29 fail. Only
        // the first level of each run counts.
        Assert.True(rows.Count(r => r.Row.FirstOutcome == "won") * 2 >= rows.Count, "the bot wins at least half of the runs");
        Assert.True(rows.Sum(r => r.Row.LivesLost) > 0, "guards catch the prisoner now and then");
    }

    private static string Table(List<(int Seed, int Level, AutoplayRow Row)> rows)
    {
        var text = new StringBuilder("| seed | level | outcome | coins | lives lost | retries | time (s) | levels won / played in the run |\n|---|---|---|---|---|---|---|---|\n");
        foreach (var (seed, level, row) in rows)
        {
            text.Append(CultureInfo.InvariantCulture, $"| {seed} | {level} | {row.FirstOutcome} | {row.Coins} | {row.LivesLost} | {row.Retries} | {row.Seconds:F1} | {row.Won} / {row.Played} |\n");
        }

        return text.ToString();
    }

    // The run's first level (the one asked for), and how the rest of the run went.
    private sealed record AutoplayRow(string FirstOutcome, int Coins, int LivesLost, int Retries, double Seconds, int Won, int Played)
    {
        public static AutoplayRow Of(AutoplaySession session)
        {
            var levels = session.Bot.Levels;
            if (levels.Count == 0)
            {
                // With no level on the bot's record the row still needs figures: the coins come
                // from the level in play, and the time is the whole run, 36,000 / 60 = 600
                // seconds.
                return new AutoplayRow("unfinished", session.Controller.CurrentLevel?.CollectiblesAmount ?? 0, 0, 0, Frames / 60.0, 0, 0);
            }

            var first = levels[0];
            return new AutoplayRow(first.Outcome, first.Coins, first.LivesLost, first.RetriesUsed, first.Seconds, levels.Count(l => l.Outcome == "won"), levels.Count);
        }
    }
}
