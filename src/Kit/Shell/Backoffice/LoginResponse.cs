namespace Cellblock.Kit.Shell.Backoffice;

/// <summary>A response to a start-up or login: whether the account is new and which account it was merged from.</summary>
public sealed class LoginResponse : APIResponse
{
    private static readonly LoginResponse Valid = new(SuccessResponse);
    private static readonly LoginResponse Invalid = new(FailResponse);

    public LoginResponse()
    {
    }

    public LoginResponse(APIResponse response)
        : base(response)
    {
        IsNewUser = BackofficeJson.Bool(Data?["new_user"]);
        MergeFrom = KitJson.TextOf(Data?["mergeFrom"]);
    }

    public static LoginResponse ValidResponse => Valid;

    public static LoginResponse InvalidResponse => Invalid;

    public bool IsNewUser { get; }

    public string? MergeFrom { get; }
}
