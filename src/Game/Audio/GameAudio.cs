using Cellblock.Engine.Audio;

namespace Cellblock.Game.Audio;

/// <summary>The game's way to its world's sound. Main thread only.</summary>
public static class GameAudio
{
    private static readonly string[] Names = Enum.GetNames<GameSound>();

    public static void Play(World world, GameSound sound, float volume = 1f, float pitch = 1f) =>
        WorldAudio.For(world).Play(Name(sound), volume, pitch);

    public static string Name(GameSound sound) => Names[(int)sound];
}
