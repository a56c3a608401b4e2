/*
 * Checks how PubSubSettings builds its addresses and key path, from its defaults and from a JSON
 * file that overrides some members. Settings are compared by value, so a single assertion against
 * a new instance covers the whole shipped record.
 */
using Cellblock.Kit.Telvane.PubSub;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Telvane.PubSub;

public sealed class PubSubSettingsTests
{
    [Fact]
    public void The_shipped_record_publishes_to_googles_endpoints_for_the_project()
    {
        using var kit = new KitHost(RepositoryContent.Root);

        var settings = PubSubSettings.Current;

        Assert.Equal(new PubSubSettings(), settings);
        Assert.Equal("https://www.googleapis.com/oauth2/v4/token", settings.TokenEndpoint);
        Assert.Equal("https://pubsub.googleapis.com/v1/projects/korvel-api/topics/user_event:publish", settings.EventsRoute);
        Assert.Equal("https://pubsub.googleapis.com/v1/projects/korvel-api/topics/user_property:publish", settings.UserPropertiesRoute);
        Assert.Equal(Path.Combine(RepositoryContent.Root, "PubSubGCP", "korvel-api.p12"), settings.KeyFilePath(kit.World));
        // The path is only computed: no key file lies in the repository, and reading the setting
        // must not need one.
        Assert.False(File.Exists(settings.KeyFilePath(kit.World)));
    }

    [Fact]
    public void The_record_text_never_shows_the_key_password()
    {
        // A record's generated ToString prints its public properties, so the password has to be
        // kept out on purpose. The Issuer check shows that the rest of the text is still there.
        var text = new PubSubSettings { KeyPassword = "s3cret" }.ToString();

        Assert.DoesNotContain("s3cret", text, StringComparison.Ordinal);
        Assert.Contains("Issuer", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_file_replaces_the_members_it_names_and_keeps_an_absolute_key_path()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "local.json");
        var key = Path.Combine(temp.Path, "key.p12");
        // The comment and the trailing comma are deliberate: ReadFile has to accept both. The key
        // path goes through the serializer because Windows backslashes must be escaped in JSON.
        File.WriteAllText(file, $$"""
            {
              // a local endpoint
              "PubSubBaseUrl": "http://127.0.0.1:8085",
              "Project": "my-project",
              "KeyFile": {{System.Text.Json.JsonSerializer.Serialize(key)}},
            }
            """);

        var settings = PubSubSettings.ReadFile(file);

        Assert.Equal("http://127.0.0.1:8085/v1/projects/my-project/topics/user_event:publish", settings.EventsRoute);
        Assert.Equal(new PubSubSettings().TokenEndpoint, settings.TokenEndpoint);
        // An absolute path is returned unchanged, so no world is needed to resolve it and null
        // will do.
        Assert.Equal(key, settings.KeyFilePath(null));
    }
}
