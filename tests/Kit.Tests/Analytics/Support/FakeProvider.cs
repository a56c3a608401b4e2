/*
 * Stands in for an analytics library in tests: it stores each event, transaction and property it
 * receives and can be told to be unready or to throw. Every call also adds a line to a journal
 * handed in by the creator, so a test can check the order of calls across several providers. Calls
 * that throw leave no record, because the check comes before anything is stored.
 */
using Cellblock.Kit.Analytics;

namespace Cellblock.Kit.Tests.Analytics.Support;

/// <summary>A provider that records what reaches it, in one journal shared with its siblings, and is ready when told.</summary>
internal sealed class FakeProvider(string name, List<string> journal) : IAnalyticsProvider
{
    /// <summary>
    /// Ready from the start unless the creator says otherwise, and independent of Init:
    /// initializing does not change it.
    /// </summary>
    public bool Ready { get; set; } = true;

    public int Inits { get; private set; }

    /// <summary>Makes SendEvent throw, as a broken outside library would.</summary>
    public bool ThrowOnEvent { get; set; }

    public bool ThrowOnTransaction { get; set; }

    public List<(string Key, float Value, Dictionary<string, object?> Parameters)> Events { get; } = [];

    public List<(PURCHASE_STATUS Status, string ProductId, int Quantity, double UnitPrice)> Transactions { get; } = [];

    /// <summary>The additional parameters of each transaction, as the provider received them.</summary>
    public List<Dictionary<string, object?>?> TransactionParameters { get; } = [];

    /// <summary>The managed thread of every call that reached the provider.</summary>
    public HashSet<int> CallingThreads { get; } = [];

    public List<(string Name, object Value)> Properties { get; } = [];

    public override bool IsReady => Ready;

    public override string Name => name;

    public IEnumerable<string> EventNames => Events.Select(e => e.Key);

    public override void SetUserConsent(bool consent) => journal.Add(name + ":consent:" + consent);

    /// <summary>
    /// The attempt is counted and journaled even without a configuration. A null one then only
    /// warns and returns, so callbacks waiting for initialization are not flushed; otherwise the
    /// configuration is stored first, so it is in place when they run.
    /// </summary>
    public override void Init(AnalyticsConfigTemplate? config)
    {
        Inits++;
        journal.Add(name + ":init");
        if (config is null)
        {
            WarningAboutNullConfig();
            return;
        }

        configuration = config;
        FlushInitCallBacks();
    }

    public override void SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object?>? additionalParameters, string? otherInfos)
    {
        if (ThrowOnTransaction)
        {
            throw new InvalidOperationException("store down");
        }

        CallingThreads.Add(Environment.CurrentManagedThreadId);
        Transactions.Add((status, productId, quantity, unitPrice));
        // Keeps the reference, not a copy, so a later change to the dictionary by the caller would
        // show up here.
        TransactionParameters.Add(additionalParameters);
        journal.Add(name + ":transaction:" + status);
    }

    public override void SendEvent(string key, float value, Dictionary<string, object?> parameters)
    {
        if (ThrowOnEvent)
        {
            throw new InvalidOperationException("library down");
        }

        CallingThreads.Add(Environment.CurrentManagedThreadId);
        Events.Add((key, value, parameters));
        // An event line is just name and key, such as "Facebook:level up", without the kind marker
        // that the lines for init, consent, transactions and properties carry.
        journal.Add(name + ":" + key);
    }

    public override void SetUserProperty(string propertyName, int value) => Property(propertyName, value);

    public override void SetUserProperty(string propertyName, float value) => Property(propertyName, value);

    public override void SetUserProperty(string propertyName, string value) => Property(propertyName, value);

    public override void SetUserProperty(string propertyName, bool value) => Property(propertyName, value);

    /// <summary>
    /// The four overloads meet here, and boxing keeps the type: an int 1 is recorded as an int and
    /// does not equal 1f or "1" in a comparison.
    /// </summary>
    private void Property(string propertyName, object value)
    {
        CallingThreads.Add(Environment.CurrentManagedThreadId);
        Properties.Add((propertyName, value));
        journal.Add(name + ":property:" + propertyName);
    }
}
