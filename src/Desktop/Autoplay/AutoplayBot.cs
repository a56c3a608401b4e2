using System.Numerics;
using Cellblock.Engine;
using Cellblock.Engine.Input;
using Cellblock.Engine.UI;
using Cellblock.Game.Core;
using Cellblock.Game.Hud;
using Cellblock.Game.Player;
using Cellblock.Kit.Privacy;

namespace Cellblock.Desktop.Autoplay;

/// <summary>
/// Plays the game like a person, through the engine's input only: it taps the title, books turns with the arrow
/// keys toward the nearest coin (by route over the cell graph, away from guard groups) and, once the exit is
/// open, toward the exit; it takes the retry offer and continues after the end screen. It reads the game's state
/// to decide but never calls a game action. Main thread only: it thinks at the end of each frame and its input is
/// fed at the start of the next.
/// </summary>
public sealed class AutoplayBot : IDisposable
{
    // Frames to leave the game after a tap before judging the screen again (the countdown, a level load).
    private const int TapSettleFrames = 20;
    private const int KeySettleFrames = 3;

    // Like a person, it looks at the result for a moment before tapping on.
    private const int EndScreenDwellFrames = 75;
    private const float ReverseMargin = 1.5f;

    private static readonly string[] RetryButtons = ["Retry button"];
    private static readonly string[] EndButtons = ["Continue button", "Restart button", "TapToContinue"];
    private static readonly string[] TitleButtons = ["Tap area"];

    private readonly World _world;
    private readonly ScriptedInput _input;
    private readonly List<AutoplayLevelRecord> _levels = [];
    private readonly RoutePlanner _planner = new();
    private readonly Situation _situation = new();
    private readonly Dictionary<(Cell From, Cell? NotFirst), PlannedRoute?> _routes = [];
    private readonly HashSet<Cell> _coinCells = [];
    private readonly Func<Cell, bool> _isGoal;
    private Level? _goalLevel;
    private UIController? _ui;
    private int _wait;
    private int _endDwell;
    private Level? _level;
    private float _startedAt = float.NaN;
    private int _lastLives;
    private int _livesLost;
    private int _retries;
    private bool _recorded;
    private Cell? _reversedAt;

    private AutoplayBot(World world)
    {
        _world = world;
        _input = new ScriptedInput(world);
        _isGoal = IsGoal;
        world.FrameEnded += Think;
    }

    /// <summary>The levels finished so far (won or lost), in play order.</summary>
    public IReadOnlyList<AutoplayLevelRecord> Levels => _levels;

    /// <summary>Turns bots for the world's game on; the host calls it for --autoplay before stepping.</summary>
    public static AutoplayBot Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new AutoplayBot(world);
    }

    public void Dispose()
    {
        _world.FrameEnded -= Think;
        _input.Dispose();
    }

    private void Think()
    {
        if (_ui is null || _ui.IsDestroyed)
        {
            _ui = _world.FindFirst<UIController>();
        }

        if (GameController.InstanceOrNull is not { } controller || _ui is not { } ui || controller.CurrentLevel is not { } level)
        {
            return;
        }

        Track(controller, level);
        if (_wait > 0)
        {
            _wait--;
            return;
        }

        if (!_input.IsIdle)
        {
            return;
        }

        if (_world.FindFirst<KorvelGDPRPopUp>() is { IsShowing: true } popUp)
        {
            TapPopUp(popUp);
            return;
        }

        switch (ui.CurrentScreen)
        {
            case UIController.ScreenType.Title:
                Tap(ui.TitleScreen, TitleButtons);
                break;
            case UIController.ScreenType.End when controller.IsLevelPlaying:
                if (ui.RetryScreen is { ActiveInHierarchy: true })
                {
                    _retries++;
                    Tap(ui.RetryScreen, RetryButtons);
                }

                break;
            case UIController.ScreenType.End when _endDwell < EndScreenDwellFrames:
                _endDwell++;
                break;
            case UIController.ScreenType.End:
                _endDwell = 0;
                Record(controller, level);
                Tap(ui.EndScreen, EndButtons);
                break;
            case UIController.ScreenType.Game when controller.IsLevelPlaying:
                Steer(controller.Player, level);
                break;
        }
    }

    // Follows the level load: a new level starts a new record; lives lost are counted as they go.
    private void Track(GameController controller, Level level)
    {
        if (level != _level)
        {
            _level = level;
            _startedAt = float.NaN;
            _livesLost = 0;
            _retries = 0;
            _recorded = false;
            _reversedAt = null;
            _lastLives = controller.RemainingLifes;
        }

        if (controller.IsLevelPlaying && float.IsNaN(_startedAt))
        {
            _startedAt = _world.Time.Time;
            _lastLives = controller.RemainingLifes;
        }

        var lives = controller.RemainingLifes;
        if (lives < _lastLives)
        {
            _livesLost += _lastLives - lives;
        }

        _lastLives = lives;
    }

    private void Record(GameController controller, Level level)
    {
        if (_recorded)
        {
            return;
        }

        _recorded = true;
        var played = controller.PlayedLevels.Count > 0 ? controller.PlayedLevels[^1] : null;
        var won = played?.Won ?? false;
        var seconds = float.IsNaN(_startedAt) ? 0f : _world.Time.Time - _startedAt;
        _levels.Add(new AutoplayLevelRecord(
            played?.LevelIndex ?? 0,
            played?.LevelName ?? level.GameObject.Name,
            won ? "won" : "lost",
            level.CollectiblesAmount,
            _livesLost,
            _retries,
            Math.Round(seconds, 2)));
    }

    // Taps the first active button of the preferred names under the screen, or the screen's centre.
    private void Tap(GameObject? screen, string[] preferred)
    {
        var point = new Vector2(_world.Input.ScreenWidth / 2f, _world.Input.ScreenHeight / 2f);
        if (screen is not null)
        {
            var buttons = screen.GetComponentsInChildren<Button>().Where(b => b.IsInteractableInHierarchy()).ToList();
            var pick = preferred.Select(name => buttons.Find(b => b.GameObject.Name == name)).FirstOrDefault(b => b is not null);
            if (pick?.GetComponent<RectTransform>() is { } rect)
            {
                point = rect.GetScreenRect().Center;
            }
        }

        _input.Tap(point, 2);
        _wait = TapSettleFrames;
    }

    // A consent pop-up is answered as a person would: a tap on its page's main button (accept, then OK).
    private void TapPopUp(KorvelGDPRPopUp popUp)
    {
        var main = popUp.CurrentPage?.Controls.Find(c => c.IsDefault && c.CanFocus);
        if (main?.Button?.GetComponent<RectTransform>() is { } rect)
        {
            _input.Tap(rect.GetScreenRect().Center, 2);
            _wait = TapSettleFrames;
        }
    }

    private void Steer(PlayerController player, Level level)
    {
        if (player.IsCaught || player.IsInHelicopter || player.IsTurning || player.CurrentCell is not { } current)
        {
            return;
        }

        // Routes only change when he, a guard group or the coins do: plan again then, not every frame.
        if (_situation.Changed(player, level))
        {
            _planner.UpdateDanger(level);
            FillCoinCells(level);
            _routes.Clear();
        }

        var previous = player.PreviousCell;
        var heading = Heading(player, previous, current);

        if (player.IsStopped)
        {
            var fromHere = Route(current, null);
            PressToward(player, heading, current, fromHere?.Cells.Count > 1 ? fromHere.Cells[1] : previous, stopped: true);
            return;
        }

        var ahead = Route(current, previous);
        if (previous is not null && _reversedAt != current)
        {
            var behind = Route(previous, current);
            if (behind is not null && (ahead is null || behind.Cost + ReverseMargin < ahead.Cost))
            {
                _reversedAt = previous;
                Press(Key.Down);
                return;
            }
        }

        if (ahead is null || ahead.Cells.Count < 2 || current is not Waypoint)
        {
            return;
        }

        // A closed cell stops him whatever is booked, and a stopped prisoner only turns on a change of booking:
        // run into it with nothing booked and turn from there.
        if (current.IsLock)
        {
            if (player.BookedDirection != NextDirection.Forward)
            {
                Press(Key.Up);
            }

            return;
        }

        PressToward(player, heading, current, ahead.Cells[1], stopped: false);
    }

    // Books the side of the next step, relative to his heading at the junction he is running into or stands on.
    private void PressToward(PlayerController player, Vector3 heading, Cell at, Cell? next, bool stopped)
    {
        if (next is null)
        {
            return;
        }

        var step = next.Transform.Position - at.Transform.Position;
        step.Y = 0f;
        if (step.LengthSquared() < 1e-6f)
        {
            return;
        }

        step = Vector3.Normalize(step);
        var right = new Vector3(heading.Z, 0f, -heading.X);
        var wanted = Vector3.Dot(step, right) > 0.5f ? NextDirection.Right
            : Vector3.Dot(step, -right) > 0.5f ? NextDirection.Left
            : NextDirection.Forward;
        if (Vector3.Dot(step, heading) < -0.5f)
        {
            if (stopped)
            {
                Press(Key.Down);
            }

            return;
        }

        if (wanted == player.BookedDirection)
        {
            // A booking already set is not taken again, and standing still only a change of booking sets him off.
            if (stopped)
            {
                UnbookThenTurn(at, heading, right, wanted);
            }

            return;
        }

        Press(wanted switch
        {
            NextDirection.Right => Key.Right,
            NextDirection.Left => Key.Left,
            _ => Key.Up,
        });
    }

    // Books a way that is walled off (so he stays put) to make the wanted booking a change; with no such way, reverses.
    private void UnbookThenTurn(Cell at, Vector3 heading, Vector3 right, NextDirection wanted)
    {
        bool Open(Vector3 direction) => at.GetNextWaypoint(direction) is not null;
        if (wanted != NextDirection.Forward && !Open(heading))
        {
            Press(Key.Up);
        }
        else if (wanted != NextDirection.Left && !Open(-right))
        {
            Press(Key.Left);
        }
        else if (wanted != NextDirection.Right && !Open(right))
        {
            Press(Key.Right);
        }
        else
        {
            Press(Key.Down);
        }
    }

    private void Press(Key key)
    {
        _input.Press(key);
        _wait = KeySettleFrames;
    }

    private static Vector3 Heading(PlayerController player, Cell? previous, Cell current)
    {
        if (previous is not null)
        {
            var along = current.Transform.Position - previous.Transform.Position;
            along.Y = 0f;
            if (along.LengthSquared() > 1e-6f)
            {
                return Vector3.Normalize(along);
            }
        }

        var forward = player.VisualRoot.Forward;
        forward.Y = 0f;
        return forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
    }

    private PlannedRoute? Route(Cell from, Cell? notFirst)
    {
        if (!_routes.TryGetValue((from, notFirst), out var route))
        {
            route = _planner.Find(from, notFirst, _isGoal);
            _routes[(from, notFirst)] = route;
        }

        return route;
    }

    private bool IsGoal(Cell cell) =>
        _goalLevel is { } level && (level.CanFinishLevel ? cell == level.OutCell : _coinCells.Contains(cell));

    private void FillCoinCells(Level level)
    {
        _goalLevel = level;
        _coinCells.Clear();
        foreach (var coin in level.RemainingCollectibles)
        {
            if (!coin.IsDestroyed && level.GetCellAtPosition(coin.Transform.Position) is { } cell)
            {
                _coinCells.Add(cell);
            }
        }
    }
}
