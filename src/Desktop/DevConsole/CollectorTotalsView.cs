using System.Globalization;
using System.Text.Json;

namespace Cellblock.Desktop.DevConsole;

/// <summary>
/// The local analytics collector's totals for the console's analytics page. Reading the lines never waits on the
/// network: it starts a poll of the collector's summary on the pool at most every <see cref="PollInterval"/> and shows
/// the last answer, so a slow or missing collector never holds a frame.
/// </summary>
internal sealed class CollectorTotalsView
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(3);

    private readonly Uri _summary;
    private readonly HttpClient _http;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private IReadOnlyList<string> _lines;
    private DateTimeOffset _lastPoll = DateTimeOffset.MinValue;
    private bool _polling;

    public CollectorTotalsView(Uri collector, TimeProvider? time = null, HttpClient? http = null)
    {
        _summary = new Uri(collector, "/api/summary");
        _time = time ?? TimeProvider.System;
        _http = http ?? new HttpClient { Timeout = RequestTimeout };
        _lines = [Title, "  waiting for the first answer"];
    }

    private string Title => $"Collector {_summary.GetLeftPart(UriPartial.Authority)}:";

    /// <summary>The last known totals; starts a poll when the last one is old enough and none is running.</summary>
    public IReadOnlyList<string> Lines()
    {
        lock (_lock)
        {
            var now = _time.GetUtcNow();
            if (!_polling && now - _lastPoll >= PollInterval)
            {
                _polling = true;
                _lastPoll = now;
                _ = Task.Run(Poll);
            }

            return _lines;
        }
    }

    /// <summary>Waits for a poll in flight to finish (tests).</summary>
    internal async Task<IReadOnlyList<string>> PollNowAsync()
    {
        lock (_lock)
        {
            _polling = true;
            _lastPoll = _time.GetUtcNow();
        }

        await Poll();
        lock (_lock)
        {
            return _lines;
        }
    }

    private async Task Poll()
    {
        IReadOnlyList<string> lines;
        try
        {
            using var answer = await _http.GetAsync(_summary).ConfigureAwait(false);
            lines = answer.IsSuccessStatusCode
                ? Describe(await answer.Content.ReadAsStringAsync().ConfigureAwait(false))
                : [Title, $"  collector not answering (HTTP {(int)answer.StatusCode})"];
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            lines = [Title, "  collector not answering"];
        }

        lock (_lock)
        {
            _lines = lines;
            _polling = false;
        }
    }

    /// <summary>The summary's totals as console lines: overall counts, per topic, rejections by reason, faults.</summary>
    private List<string> Describe(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var totals = doc.RootElement.GetProperty("totals");
        var lines = new List<string>
        {
            Title,
            $"  received {Count(totals, "received")}, duplicates {Count(totals, "duplicates")}, rejected {Count(totals, "rejected")}, longest delay {Delay(totals)}",
        };
        foreach (var topic in totals.GetProperty("topics").EnumerateObject())
        {
            lines.Add($"  {topic.Name}: {Count(topic.Value, "received")} received, {Count(topic.Value, "duplicates")} duplicates, longest delay {Delay(topic.Value)}");
        }

        foreach (var reason in totals.GetProperty("rejectedByReason").EnumerateObject())
        {
            lines.Add($"  rejected {reason.Name}: {reason.Value.GetInt64().ToString(CultureInfo.InvariantCulture)}");
        }

        if (doc.RootElement.TryGetProperty("faults", out var faults))
        {
            var active = faults.EnumerateObject()
                .Where(f => f.Name != "failStatus" && f.Value.ValueKind == JsonValueKind.Number && f.Value.GetDouble() > 0)
                .Select(f => $"{f.Name} {f.Value.GetRawText()}")
                .ToList();
            lines.Add("  faults: " + (active.Count == 0 ? "none" : string.Join(", ", active)));
        }

        return lines;
    }

    private static string Count(JsonElement element, string name) =>
        element.GetProperty(name).GetInt64().ToString(CultureInfo.InvariantCulture);

    private static string Delay(JsonElement element) =>
        element.TryGetProperty("longestDelayMs", out var ms) && ms.ValueKind == JsonValueKind.Number
            ? (ms.GetInt64() / 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + " s"
            : "-";
}
