/*
 * Checks that the play-time HUD fits inside the window and that its parts do not cover each other,
 * over a range of portrait, square and landscape sizes. For each size the test starts a level,
 * changes the window size while it runs, and lets one frame pass so the layout can react. It then
 * switches on the optional elements and measures the screen rectangles with no further frame in
 * between. Those rectangles are compared with the window first and then with one another.
 */
using Cellblock.Engine.UI;
using Cellblock.Game.Hud;
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Hud;

public sealed class HudLayoutTests
{
    private static UIController Ui => GameFixture.Ui;

    public static TheoryData<int, int> Sizes => new()
    {
        { 320, 480 },
        { 360, 800 },
        { 540, 960 },
        { 720, 1280 },
        { 1080, 1920 },
        { 800, 800 },
        { 1024, 768 },
        { 1270, 400 },
        { 1280, 720 },
        { 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Game_screen_elements_stay_on_screen_and_apart_at_every_window_size(int width, int height)
    {
        var game = GameFixture.Start(TestLevels.Forty(enemies: 1));
        game.BeginAt(0, 4);
        // Start at another shape: the layout must follow a live resize, not only the first measurement.
        game.World.Input.SetScreen(width, height, 96f);
        game.Host.RunFrames(1);
        ShowEverything();

        var elements = Elements();
        foreach (var (name, rect) in elements)
        {
            // Half a unit of slack on each side absorbs rounding, so a right edge at 320.4 passes
            // in a 320 wide window and one at 320.6 fails.
            Assert.True(rect.XMin >= -0.5f && rect.YMin >= -0.5f && rect.XMax <= width + 0.5f && rect.YMax <= height + 0.5f,
                $"{name} {rect} leaves the {width}x{height} screen");
        }

        for (var i = 0; i < elements.Count; i++)
        {
            // Starting at i + 1 takes each pair once and never sets an element against itself; the
            // ten elements give 45 pairs.
            for (var j = i + 1; j < elements.Count; j++)
            {
                Assert.False(Overlap(elements[i].Rect, elements[j].Rect),
                    $"{elements[i].Name} {elements[i].Rect} overlaps {elements[j].Name} {elements[j].Rect} at {width}x{height}");
            }
        }
    }

    // Everything that can be on screen at once during play, at its largest.
    private static void ShowEverything()
    {
        Ui.BuffEffectShield.GameObject.SetActive(true);
        Ui.BuffEffectThunderbold.GameObject.SetActive(true);
        Ui.SwipeDirLeft.SetActive(true);
        Ui.SwipeDirRight.SetActive(true);
        Ui.ThreatMarker.GameObject.SetActive(true);
        Ui.ThreatMarker.Transform.LocalScale = new Vector3(1.36f);
    }

    private static List<(string Name, UiRect Rect)> Elements() =>
    [
        ("lives", Ui.LifePanel!.GetScreenRect()),
        ("mirror", Rect(Ui.Rear)),
        ("level", Ui.LevelText.RectTransform!.GetScreenRect()),
        ("coins", Rect(Ui.CollectibleRoot.GameObject)),
        ("minimap", Rect(Ui.MiniMap)),
        ("threat", Ui.ThreatMarker.GetScreenRect()),
        ("swipe left", Rect(Ui.SwipeDirLeft)),
        ("swipe right", Rect(Ui.SwipeDirRight)),
        ("shield", Rect(Ui.BuffEffectShield.GameObject)),
        ("berserk", Rect(Ui.BuffEffectThunderbold.GameObject)),
    ];

    private static UiRect Rect(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>
    /// Rectangles overlap when they intersect on both axes by more than half a unit. Spans 0 to 100
    /// and 99.6 to 200 count as apart, because 99.6 is not below 100 - 0.5.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;
}
