using Cellblock.Engine;
using Cellblock.Engine.UI;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Privacy;

/// <summary>A link of the pop-up: its label shows the address, its click opens it in the system's browser.</summary>
public sealed class URLLinkBehaviour : Component
{
#pragma warning disable IDE1006 // authored field name
    public string url = string.Empty;
#pragma warning restore IDE1006

    public Text? Label;

    /// <summary>Where links open; the desktop's browser unless replaced (tests).</summary>
    public static IBrowser Browser { get; set; } = new SystemBrowser();

    public void SetText(string text)
    {
        if (Label is not null)
        {
            Label.Value = text;
        }
    }

    /// <summary>The link's click. Only absolute http and https addresses are opened.</summary>
    public void GoToUrl()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
        {
            ShellLog.LogWarning(ShellLog.LogSource.GDPR, "Not a web address, not opened: " + url);
            return;
        }

        Browser.Open(address);
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(url))
        {
            SetText(url);
        }
    }
}
