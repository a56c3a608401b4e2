/*
 * Runs the berserk lightning wave on a straight line of cells and checks when, where and how often
 * it strikes. The player's effect is replaced by a template whose StrikeProbe records its spawn
 * and destroy times in a shared list, which is grouped by depth once the wave is over.
 */
using Cellblock.Game.Core;
using Cellblock.Game.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Game.Tests.Collectibles;

public sealed class LightningWaveTests
{
    private const float Frame = TestHost.FrameTime;

    [Fact]
    public void The_wave_strikes_each_cell_a_quarter_second_per_depth_and_nothing_beyond_depth_ten()
    {
        // On a line the depth of a cell is its distance from the prisoner's target cell.
        var game = GameFixture.Start(LineLevels.Line(22));
        var strikes = new List<Strike>();
        game.Player.LightningFX = new Template("probe", w =>
        {
            var go = w.Create("Strike");
            go.AddComponent<StrikeProbe>(p => p.Sink = strikes);
            return go;
        });
        game.BeginAt(1, 8);
        var target = game.Player.CurrentCell.Index;
        Assert.Equal(new Cell.Coords(1, 9), target);
        // Sum of the distances along both axes, measured from the target cell (1, 9), not from the
        // cell (1, 8) passed to BeginAt.
        int Depth(Cell.Coords c) => Math.Abs(c.x - target.x) + Math.Abs(c.z - target.z);
        var start = game.World.Time.UnscaledTime;

        game.Player.StartBerserkMode();
        // The last strikes come by about 2.65 s and live about 2 s, so 5 s covers their
        // destruction too.
        game.Host.Advance(5.0);

        var byDepth = strikes
            .GroupBy(s => Depth(game.Level.GetCellAtPosition(s.Position)!.Index))
            .ToDictionary(g => g.Key, g => g.ToList());
        // Makes sure that cells beyond depth ten exist; otherwise the next check could not show
        // that they are spared.
        Assert.Contains(game.Level.Cells, c => Depth(c.Index) > 10);
        Assert.Equal(Enumerable.Range(0, 11), byDepth.Keys.Order());
        Assert.All(byDepth, pair =>
        {
            var (depth, onDepth) = (pair.Key, pair.Value);
            var cells = game.Level.Cells.Count(c => Depth(c.Index) == depth);
            Assert.InRange(onDepth.Count, 2 * cells, 3 * cells);
            // Strikes may stray 0.15 s from 0.25 s per depth, but not before the start: depth 0
            // allows 0 to 0.15, depth 1 allows 0.10 to 0.40.
            var earliest = MathF.Max(0f, 0.25f * depth - 0.15f);
            var latest = 0.25f * depth + 0.15f;
            Assert.All(onDepth, s =>
            {
                Assert.InRange(s.Spawned - start, earliest, latest + Frame);
                Assert.InRange(s.Position.Y, 2.99f, 3.01f);
                Assert.InRange(s.Destroyed - s.Spawned, 2f, 2f + 2 * Frame);
            });
        });
        Assert.InRange(byDepth[0].Max(s => s.Spawned) - start, 0f, 0.15f + Frame);
        Assert.InRange(byDepth[10].Min(s => s.Spawned) - start, 2.35f, 2.65f + Frame);
    }

    private sealed record Strike(float Spawned, Vector3 Position)
    {
        /// <summary>
        /// Stays NaN until the probe is destroyed, so a strike that never ends fails the lifetime
        /// range.
        /// </summary>
        public float Destroyed { get; set; } = float.NaN;
    }

    private sealed class StrikeProbe : Component
    {
        public List<Strike> Sink = null!;
        private Strike? _strike;

        /// <summary>
        /// Needs Sink, so the AddComponent callback must have set it before Awake runs.
        /// </summary>
        protected override void Awake()
        {
            _strike = new Strike(Time.UnscaledTime, Transform.Position);
            Sink.Add(_strike);
        }

        protected override void OnDestroy() => _strike!.Destroyed = Time.UnscaledTime;
    }
}
