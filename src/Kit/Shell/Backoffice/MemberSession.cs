using System.Text.Json.Nodes;
using static Cellblock.Kit.Shell.WorkspaceSettings;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>
/// A member's back-office session for one environment, open while it has a token. Kept in memory only: a new
/// process starts logged out, and neither the token nor the text form of the session ever reaches a log. Any thread.
/// </summary>
public sealed class MemberSession
{
    // The desktop offers no hardware identifier (and the kit's device identifier is switched off), so an
    // administrator device is named once per process.
    private static readonly string ProcessDeviceId = "ADMIN_" + Guid.NewGuid().ToString("N");

    private readonly Lock _lock = new();
    private string? _token;
    private string _deviceId;

    public MemberSession(ENVIRONMENT environment, string? deviceId = null)
    {
        Environment = environment;
        _deviceId = deviceId ?? ProcessDeviceId;
    }

    public ENVIRONMENT Environment { get; }

    public string? Token
    {
        get
        {
            lock (_lock)
            {
                return _token;
            }
        }
    }

    public string DeviceId
    {
        get
        {
            lock (_lock)
            {
                return _deviceId;
            }
        }
    }

    public bool IsOpen => Token is not null;

    /// <summary>Opens the session with <paramref name="token"/>; the device id changes only when one is given.</summary>
    public void Open(string token, string? deviceId = null)
    {
        ArgumentNullException.ThrowIfNull(token);
        lock (_lock)
        {
            _token = token;
            _deviceId = deviceId ?? _deviceId;
        }
    }

    public void Close()
    {
        lock (_lock)
        {
            _token = null;
        }
    }

    /// <summary>{"token", "deviceId"}. Holds the token: never log it.</summary>
    public JsonObject ToJSON()
    {
        lock (_lock)
        {
            return new JsonObject { ["token"] = _token, ["deviceId"] = _deviceId };
        }
    }

    /// <summary>The environment and whether the session is open; never the token.</summary>
    public override string ToString() => $"{Environment} session {(IsOpen ? "open" : "closed")}";
}
