namespace Cellblock.Engine.Audio;

/// <summary>The output of a world with no audio: headless runs, tests and machines without a device.</summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    public static readonly SilentSoundOutput Instance = new();

    public bool IsAvailable => false;

    public void Play(string sound, float volume, float pitch)
    {
    }

    public void Dispose()
    {
    }
}
