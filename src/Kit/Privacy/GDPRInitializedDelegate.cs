namespace Cellblock.Kit.Privacy;

/// <summary>Consent start-up finished.</summary>
public delegate void GDPRInitializedDelegate();
