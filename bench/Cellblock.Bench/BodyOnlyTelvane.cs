using Cellblock.Kit.Analytics;
using Cellblock.Kit.Telvane;
using Cellblock.Kit.Telvane.PubSub;

namespace Cellblock.Bench;

/// <summary>
/// The Telvane client as the provider "GoogleTelvane" whose transport stops at the publish bodies: it builds them as
/// the publisher does and drops them, so a benchmark measures the client and not the network or the failed-message store.
/// </summary>
internal sealed class BodyOnlyTelvane : TelvaneClient
{
    public int Bodies { get; private set; }

    public override bool IsReady => IsClientReady;

    public override string Name => ProvidersNaming.G_TELVANE;

    public override string DATASTORE_TOTAL_PLAYTIME => Name + "TotalPlaytime";

    public override string DATASTORE_USER_PROP => Name + "UserProps";

    public override void Init(AnalyticsConfigTemplate? config)
    {
        // No timer hands a batch over while events are being measured; the benchmark does it.
        _batchInterval = 90;
        base.Init(config);
        MarkReady();
    }

    protected override void SendFinalEvents(List<(string name, float value, Dictionary<string, object?> parameters)> events, string batchId, bool flushing) =>
        Bodies += PubSubWrapper.GenerateMessages(events).Count;

    protected override void SendAllUserProperties(Dictionary<string, object?> payload, string batchId) =>
        Bodies += PubSubWrapper.GenerateMessage(payload).Length > 0 ? 1 : 0;
}
