namespace Cellblock.Engine.Audio;

/// <summary>
/// Where a world's sounds are heard: the desktop's audio device, or nothing. Called on the main thread only. An
/// output without a device stays silent and never throws, so a run without sound hardware plays on unchanged.
/// </summary>
public interface ISoundOutput : IDisposable
{
    /// <summary>False when no device could be opened; <see cref="Play"/> then does nothing.</summary>
    bool IsAvailable { get; }

    /// <summary>Plays the named sound once at <paramref name="volume"/> (0–1, master volume applied) and <paramref name="pitch"/>.</summary>
    void Play(string sound, float volume, float pitch);
}
