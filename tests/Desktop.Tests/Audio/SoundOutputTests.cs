using Cellblock.Desktop.Audio;
using Cellblock.Engine.Audio;
using Cellblock.Game.Audio;
using Cellblock.Testing;

namespace Cellblock.Desktop.Tests.Audio;

public sealed class SoundOutputTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_audio_layer_starts_plays_and_stops_on_a_machine_without_a_device(bool probeFirst)
    {
        var host = new TestHost();
        // Without the probe the sound library really tries the (missing) device.
        using (var output = RaylibSoundOutput.Open(probeFirst))
        {
            // Without a sound server or playback device (a container, Xvfb) the output stays silent; on a desktop the clips play.
            if (!RaylibSoundOutput.DeviceLikely())
            {
                Assert.False(output.IsAvailable);
            }

            WorldAudio.For(host.World).Output = output;
            foreach (var sound in Enum.GetValues<GameSound>())
            {
                GameAudio.Play(host.World, sound);
            }

            Assert.Equal(Enum.GetValues<GameSound>().Length, WorldAudio.For(host.World).Requested);
        }

        // Stopped: playing on through the disposed output is still harmless.
        GameAudio.Play(host.World, GameSound.Click);
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_clip_is_short_in_range_and_ends_without_a_click(GameSound sound)
    {
        var clip = SoundSynth.Make(sound);

        Assert.InRange(clip.Length, SoundSynth.SampleRate / 100, SoundSynth.SampleRate * 2);
        Assert.All(clip, s => Assert.InRange(s, -1f, 1f));
        Assert.True(clip.Max(MathF.Abs) > 0.05f, "audible");
        Assert.True(MathF.Abs(clip[^1]) < 0.01f, "fades to silence");
        Assert.Equal(short.MaxValue, SoundSynth.ToPcm16([1f, -2f])[0]);
    }

    public static TheoryData<GameSound> Sounds() => [.. Enum.GetValues<GameSound>()];
}
