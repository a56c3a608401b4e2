/*
 * Connects the batching client to the real publisher: Init shortens the batch interval and marks
 * the client ready, and the two send overrides pass events and user properties straight to
 * PubSubWrapper with their batch id.
 */
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Telvane;
using Cellblock.Kit.Telvane.PubSub;

namespace Cellblock.Bench;

/// <summary>The Telvane client as "GoogleTelvane" over the real publisher, handing a batch over every second.</summary>
internal sealed class LoopbackTelvane : TelvaneClient
{
    /// <summary>
    /// MarkReady alone is not enough: this stays false until the publisher reports ready too.
    /// </summary>
    public override bool IsReady => IsClientReady && PubSubWrapper.IsReady;

    public override string Name => ProvidersNaming.G_TELVANE;

    public override string DATASTORE_TOTAL_PLAYTIME => Name + "TotalPlaytime";

    public override string DATASTORE_USER_PROP => Name + "UserProps";

    public override void Init(AnalyticsConfigTemplate? config)
    {
        // Set ahead of base.Init so that anything started there already finds the short interval.
        _batchInterval = 1;
        base.Init(config);
        MarkReady();
    }

    protected override void SendFinalEvents(List<(string name, float value, Dictionary<string, object?> parameters)> events, string batchId, bool flushing) =>
        PubSubWrapper.SendEvents(events, batchId, flushing);

    protected override void SendAllUserProperties(Dictionary<string, object?> payload, string batchId) =>
        PubSubWrapper.SetUserProperty(payload, batchId);
}
