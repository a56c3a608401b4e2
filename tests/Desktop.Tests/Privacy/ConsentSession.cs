/*
 * Assembles a headless game with its consent screens for the privacy tests and gives them simple
 * ways to tap, press and look. The constructor builds the scene, then the kit's services, then
 * runs two frames, so a test starts with the pop-up already up if one is due. The kit keeps static
 * state, so sessions must follow one another and not overlap.
 */
using System.Numerics;
using Cellblock.Desktop.Privacy;
using Cellblock.Desktop.Screens;
using Cellblock.Desktop.Tests.Support;
using Cellblock.Engine;
using Cellblock.Engine.Input;
using Cellblock.Engine.Storage;
using Cellblock.Engine.UI;
using Cellblock.Game.Hud;
using Cellblock.Game.Scene;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Privacy;

/// <summary>
/// A headless game with the desktop's consent modal and settings panel and the kit's consent service (shipped content;
/// the editor bridge answers "in Europe"), as a first start of an install unless preferences are passed.
/// </summary>
internal sealed class ConsentSession : IDisposable
{
    public ConsentSession(StoredPreferences? preferences = null, ConsentAnswer? answer = null)
    {
        // Clears what an earlier test may have left in the kit's statics before anything new is
        // built on them.
        KitStatics.Reset();
        Host = new TestHost(new WorldOptions { Preferences = preferences ?? StoredPreferences.InMemory() });
        using (World.Construct())
        {
            GameScene.Build(World);
            Panel = World.Create("Settings Panel").AddComponent<SettingsPanel>();
            Modal = World.Create("Consent Modal").AddComponent<ConsentPopUpModal>();
            // Without an answer no script is added, and the test has to operate the pop-up itself.
            if (answer is { } a)
            {
                World.Create("Scripted Consent").AddComponent<ScriptedConsent>(c => c.Answer = a);
            }
        }

        Manager = KitBootstrap.AddTo(World, new ServicesManagerSettings().Add<IdfaManager>().Add<GDPRManager>().Add<AnalyticsCenter>());
        DataCache.OnGameStart();
        Host.RunFrames(2);
    }

    public TestHost Host { get; }

    public World World => Host.World;

    public ServicesManager Manager { get; }

    public SettingsPanel Panel { get; }

    public ConsentPopUpModal Modal { get; }

    /// <summary>
    /// Looked up afresh on each call, so it turns null once the pop-up has gone; Page follows it.
    /// </summary>
    public KorvelGDPRPopUp? PopUp => World.FindFirst<KorvelGDPRPopUp>();

    public GDPRPopUpPage? Page => PopUp?.CurrentPage;

    public UIController Ui => World.FindFirst<UIController>()!;

    public GDPRManager Consent => Manager.GetService<GDPRManager>()!;

    /// <summary>
    /// The pointer is held for one frame so that the game sees it go down, then released and given
    /// two frames to react.
    /// </summary>
    public void Tap(Vector2 at)
    {
        World.Input.SetPointer(true, at);
        Host.RunFrames(1);
        World.Input.SetPointer(false, at);
        Host.RunFrames(2);
    }

    public void Tap(Button button) => Tap(button.GetComponent<RectTransform>()!.GetScreenRect().Center);

    /// <summary>
    /// Needs an open page with exactly one control of that name, otherwise it throws.
    /// </summary>
    public void TapControl(string name) => Tap(Page!.Controls.Single(c => c.Name == name).Button!);

    /// <summary>
    /// Same rhythm as a tap: one frame down, two frames after the release.
    /// </summary>
    public void Press(Key key)
    {
        World.Input.SetKey(key, true);
        Host.RunFrames(1);
        World.Input.SetKey(key, false);
        Host.RunFrames(2);
    }

    public void Dispose() => KitStatics.Reset();
}
