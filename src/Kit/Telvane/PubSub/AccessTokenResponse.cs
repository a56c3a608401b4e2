namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>The part of the token endpoint's answer that is read.</summary>
internal sealed class AccessTokenResponse
{
#pragma warning disable IDE1006, SA1307 // the endpoint's member name
    public string? access_token;
#pragma warning restore IDE1006, SA1307
}
