using Cellblock.Engine;
using Cellblock.Engine.Audio;
using Cellblock.Engine.Storage;
using Cellblock.Game.Core;
using Cellblock.Game.View;

namespace Cellblock.Desktop.Screens;

/// <summary>
/// The player's comfort settings: haptics, field of view, head bob, master volume and mute. They are kept in the stored preferences
/// (the game itself stores no progress; these are the person's choices, which should survive a restart).
/// </summary>
internal sealed class PlayerSettings
{
    public const float MinFieldOfView = 50f;
    public const float MaxFieldOfView = 80f;
    public const float DefaultFieldOfView = 60f;
    private const string HapticsKey = "settings_haptics";
    private const string FieldOfViewKey = "settings_fov";
    public const float DefaultVolume = 0.8f;
    private const string HeadBobKey = "settings_head_bob";
    private const string VolumeKey = "settings_volume";
    private const string MutedKey = "settings_muted";

    private readonly StoredPreferences _store;

    public PlayerSettings(StoredPreferences store)
    {
        _store = store;
        Haptics = store.GetInt(HapticsKey, 1) != 0;
        FieldOfView = Math.Clamp(store.GetFloat(FieldOfViewKey, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView);
        HeadBob = store.GetInt(HeadBobKey, 1) != 0;
        var volume = store.GetFloat(VolumeKey, DefaultVolume);
        Volume = float.IsNaN(volume) ? DefaultVolume : Math.Clamp(volume, 0f, 1f);
        Muted = store.GetInt(MutedKey, 0) != 0;
    }

    public bool Haptics { get; set; }

    public float FieldOfView { get; set; }

    public bool HeadBob { get; set; }

    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume { get; set; }

    public bool Muted { get; set; }

    public void Save()
    {
        _store.SetInt(HapticsKey, Haptics ? 1 : 0);
        _store.SetFloat(FieldOfViewKey, FieldOfView);
        _store.SetInt(HeadBobKey, HeadBob ? 1 : 0);
        _store.SetFloat(VolumeKey, Volume);
        _store.SetInt(MutedKey, Muted ? 1 : 0);
        _store.Save();
    }

    /// <summary>Applies the settings to the scene's game controller, camera rig (whichever exist) and sound.</summary>
    public void ApplyTo(World world)
    {
        if (world.FindFirst<GameController>() is { } controller)
        {
            controller.EnableHaptics = Haptics;
        }

        if (world.FindFirst<CameraRig>() is { } rig)
        {
            // The authored rig widens its view with speed; keep that spread and move its base.
            var spread = rig.MaxFOV - rig.MinFOV;
            rig.MinFOV = FieldOfView;
            rig.MaxFOV = FieldOfView + spread;
        }

        var audio = WorldAudio.For(world);
        audio.MasterVolume = Volume;
        audio.Muted = Muted;

        foreach (var bob in world.FindAll<CameraHeadBob>())
        {
            bob.Enabled = HeadBob;
            if (!HeadBob)
            {
                var p = bob.Transform.LocalPosition;
                bob.Transform.LocalPosition = p with { X = 0, Y = 0 };
            }
        }
    }
}
