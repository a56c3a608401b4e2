using System.Globalization;
using System.Text;
using System.Text.Json;
using Cellblock.Engine;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>
/// Where and as whom the transport publishes: content/settings/Telvane/PubSubSettings.json, or the record a host
/// sets with <see cref="Override"/> for one run. Defaults are Google's own endpoints and the shipped key file.
/// </summary>
public sealed record PubSubSettings
{
    public const string RecordName = "Telvane/PubSubSettings";

    private static readonly JsonSerializerOptions FileOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        TypeInfoResolver = KitRecordJson.Default,
    };

    private static volatile PubSubSettings? _override;

    /// <summary>OAuth 2.0 token endpoint; also the JWT's audience.</summary>
    public string TokenEndpoint { get; init; } = "https://www.googleapis.com/oauth2/v4/token";

    /// <summary>Base address of the Pub/Sub REST service; a route starting with it is a Pub/Sub route.</summary>
    public string PubSubBaseUrl { get; init; } = "https://pubsub.googleapis.com";

    public string Project { get; init; } = "korvel-api";

    /// <summary>The events topic, relative to the project.</summary>
    public string EventTopicPath { get; init; } = "topics/user_event";

    /// <summary>The user-property topic, relative to the project.</summary>
    public string UserPropertyTopicPath { get; init; } = "topics/user_property";

    /// <summary>The service account's e-mail address, the JWT's issuer.</summary>
    public string Issuer { get; init; } = string.Empty;

    /// <summary>PKCS #12 key file of the service account: relative to the content folder, or absolute.</summary>
    public string KeyFile { get; init; } = "PubSubGCP/korvel-api.p12";

    /// <summary>Password of the key file. Never logged.</summary>
    public string KeyPassword { get; init; } = "quietmoose";

    /// <summary>Replaces the content record for this process (the desktop's --pubsub-settings); null uses the content record.</summary>
    public static PubSubSettings? Override
    {
        get => _override;
        set => _override = value;
    }

    /// <summary>The record in force: the override, else the content record, else the defaults.</summary>
    public static PubSubSettings Current => _override ?? KitSettings.Load<FileForm>(RecordName)?.ToSettings() ?? new PubSubSettings();

    /// <summary>The events route: base address, project and topic with the publish verb.</summary>
    public string EventsRoute => Route(EventTopicPath);

    public string UserPropertiesRoute => Route(UserPropertyTopicPath);

    /// <summary>Reads a record of this form from a file; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static PubSubSettings ReadFile(string path)
    {
        try
        {
            var record = JsonSerializer.Deserialize(File.ReadAllBytes(path), Cellblock.Engine.Content.ContentJson.InfoOf<FileForm>(FileOptions))
                ?? throw new InvalidDataException($"{path} holds no record.");
            return record.ToSettings().Checked(path);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not a transport settings record: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The key file's full path: as given when absolute, else under the world's content folder.</summary>
    public string KeyFilePath(World? world) =>
        Path.IsPathRooted(KeyFile) || world is null ? KeyFile : Path.Combine(world.Content.Root, KeyFile);

    private string Route(string topicPath) => $"{PubSubBaseUrl.TrimEnd('/')}/v1/projects/{Project}/{topicPath.Trim('/')}:publish";

    private PubSubSettings Checked(string path)
    {
        foreach (var (name, address) in new[] { (nameof(TokenEndpoint), TokenEndpoint), (nameof(PubSubBaseUrl), PubSubBaseUrl) })
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            {
                throw new InvalidDataException($"{path}: {name} must be an absolute http(s) address, not '{address}'.");
            }
        }

        return this;
    }

    // The generated text would show the key password.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append(CultureInfo.InvariantCulture, $"TokenEndpoint = {TokenEndpoint}, PubSubBaseUrl = {PubSubBaseUrl}, Project = {Project}, ");
        builder.Append(CultureInfo.InvariantCulture, $"EventTopicPath = {EventTopicPath}, UserPropertyTopicPath = {UserPropertyTopicPath}, Issuer = {Issuer}, KeyFile = {KeyFile}");
        return true;
    }

    /// <summary>
    /// The record as files hold it. Generated metadata sets init-only members through the constructor, so a member a
    /// file leaves out would lose its default: files are read into this settable form, which starts from the defaults.
    /// </summary>
    internal sealed class FileForm
    {
        private static readonly PubSubSettings Defaults = new();

        public string TokenEndpoint { get; set; } = Defaults.TokenEndpoint;

        public string PubSubBaseUrl { get; set; } = Defaults.PubSubBaseUrl;

        public string Project { get; set; } = Defaults.Project;

        public string EventTopicPath { get; set; } = Defaults.EventTopicPath;

        public string UserPropertyTopicPath { get; set; } = Defaults.UserPropertyTopicPath;

        public string Issuer { get; set; } = Defaults.Issuer;

        public string KeyFile { get; set; } = Defaults.KeyFile;

        public string KeyPassword { get; set; } = Defaults.KeyPassword;

        public PubSubSettings ToSettings() => new()
        {
            TokenEndpoint = TokenEndpoint,
            PubSubBaseUrl = PubSubBaseUrl,
            Project = Project,
            EventTopicPath = EventTopicPath,
            UserPropertyTopicPath = UserPropertyTopicPath,
            Issuer = Issuer,
            KeyFile = KeyFile,
            KeyPassword = KeyPassword,
        };
    }
}
