namespace Cellblock.Game.Hud;

/// <summary>Screen-shape classes measured once at scene start from the window's aspect.</summary>
public enum DeviceType
{
    iPhone = 0,
    iPhoneX = 1,
    iPad = 2,
}
