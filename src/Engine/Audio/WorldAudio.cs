namespace Cellblock.Engine.Audio;

/// <summary>
/// A world's sound: the output it plays through (silent until a host sets one), the master volume and the mute.
/// Game code asks for sounds by name; the host decides whether they are heard. Main thread only.
/// </summary>
public sealed class WorldAudio
{
    private static readonly PerWorld<WorldAudio> Audios = new(static _ => new WorldAudio());

    private float _masterVolume = 1f;

    private WorldAudio()
    {
    }

    public ISoundOutput Output { get; set; } = SilentSoundOutput.Instance;

    /// <summary>0 (silent) to 1 (full); out-of-range and NaN values are pulled inside.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    public bool Muted { get; set; }

    /// <summary>Sounds asked for since the world started, heard or not; tests and tools read it.</summary>
    public int Requested { get; private set; }

    /// <summary>The name of the last sound asked for.</summary>
    public string? LastSound { get; private set; }

    public static WorldAudio For(World world) => Audios.For(world);

    /// <summary>Plays <paramref name="sound"/> once unless muted; <paramref name="volume"/> is scaled by the master volume.</summary>
    public void Play(string sound, float volume = 1f, float pitch = 1f)
    {
        Requested++;
        LastSound = sound;
        var level = Math.Clamp(volume, 0f, 1f) * _masterVolume;
        if (Muted || level <= 0f)
        {
            return;
        }

        Output.Play(sound, level, Math.Clamp(pitch, 0.25f, 4f));
    }
}
