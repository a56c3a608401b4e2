/*
 * Builds each GameSound as an array of samples: Make picks a recipe of Tone, Sweep and Noise
 * parts, which Concat plays one after another and Mix plays together. Each part gets its size from
 * Length and its fade from Envelope, so joined notes fade separately. RaylibSoundOutput passes the
 * result through ToPcm16 when it loads the clips. No state is shared and the noise seeds are
 * fixed, so a recipe gives the same clip at each call.
 */
using Cellblock.Game.Audio;

namespace Cellblock.Desktop.Audio;

/// <summary>
/// Makes every game sound from oscillators and noise at start: no audio files. Plain arithmetic on sample arrays
/// (mono, <see cref="SampleRate"/> Hz, −1 to 1), so tests can check the clips without a device.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 22050;
    private const float MixPeak = 0.9f;

    /// <summary>
    /// A value with no arm gives an empty clip rather than an exception.
    /// </summary>
    public static float[] Make(GameSound sound) => sound switch
    {
        GameSound.Footstep => Noise(0.07f, 0.55f, 900f, seed: 1),
        GameSound.Coin => Concat(Tone(1319f, 0.06f, 0.35f, Wave.Square), Tone(1976f, 0.16f, 0.35f, Wave.Square)),
        GameSound.BuffOn => Sweep(330f, 990f, 0.35f, 0.4f),
        GameSound.BuffOff => Sweep(880f, 330f, 0.3f, 0.35f),
        GameSound.Hit => Mix(Noise(0.25f, 0.8f, 2500f, seed: 2), Sweep(180f, 60f, 0.3f, 0.7f)),
        GameSound.GuardAlert => Concat(Tone(740f, 0.09f, 0.35f, Wave.Saw), Tone(988f, 0.12f, 0.35f, Wave.Saw)),
        GameSound.DoorUnlock => Concat(Noise(0.04f, 0.7f, 4000f, seed: 3), Tone(523f, 0.08f, 0.3f, Wave.Triangle), Tone(784f, 0.2f, 0.35f, Wave.Triangle)),
        GameSound.Rotor => Mix(Noise(0.09f, 0.45f, 400f, seed: 4), Tone(55f, 0.09f, 0.4f, Wave.Triangle)),
        GameSound.Click => Tone(1200f, 0.025f, 0.3f, Wave.Square),
        GameSound.CountReady => Tone(660f, 0.14f, 0.3f, Wave.Sine),
        GameSound.CountGo => Tone(990f, 0.3f, 0.35f, Wave.Sine),
        GameSound.Victory => Concat(Tone(523f, 0.12f, 0.3f, Wave.Square), Tone(659f, 0.12f, 0.3f, Wave.Square),
            Tone(784f, 0.12f, 0.3f, Wave.Square), Tone(1047f, 0.45f, 0.35f, Wave.Square)),
        GameSound.Loss => Concat(Tone(392f, 0.2f, 0.3f, Wave.Triangle), Tone(330f, 0.2f, 0.3f, Wave.Triangle),
            Tone(262f, 0.5f, 0.35f, Wave.Triangle)),
        _ => [],
    };

    /// <summary>16-bit PCM of <paramref name="samples"/>, clipped to the range.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the cast in range: 1.5 becomes 32767 and -1 becomes -32767.
            pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        }

        return pcm;
    }

    private enum Wave
    {
        Sine,
        Square,
        Saw,
        Triangle,
    }

    private static float[] Tone(float frequency, float seconds, float volume, Wave wave)
    {
        var samples = new float[Length(seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            // The fraction of the current cycle, from 0 up to 1: 660 Hz at sample 50 is 1.497
            // cycles, so phase 0.497, still the high half of a square wave.
            var phase = frequency * i / SampleRate % 1f;
            var value = wave switch
            {
                Wave.Square => phase < 0.5f ? 1f : -1f,
                Wave.Saw => 2f * phase - 1f,
                Wave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
                _ => MathF.Sin(phase * MathF.Tau),
            };
            samples[i] = value * volume * Envelope(i, samples.Length);
        }

        return samples;
    }

    private static float[] Sweep(float from, float to, float seconds, float volume)
    {
        var samples = new float[Length(seconds)];
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)samples.Length;
            // The pitch changes with each sample, so the phase is summed step by step; multiplying
            // the current frequency by the elapsed time would bend the pitch too far.
            phase += (from + (to - from) * t) / SampleRate;
            samples[i] = MathF.Sin(phase * MathF.Tau) * volume * Envelope(i, samples.Length);
        }

        return samples;
    }

    // Noise through a one-pole low-pass: a thud for low cut-offs, a hiss for high ones.
    private static float[] Noise(float seconds, float volume, float cutoff, int seed)
    {
        var random = new Random(seed);
        var samples = new float[Length(seconds)];
        // The share of the gap to the new random value that y closes per sample: about 0.23 at 900
        // Hz and 0.68 at 4000 Hz.
        var k = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
        var y = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            y += k * ((float)random.NextDouble() * 2f - 1f - y);
            // The filter lowers the level, hence the doubling; a sample can then exceed volume,
            // and Mix or ToPcm16 limits it.
            samples[i] = y * volume * 2f * Envelope(i, samples.Length);
        }

        return samples;
    }

    // A fast attack and an exponential fall, so no clip starts or ends with a click.
    private static float Envelope(int i, int length)
    {
        // The rise takes 0.004 s, about 88 samples, starting from silence at sample 0.
        var attack = Math.Min(1f, i / (SampleRate * 0.004f));
        var t = i / (float)Math.Max(1, length);
        // The exponential alone would stop at about 5% of full level; the factor 1 - t takes the
        // end down to nearly zero.
        return attack * MathF.Exp(-3f * t) * (1f - t);
    }

    private static float[] Concat(params float[][] parts) => [.. parts.SelectMany(p => p)];

    private static float[] Mix(float[] a, float[] b)
    {
        var mixed = new float[Math.Max(a.Length, b.Length)];
        var peak = 0f;
        for (var i = 0; i < mixed.Length; i++)
        {
            // The shorter part counts as silence once it has run out.
            mixed[i] = (i < a.Length ? a[i] : 0f) + (i < b.Length ? b[i] : 0f);
            peak = Math.Max(peak, MathF.Abs(mixed[i]));
        }

        // Two loud parts may add past full scale; bring the sum back under it rather than clip.
        if (peak > MixPeak)
        {
            for (var i = 0; i < mixed.Length; i++)
            {
                // One factor for the whole clip keeps its shape: a peak of 1.2 gives 0.75, which
                // puts the loudest sample at 0.9.
                mixed[i] *= MixPeak / peak;
            }
        }

        return mixed;
    }

    /// <summary>
    /// Rounds down, so 0.025 s gives 551 samples, but never below one.
    /// </summary>
    private static int Length(float seconds) => Math.Max(1, (int)(seconds * SampleRate));
}
