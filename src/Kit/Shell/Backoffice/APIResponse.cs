using System.Text;
using System.Text.Json.Nodes;

namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>
/// A back-office answer: {"status": 0|1, "data": {…}, "errors": [{"code", "message"}]}. An unsuccessful response
/// always carries at least one error, so a caller can reject with its first one.
/// </summary>
public class APIResponse : JSONBasedClass
{
    private static readonly APIResponse Success = new((JsonObject?)new JsonObject { ["status"] = 1 });
    private static readonly APIResponse Fail = new((JsonObject?)new JsonObject { ["status"] = 0 });

    /// <summary>A copy of <see cref="SuccessResponse"/>.</summary>
    public APIResponse()
    {
        Status = KORVEL_STATUS.SUCCESS;
    }

    /// <summary>From an answer; null reads as an unsuccessful answer without a reason.</summary>
    public APIResponse(JsonObject? json)
    {
        Init(json ?? []);
    }

    /// <summary>A copy of another response.</summary>
    protected APIResponse(APIResponse other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Init(other.ToJSON());
    }

    public static APIResponse SuccessResponse => Success;

    public static APIResponse FailResponse => Fail;

    public KORVEL_STATUS Status { get; set; }

    public JsonObject? Data { get; set; }

    public List<KorvelError> Errors { get; } = [];

    public bool IsSuccess => Status == KORVEL_STATUS.SUCCESS;

    public override void Init(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Status = BackofficeJson.TryInt(json["status"], out var status) ? (KORVEL_STATUS)status : KORVEL_STATUS.ERROR;
        Data = json["data"] is JsonObject data ? data.DeepClone().AsObject() : null;
        Errors.Clear();
        if (json["errors"] is JsonArray errors)
        {
            foreach (var error in errors)
            {
                if (error is JsonObject e)
                {
                    Errors.Add(new KorvelError(e));
                }
            }
        }

        if (!IsSuccess && Errors.Count == 0)
        {
            // Nothing in the answer says what went wrong; callers still get one error to report.
            Errors.Add(new KorvelError(ERROR_STATUS.UNKNOWN_ERROR, "The back office answered without success and without an error."));
        }
    }

    public override JsonObject ToJSON()
    {
        var errors = new JsonArray();
        foreach (var error in Errors)
        {
            errors.Add((JsonNode)error.ToJSON());
        }

        return new JsonObject
        {
            ["data"] = Data?.DeepClone(),
            ["status"] = (int)Status,
            ["errors"] = errors,
        };
    }

    /// <summary>"Status : …", the data's JSON and the errors, one per block.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("Status : ").Append(Status).Append('\n');
        if (Data is not null)
        {
            sb.Append("Data : ").Append(Data.ToJsonString(KitJson.Nodes)).Append('\n');
        }

        if (Errors.Count > 0)
        {
            sb.Append("Errors : [");
            foreach (var error in Errors)
            {
                sb.Append("\tCode : ").Append(error.Code).Append('\n');
                sb.Append("\tMessage : ").Append(error.Message).Append('\n');
            }

            sb.Append(']');
        }

        return sb.ToString();
    }
}
