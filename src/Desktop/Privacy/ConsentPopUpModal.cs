using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Game.Hud;
using Cellblock.Game.Player;
using Cellblock.Kit.Privacy;

namespace Cellblock.Desktop.Privacy;

/// <summary>
/// Makes the consent pop-up modal over whatever screen shows: while one of its pages is on screen, game time stands
/// still and the game's own input readers (the prisoner's swipes and keys, the screens' Enter and Space) are switched
/// off, so keys and clicks reach only the pop-up; its page catches every click over the game's buttons. When it
/// closes, the game carries on from where it stood. Decided at the start of each frame, before any Update, and at its end.
/// </summary>
internal sealed class ConsentPopUpModal : Component
{
    private readonly List<Component> _held = [];
    private KorvelGDPRPopUp? _popUp;

    public bool IsHolding { get; private set; }

    protected override void Awake()
    {
        World.FrameStarted += Check;

        // Also at the end of a frame, so a pop-up shown during it has the next frame paused from its start.
        World.FrameEnded += Check;
    }

    protected override void OnDestroy()
    {
        World.FrameStarted -= Check;
        World.FrameEnded -= Check;
        Release();
    }

    private void Check()
    {
        if (_popUp is null || _popUp.IsDestroyed)
        {
            _popUp = World.FindFirst<KorvelGDPRPopUp>();
        }

        var showing = _popUp is { IsShowing: true };
        if (showing)
        {
            Hold();
        }
        else if (IsHolding)
        {
            Release();
        }
    }

    private void Hold()
    {
        // Re-asserted every frame: a focus change must not restart the game behind the pop-up.
        Time.Paused = true;
        if (IsHolding)
        {
            return;
        }

        IsHolding = true;
        Log.Info($"Consent pop-up shows {_popUp!.ActualState}; the game waits behind it.");
        foreach (var reader in World.FindAll<PlayerController>().Cast<Component>().Concat(World.FindAll<UIController>()))
        {
            if (reader.Enabled)
            {
                reader.Enabled = false;
                _held.Add(reader);
            }
        }
    }

    private void Release()
    {
        if (!IsHolding)
        {
            return;
        }

        IsHolding = false;
        Log.Info("Consent pop-up closed; the game goes on.");
        foreach (var reader in _held)
        {
            if (!reader.IsDestroyed)
            {
                reader.Enabled = true;
            }
        }

        _held.Clear();

        // Unfocused, the pause overlay keeps the game stopped.
        Time.Paused = !World.HasFocus;
    }
}
