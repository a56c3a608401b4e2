/*
 * Loads the levels and scene settings that ship with the game and checks the properties other code
 * and tests lean on, such as the file order and the three lives.
 */
using Cellblock.Engine.Content;
using Cellblock.Game.Levels;
using Cellblock.Game.Scene;

namespace Cellblock.Game.Tests.Core;

public sealed class ShippedContentTests
{
    [Fact]
    public void Shipped_levels_load_in_file_name_order_with_their_character()
    {
        var levels = LevelCatalog.Load(ContentStore.Default);

        Assert.True(levels.Count >= 6, $"{levels.Count} levels");
        // Ordinal order compares character codes, so the level sequence does not depend on the
        // machine's culture.
        Assert.Equal(levels.Select(l => l.FileName).Order(StringComparer.Ordinal), levels.Select(l => l.FileName));
        Assert.All(levels, l => Assert.InRange(l.Cells.Count, 40, 150));
        Assert.Contains(levels, l => l.DefaultTheme is not null);
        // At least one level must have five dead ends or more. The exit also has a single
        // neighbour, so it is not counted.
        Assert.Contains(levels, l => l.Cells.Count(c => c.Neighbours.Count == 1 && c.Kind != CellKind.Exit) >= 5);
    }

    [Fact]
    public void Shipped_scene_values_are_the_authored_ones()
    {
        var settings = SceneSettings.Load(ContentStore.Default);

        Assert.Equal(3, settings.GameController.Lives);
        Assert.Equal(10, settings.GameController.CollectibleAmountRequired);
        Assert.InRange(settings.Player.MinSwipeDistance, 0.05f, 1f);
        Assert.Contains(settings.GameController.HelicopterPreset.Offset!.Value, v => v != 0f);
    }
}
