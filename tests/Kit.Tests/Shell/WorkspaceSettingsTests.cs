/*
 * Checks how WorkspaceSettings takes in values, turns an environment into an address or symbol,
 * and writes itself back as JSON. Init and Save read a JSON object with camel-case names into an
 * existing instance, while a record loaded through a KitHost comes from a settings file with
 * Pascal-case names. Many tests work on a fresh instance; those that start a host read the static
 * record, which Dispose resets.
 */
using System.Text.Json.Nodes;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Tests.Support;
using static Cellblock.Kit.Shell.WorkspaceSettings;

namespace Cellblock.Kit.Tests.Shell;

public sealed class WorkspaceSettingsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        KitHost.ResetStatics();
        _temp.Dispose();
    }

    [Fact]
    public void Init_takes_the_members_present_and_a_local_environment_points_at_the_local_server()
    {
        var settings = new WorkspaceSettings();

        settings.Init(JsonNode.Parse("""{"environment":"LOCAL","localIP":"10.0.0.7","requestTimeout":1500,"customSymbols":["A","B"]}""")!.AsObject());

        Assert.Equal(ENVIRONMENT.LOCAL, settings.Environment);
        Assert.Equal("http://10.0.0.7:3000", settings.GetUrl());
        Assert.Equal(1500, settings.RequestTimeout);
        Assert.Equal(["A", "B"], settings.CustomSymbols);
        Assert.Equal("QZ_LOCAL", settings.GetEnvironmentSymbol());
    }

    [Theory]
    [InlineData("""{"environment":"STAGING"}""")]
    [InlineData("""{"environment":"local"}""")]
    [InlineData("""{"environment":1}""")]
    [InlineData("""{}""")]
    public void An_environment_that_names_no_value_changes_nothing(string json)
    {
        // LOCAL is not the default, so a reader that fell back to the default on bad input would
        // be caught. The rows show that a name must match exactly, including case, and that a
        // number is not taken as an environment.
        var settings = new WorkspaceSettings { Environment = ENVIRONMENT.LOCAL, LocalIP = "a" };

        settings.Init(JsonNode.Parse(json)!.AsObject());
        // A null object is accepted and leaves the settings as they are.
        settings.Init(null);

        Assert.Equal(ENVIRONMENT.LOCAL, settings.Environment);
        Assert.Equal("a", settings.LocalIP);
    }

    /// <summary>
    /// The value counts, not its notation: 7000.0, "7000" and 7e3 all give 7000. A fraction, a
    /// negative number or a word is refused, and the default of 5000 stays.
    /// </summary>
    [Theory]
    [InlineData("7000", 7000)]
    [InlineData("7000.0", 7000)]
    [InlineData("\"7000\"", 7000)]
    [InlineData("7e3", 7000)]
    [InlineData("7000.5", 5000)]
    [InlineData("-1", 5000)]
    [InlineData("\"soon\"", 5000)]
    public void A_request_timeout_is_taken_when_it_is_a_whole_number_of_milliseconds_however_written(string written, int expected)
    {
        var settings = new WorkspaceSettings();

        // The text is pasted in as raw JSON, so the rows with escaped quotes arrive as strings and
        // the others as numbers.
        settings.Init(JsonNode.Parse($$"""{"requestTimeout":{{written}}}""")!.AsObject());

        Assert.Equal(expected, settings.RequestTimeout);
    }

    [Fact]
    public void The_kit_always_runs_against_production_and_its_host_is_a_setting()
    {
        var content = _temp.WriteSettings("WorkspaceSettings", """{"Environment":"LOCAL","LocalIP":"192.168.1.2","ProductionHost":"office.test"}""");
        using var kit = new KitHost(content);

        var settings = Get();

        Assert.Equal(ENVIRONMENT.LOCAL, settings.Environment);
        // The record keeps LOCAL, yet the static GetEnvironment answers PRODUCTION. GetUrl without
        // an argument follows the record, so a caller that wants the production address has to
        // pass that environment.
        Assert.Equal(ENVIRONMENT.PRODUCTION, GetEnvironment());
        Assert.Equal("http://192.168.1.2:3000", settings.GetUrl());
        Assert.Equal("https://office.test", settings.GetUrl(ENVIRONMENT.PRODUCTION));
        Assert.Equal(5000, settings.RequestTimeout);
    }

    [Fact]
    public void The_shipped_record_names_a_production_host_and_the_defaults_apply_without_one()
    {
        using (new KitHost(RepositoryContent.Root))
        {
            Assert.StartsWith("https://", WorkspaceSettings.Instance.GetUrl(ENVIRONMENT.PRODUCTION));
            Assert.Equal(ENVIRONMENT.PRODUCTION, WorkspaceSettings.Instance.Environment);
        }

        // The first host is disposed before this one starts, and the defaults read here show that
        // its record does not carry over.
        using (new KitHost(_temp.ContentRoot))
        {
            Assert.Equal((ENVIRONMENT.PRODUCTION, "", 5000), (WorkspaceSettings.Instance.Environment, WorkspaceSettings.Instance.LocalIP, WorkspaceSettings.Instance.RequestTimeout));
            // The default environment is PRODUCTION but no host is set, so GetUrl throws instead
            // of returning an address without a host.
            Assert.Throws<InvalidOperationException>(() => WorkspaceSettings.Instance.GetUrl());
        }
    }

    [Fact]
    public void An_unknown_environment_value_has_no_address()
    {
        // The two methods treat an undefined value differently: GetUrl throws, while
        // GetEnvironmentSymbol returns an empty string.
        var e = Assert.Throws<InvalidOperationException>(() => new WorkspaceSettings().GetUrl((ENVIRONMENT)7));
        Assert.Equal("You have to specify your environment in the Korvel Admin Editor Settings Window.", e.Message);
        Assert.Equal("", new WorkspaceSettings { Environment = (ENVIRONMENT)7 }.GetEnvironmentSymbol());
    }

    [Fact]
    public void ToJSON_writes_the_environment_by_name_and_the_local_address_only_when_set()
    {
        var settings = new WorkspaceSettings { CustomSymbols = ["X"] };
        // The comparison is on text, so the order of the properties is fixed too. An empty localIP
        // is still written, and null alone leaves it out.
        Assert.Equal("""{"environment":"PRODUCTION","requestTimeout":5000,"customSymbols":["X"],"localIP":""}""", settings.ToJSON().ToJsonString());

        settings.LocalIP = null;
        Assert.Equal("""{"environment":"PRODUCTION","requestTimeout":5000,"customSymbols":["X"]}""", settings.ToJSON().ToJsonString());
    }

    [Fact]
    public void Save_with_a_symbol_map_replaces_the_custom_symbols_in_order()
    {
        var settings = new WorkspaceSettings { CustomSymbols = ["OLD"] };

        // Here customSymbols is a map and not the array that Init is given above. Its keys become
        // the list in document order, "A" is kept although its value is false, and "OLD" is
        // dropped.
        settings.Save(JsonNode.Parse("""{"environment":"LOCAL","customSymbols":{"B":true,"A":false}}""")!.AsObject());

        Assert.Equal(["B", "A"], settings.CustomSymbols);
        Assert.Equal(ENVIRONMENT.LOCAL, settings.Environment);
    }
}
