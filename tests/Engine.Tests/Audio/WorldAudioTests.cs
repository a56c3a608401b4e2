/*
 * Checks what a world's audio passes on to its sound output and what it keeps back. A recording
 * output stands in for a real device, so tests can compare the sounds played with the sounds
 * requested.
 */
using Cellblock.Engine.Audio;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Audio;

public sealed class WorldAudioTests
{
    [Fact]
    public void Sounds_reach_the_output_scaled_by_the_master_volume_and_not_at_all_when_muted()
    {
        var host = new TestHost();
        var audio = WorldAudio.For(host.World);
        var output = new RecordingOutput();
        audio.Output = output;

        // Only the first sound gets through, at 0.8 * 0.5 = 0.4. The muted one and the one at
        // master volume 0 are held back, yet both still count in Requested, and the last sets
        // LastSound.
        audio.MasterVolume = 0.5f;
        audio.Play("Coin", 0.8f, 1.2f);
        audio.Muted = true;
        audio.Play("Hit");
        audio.Muted = false;
        audio.MasterVolume = 0f;
        audio.Play("Hit");

        Assert.Equal([("Coin", 0.4f, 1.2f)], output.Played);
        Assert.Equal(3, audio.Requested);
        Assert.Equal("Hit", audio.LastSound);
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped to the nearer end; NaN has no nearer end and becomes full
    /// volume.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.3f, 0.3f)]
    public void Master_volume_stays_between_silent_and_full(float set, float expected)
    {
        var audio = WorldAudio.For(new TestHost().World);
        audio.MasterVolume = set;
        Assert.Equal(expected, audio.MasterVolume);
    }

    [Fact]
    public void A_world_starts_silent_and_each_world_has_its_own_audio()
    {
        var a = WorldAudio.For(new TestHost().World);
        var b = WorldAudio.For(new TestHost().World);

        Assert.Same(SilentSoundOutput.Instance, a.Output);
        Assert.False(a.Output.IsAvailable);
        a.Muted = true;
        Assert.False(b.Muted);
        a.Play("Click");
    }

    private sealed class RecordingOutput : ISoundOutput
    {
        public List<(string Sound, float Volume, float Pitch)> Played { get; } = [];

        public bool IsAvailable => true;

        /// <summary>
        /// Rounded to three decimals, so that comparing whole tuples does not fail on float noise.
        /// </summary>
        public void Play(string sound, float volume, float pitch) => Played.Add((sound, MathF.Round(volume, 3), pitch));

        public void Dispose()
        {
        }
    }
}
