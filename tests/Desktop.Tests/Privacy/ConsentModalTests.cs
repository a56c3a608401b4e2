/*
 * Plays a headless game with the consent pop-up over it and checks both sides of the modal hold:
 * what the pop-up receives and what the game behind it must not notice. Each test builds a
 * ConsentSession, drives it with taps, keys and frames, then reads the page, the modal, the
 * world's clock and the consent service. A fresh install meets the pop-up over the title, while
 * tests that need it out of the way first start from the preferences left by AnsweredInstall.
 * Input helpers run frames themselves, so assertions can follow them directly.
 */
using System.Numerics;
using Cellblock.Engine.Input;
using Cellblock.Engine.Storage;
using Cellblock.Engine.UI;
using Cellblock.Game.Core;
using Cellblock.Game.Hud;
using Cellblock.Game.Player;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Services;
using STATE = Cellblock.Kit.Privacy.KorvelGDPRProvider.STATE;

namespace Cellblock.Desktop.Tests.Privacy;

/// <summary>The pop-up over the game: keys and clicks reach only the pop-up, and the game goes on from where it stood.</summary>
public sealed class ConsentModalTests
{
    [Fact]
    public void Over_the_title_clicks_and_keys_reach_only_the_pop_up_and_the_title_waits_for_its_answer()
    {
        using var session = new ConsentSession();
        Assert.Equal(STATE.FIRST_OPEN, session.Page!.PageState);
        Assert.True(session.Modal.IsHolding);
        Assert.True(session.World.Time.Paused);

        // A tap on the title's tap area outside the card, and keys the title would take, do nothing behind the pop-up.
        session.Tap(new Vector2(session.World.Input.ScreenWidth / 2f, session.World.Input.ScreenHeight * 0.05f));
        session.Press(Key.Tab);
        // Focus begins on Accept, so the first Tab lands on Manage and the second on the age
        // toggle.
        Assert.Equal("Manage", session.PopUp!.FocusedControl!.Name);
        session.Press(Key.Tab);
        session.Press(Key.Space);
        Assert.False(((GDPRFirstPage)session.Page!).YearOldToggle!.IsEnabled);
        // Flips the toggle back, so that the later Accept is given with it switched on again.
        session.Press(Key.Space);
        Assert.Equal(UIController.ScreenType.Title, session.Ui.CurrentScreen);
        Assert.Equal(ServiceStatus.IN_PROGRESS, session.Manager.GetServiceStatus<GDPRManager>());

        // Enter on the accept button answers; the same Enter does not start the level behind.
        session.PopUp!.MoveFocus(backwards: true);
        // Two steps back undo the two Tabs: from the toggle over Manage to Accept.
        session.PopUp.MoveFocus(backwards: true);
        Assert.Equal("Accept", session.PopUp.FocusedControl!.Name);
        session.Press(Key.Enter);

        Assert.Null(session.Page);
        Assert.False(session.Modal.IsHolding);
        Assert.False(session.World.Time.Paused);
        Assert.Equal(ServiceStatus.SUCCESS, session.Manager.GetServiceStatus<GDPRManager>());
        Assert.Equal(UIController.ScreenType.Title, session.Ui.CurrentScreen);
        // Press has already run frames after the Enter, so a key leaking through to the title
        // would have had time to act.
        Assert.False(GameController.Instance.IsLevelPlaying);

        // The game has its keys back.
        session.Press(Key.Enter);
        // The level does not count as playing straight after the key, so the world is moved on
        // before the check.
        session.Host.Advance(4);
        Assert.True(GameController.Instance.IsLevelPlaying);
    }

    [Fact]
    public void During_play_the_pop_up_stops_the_game_where_it_stands_and_keys_book_no_turn()
    {
        using var session = new ConsentSession(AnsweredInstall());
        // The stored answer keeps the pop-up away, so the next Enter goes to the title.
        Assert.Null(session.Page);
        session.Press(Key.Enter);
        session.Host.Advance(4);
        var controller = GameController.Instance;
        Assert.True(controller.IsLevelPlaying);
        var player = session.World.FindFirst<PlayerController>()!;

        session.Consent.ShowPopUp("settings");
        session.Host.RunFrames(1);
        Assert.Equal(STATE.CONSENT_CHOICE, session.Page!.PageState);
        // Position and time are taken once the page is up, so movement before the hold cannot
        // upset the exact comparisons below.
        var position = player.Transform.Position;
        var time = session.World.Time.Time;
        session.Press(Key.Left);
        session.Host.Advance(2);

        Assert.Equal(position, player.Transform.Position);
        Assert.Equal(time, session.World.Time.Time);
        Assert.False(player.Enabled);

        // Back closes the page and releases the hold; the player must then move on from the same
        // place in the same level.
        session.TapControl("Back");
        session.Host.Advance(1);

        Assert.Null(session.Page);
        Assert.True(player.Enabled);
        Assert.True(controller.IsLevelPlaying);
        Assert.NotEqual(position, player.Transform.Position);
    }

    [Fact]
    public void Privacy_in_the_settings_panel_opens_the_consent_choice()
    {
        using var session = new ConsentSession(AnsweredInstall());
        session.Tap(session.Panel.GetComponentsInChildren<Button>().First(b => b.Name == "Settings"));
        Assert.True(session.Panel.IsOpen);

        session.Tap(session.Panel.GetComponentsInChildren<Button>().First(b => b.Name == "Privacy"));

        Assert.Equal(STATE.CONSENT_CHOICE, session.Page!.PageState);
        Assert.True(session.Modal.IsHolding);
        session.TapControl("Back");
        Assert.Null(session.Page);
        // The settings panel was open beneath the pop-up and must still be open once it has gone.
        Assert.True(session.Panel.IsOpen);
    }

    // The stored preferences of an install whose first start accepted.
    private static StoredPreferences AnsweredInstall()
    {
        var prefs = StoredPreferences.InMemory();
        // Both sessions share this preferences object, which carries the answer over. The first
        // session is disposed on return, before the caller's session is constructed; that order
        // matters because disposal resets the kit's static state.
        using var first = new ConsentSession(prefs);
        first.TapControl("Accept");
        return prefs;
    }

    /// <summary>
    /// Accepting records 1 for all four entries; denying changes only ADS and ANALYTICS to 2. The
    /// order of the entries is part of the expectation.
    /// </summary>
    [Theory]
    [InlineData("accept", "COPPA:1 ALREADY_READ:1 ADS:1 ANALYTICS:1")]
    [InlineData("deny", "COPPA:1 ALREADY_READ:1 ADS:2 ANALYTICS:2")]
    public void A_scripted_answer_goes_through_the_pages_and_records_the_answers(string answer, string recorded)
    {
        using var session = new ConsentSession(answer: CommandLine.Parse(["--consent", answer]).Consent);
        // The scripted answer works through the pages over several frames, and nothing is tapped
        // here.
        session.Host.RunFrames(10);

        Assert.Null(session.Page);
        Assert.False(session.Modal.IsHolding);
        Assert.Equal(ServiceStatus.SUCCESS, session.Manager.GetServiceStatus<GDPRManager>());
        Assert.Equal(recorded, string.Join(" ", session.Consent.UserData.Snapshot().Select(c => $"{c.ServiceId}:{(int)c.ConsentType}")));
    }
}
