namespace Cellblock.Game.Audio;

/// <summary>The game's sounds; the host synthesises one clip per value, named as the value.</summary>
public enum GameSound
{
    Footstep,
    Coin,
    BuffOn,
    BuffOff,
    Hit,
    GuardAlert,
    DoorUnlock,
    Rotor,
    Click,
    CountReady,
    CountGo,
    Victory,
    Loss,
}
