namespace Cellblock.Desktop.Autoplay;

/// <summary>One level played by the bot, as the run report's "levels" array lists it.</summary>
/// <param name="LevelIndex">Index of the level template played (reduced modulo the level count).</param>
/// <param name="LevelName">The level's name.</param>
/// <param name="Outcome">"won" or "lost".</param>
/// <param name="Coins">Coins collected in the level load.</param>
/// <param name="LivesLost">Lives lost, over the first try and the retry.</param>
/// <param name="RetriesUsed">Retry offers taken (0 or 1).</param>
/// <param name="Seconds">Game seconds from the level's start to its end.</param>
public sealed record AutoplayLevelRecord(int LevelIndex, string LevelName, string Outcome, int Coins, int LivesLost, int RetriesUsed, double Seconds);
