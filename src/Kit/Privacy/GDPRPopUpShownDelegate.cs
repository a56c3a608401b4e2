namespace Cellblock.Kit.Privacy;

/// <summary>The pop-up was shown at <paramref name="location"/>; <paramref name="isForced"/> for a re-show.</summary>
public delegate void GDPRPopUpShownDelegate(string location, bool isForced, string provider);
