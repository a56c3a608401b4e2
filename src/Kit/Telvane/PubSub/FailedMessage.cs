using Cellblock.Engine;

namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>
/// One unsent publish request, as kept in the failed-message store. The field names are the stored form that
/// installed copies hold; do not rename them.
/// </summary>
public sealed class FailedMessage
{
#pragma warning disable IDE1006, SA1307 // stored field names
    public string endPoint = string.Empty;
    public string dataString = string.Empty;
    public string batchId = string.Empty;

    /// <summary>Failed attempts of this body; 1 when created.</summary>
    public int ownRetryCount;

    /// <summary>Failed retry passes this message has seen (for the kept user-property message: user-property failures since the last delivery).</summary>
    public int queueRetryCount;

    /// <summary>Creation time, whole seconds since 1970 (UTC).</summary>
    public int creationTs;
#pragma warning restore IDE1006, SA1307

    public FailedMessage()
    {
    }

    public FailedMessage(string endPoint, string dataString, string batchId)
    {
        this.endPoint = endPoint;
        this.dataString = dataString;
        this.batchId = batchId;
        ownRetryCount = 1;
        creationTs = (int)(World.Current?.Clock.UtcNow ?? DateTimeOffset.UtcNow).ToUnixTimeSeconds();
    }

    public bool IsEmpty() => string.IsNullOrEmpty(endPoint) || string.IsNullOrEmpty(dataString) || string.IsNullOrEmpty(batchId);

    internal FailedMessage Copy() => (FailedMessage)MemberwiseClone();
}
