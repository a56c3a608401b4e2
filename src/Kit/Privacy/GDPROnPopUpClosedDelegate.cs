namespace Cellblock.Kit.Privacy;

/// <summary>The pop-up was closed.</summary>
public delegate void GDPROnPopUpClosedDelegate();
