using Cellblock.Engine.Audio;
using Cellblock.Engine.Logging;
using Cellblock.Game.Audio;
using Raylib_cs;

namespace Cellblock.Desktop.Audio;

/// <summary>
/// The desktop's sound: opens the audio device and loads every synthesised clip, each with a few aliases so quick
/// repeats (footsteps, coins) overlap instead of cutting each other off. Without a device (a server, Xvfb) it logs one
/// line and stays silent. Window thread only.
/// </summary>
internal sealed unsafe class RaylibSoundOutput : ISoundOutput
{
    private const int Voices = 3;

    private readonly Dictionary<string, Sound[]> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _next = new(StringComparer.Ordinal);
    private bool _opened;

    private RaylibSoundOutput()
    {
    }

    public bool IsAvailable => _opened;

    /// <summary>
    /// Opens the device and loads the clips; a missing device gives a silent output, never an error. With
    /// <paramref name="probeFirst"/> a machine with no sound server or device is not even tried.
    /// </summary>
    public static RaylibSoundOutput Open(bool probeFirst = true)
    {
        var output = new RaylibSoundOutput();
        if (probeFirst && !DeviceLikely())
        {
            // Opening would only fill the terminal with the sound library's complaints.
            Log.Info("No audio device; the game runs silent.");
            return output;
        }

        try
        {
            Raylib.InitAudioDevice();
            output._opened = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"No audio: {e.Message}");
            return output;
        }

        if (!output._opened)
        {
            Log.Info("No audio device; the game runs silent.");
            return output;
        }

        foreach (var sound in Enum.GetValues<GameSound>())
        {
            output.Load(GameAudio.Name(sound), SoundSynth.Make(sound));
        }

        return output;
    }

    /// <summary>
    /// On Linux, whether a sound server's socket or an ALSA playback device exists; elsewhere true. Without either,
    /// there is nothing to open (a server, a container, Xvfb).
    /// </summary>
    internal static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }

        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Play(string sound, float volume, float pitch)
    {
        if (!_opened || !_sounds.TryGetValue(sound, out var voices))
        {
            return;
        }

        var index = _next[sound];
        _next[sound] = (index + 1) % voices.Length;
        var voice = voices[index];
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    public void Dispose()
    {
        if (!_opened)
        {
            return;
        }

        foreach (var voices in _sounds.Values)
        {
            for (var i = voices.Length - 1; i >= 0; i--)
            {
                if (i == 0)
                {
                    Raylib.UnloadSound(voices[i]);
                }
                else
                {
                    Raylib.UnloadSoundAlias(voices[i]);
                }
            }
        }

        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _opened = false;
    }

    private void Load(string name, float[] samples)
    {
        var pcm = SoundSynth.ToPcm16(samples);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            var first = Raylib.LoadSoundFromWave(wave);
            var voices = new Sound[Voices];
            voices[0] = first;
            for (var i = 1; i < Voices; i++)
            {
                voices[i] = Raylib.LoadSoundAlias(first);
            }

            _sounds[name] = voices;
            _next[name] = 0;
        }
    }
}
