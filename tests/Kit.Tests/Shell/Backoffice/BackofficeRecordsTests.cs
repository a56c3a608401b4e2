/*
 * Checks how the client's small records turn raw input into typed values: JSON into responses,
 * file names into media types, and device cultures into back-office language codes. The tests are
 * independent and compare whole strings or tuples, so a change of field order or spacing in an
 * output fails them. xUnit builds a new instance per test, so the host in the field starts before
 * the test body and is disposed after it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Shell.Backoffice;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Shell.Backoffice;

/// <summary>The client's plain records: responses, files, the application record and the language table.</summary>
public sealed class BackofficeRecordsTests : IDisposable
{
    private readonly KitHost _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void A_response_reads_status_data_and_errors_and_writes_its_json_and_text_forms()
    {
        // Status 0 reads as a failure. Code 601 has a named enum member, while 42 is carried
        // through as a bare number and prints as "42" in the text form.
        var response = new APIResponse(JsonNode.Parse("""{"status":0,"data":{"a":1},"errors":[{"code":601,"message":"m"},{"code":42,"message":"odd"}]}""")!.AsObject());

        Assert.False(response.IsSuccess);
        Assert.Equal([ERROR_STATUS.WRONG_TOKEN, (ERROR_STATUS)42], response.Errors.Select(e => e.Code));
        // The input puts status first but the written JSON puts data first, so the writer uses its
        // own order and does not echo the source.
        Assert.Equal("""{"data":{"a":1},"status":0,"errors":[{"code":601,"message":"m"},{"code":42,"message":"odd"}]}""", response.ToJSON().ToJsonString());
        Assert.Equal("Status : ERROR\nData : {\"a\":1}\nErrors : [\tCode : WRONG_TOKEN\n\tMessage : m\n\tCode : 42\n\tMessage : odd\n]", response.ToString());
        Assert.Equal("Status : SUCCESS\n", new APIResponse().ToString());
        // The cast picks the JSON constructor, and a null body must count as a failure instead of
        // throwing.
        Assert.False(new APIResponse((JsonObject?)null).IsSuccess);
    }

    [Fact]
    public void A_login_response_reads_the_new_user_flag_and_the_merge_source()
    {
        var login = new LoginResponse(new APIResponse(JsonNode.Parse("""{"status":1,"data":{"new_user":true,"mergeFrom":"old-id"}}""")!.AsObject()));

        Assert.Equal((true, true, "old-id"), (login.IsSuccess, login.IsNewUser, login.MergeFrom));
        Assert.True(LoginResponse.ValidResponse.IsSuccess);
        Assert.False(LoginResponse.InvalidResponse.IsSuccess);
    }

    [Theory]
    [InlineData("shot.png", "image/png")]
    [InlineData("a.b.json", "text/json")]
    [InlineData("pack.assetbundle", "text")]
    [InlineData("notes.txt", null)]
    [InlineData("noextension", null)]
    public void A_file_type_follows_the_last_extension(string name, string? type) => Assert.Equal(type, new FormFile([], name).MimeType);

    [Fact]
    public void A_file_read_from_a_path_is_named_after_it_and_an_unreadable_one_is_logged_without_bytes()
    {
        // The random name keeps parallel runs from sharing a file, and the finally block deletes
        // it even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), "cellblock-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{}");
        KitHost.ShowAllSources();
        using var log = Log.Capture();
        try
        {
            var file = new FormFile(path);
            var missing = new FormFile("/no/such/dir/x.png");

            // The name is what follows the last slash, and the length 2 is the two bytes of "{}".
            Assert.Equal((path[(path.LastIndexOf('/') + 1)..], "text/json", 2), (file.Name, file.MimeType, file.Bytes!.Length));
            Assert.Equal(("x.png", null), (missing.Name, missing.Bytes));
            Assert.Single(log.Lines, l => l.StartsWith("[shell]: ", StringComparison.Ordinal) && l.Contains("x.png", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Region matters only for some languages: fr-FR drops it, pt-BR and zh-TW keep it in lower
    /// case, and zh-CN falls back to plain zh. The empty name is the invariant culture, which gives
    /// en.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "fr")]
    [InlineData("de", "de")]
    [InlineData("pt-BR", "pt-br")]
    [InlineData("zh-TW", "zh-tw")]
    [InlineData("zh-CN", "zh")]
    [InlineData("nb-NO", "no")]
    [InlineData("", "en")]
    public void Device_languages_map_to_the_back_offices_codes_from_the_shipped_table(string culture, string code)
    {
        using var shipped = new KitHost(RepositoryContent.Root);

        Assert.Equal(code, BackofficeLanguageCodes.Instance.CodeFor(CultureInfo.GetCultureInfo(culture)));
    }
}
