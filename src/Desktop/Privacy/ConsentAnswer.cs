namespace Cellblock.Desktop.Privacy;

/// <summary>How a scripted run answers the consent pop-up (--consent).</summary>
internal enum ConsentAnswer
{
    Accept,
    Deny,
}
