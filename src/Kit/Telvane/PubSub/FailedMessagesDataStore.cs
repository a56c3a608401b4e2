namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>
/// The persisted failed-message store, kept whole under "FailedMessagesDataStore". The field names are the stored
/// form that installed copies hold; do not rename them. The <see cref="queue"/> list object is the lock of every change.
/// </summary>
public sealed class FailedMessagesDataStore
{
#pragma warning disable IDE1006, SA1307 // stored field names
    /// <summary>Stored messages, oldest first as appended.</summary>
    public List<FailedMessage> queue = [];

    /// <summary>The latest user-property payload that failed; each one supersedes the previous.</summary>
    public FailedMessage? latestUserProp;
#pragma warning restore IDE1006, SA1307
}
