namespace Cellblock.Kit.Analytics.Providers.Adjust;

/// <summary>An event handed to the Adjust library: its token, callback parameters in order, revenue and transaction id.</summary>
public sealed class AdjustEvent(string eventToken)
{
    private readonly List<KeyValuePair<string, string>> _callbackParameters = [];

    public string EventToken { get; } = eventToken;

    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => _callbackParameters;

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    public string? TransactionId { get; set; }

    public void AddCallbackParameter(string key, string value) => _callbackParameters.Add(new(key, value));

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}
