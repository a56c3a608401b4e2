using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>A failure of a back-office request: the back office's code and message, or a transport failure (<see cref="ERROR_STATUS.NETWORK_ERROR"/>).</summary>
public sealed class KorvelError : Exception
{
    public KorvelError(ERROR_STATUS code, string message)
        : base(message) => Code = code;

    /// <summary>From the answer's {"code": number, "message": text}; a missing code reads as <see cref="ERROR_STATUS.UNKNOWN_ERROR"/>.</summary>
    public KorvelError(JsonObject json)
        : base(KitJson.TextOf(json?["message"]) ?? string.Empty) =>
        Code = BackofficeJson.TryInt(json?["code"], out var code) ? (ERROR_STATUS)code : ERROR_STATUS.UNKNOWN_ERROR;

    public KorvelError()
        : this(ERROR_STATUS.UNKNOWN_ERROR, string.Empty)
    {
    }

    public KorvelError(string message)
        : this(ERROR_STATUS.UNKNOWN_ERROR, message)
    {
    }

    public KorvelError(string message, Exception innerException)
        : base(message, innerException) => Code = ERROR_STATUS.UNKNOWN_ERROR;

    public ERROR_STATUS Code { get; }

    public JsonObject ToJSON() => new() { ["code"] = (int)Code, ["message"] = Message };
}
