/*
 * Checks how TelvaneDataCacheConverter moves values from old preference keys to the current ones.
 * Each test writes old-form texts through Write, then either calls the converter directly or boots
 * the kit, which converts on its way to the first session, and reads the store or the published
 * messages back. The test class is created anew for each case, so each starts with its own host
 * and empty in-memory preferences.
 */
using System.Text.Json.Nodes;
using Cellblock.Kit.Telvane;
using Cellblock.Kit.Tests.Telvane.Support;

namespace Cellblock.Kit.Tests.Telvane;

/// <summary>The one-time move of an older client's stored preferences, written here by hand in their older form.</summary>
public sealed class TelvaneDataCacheConverterTests : IDisposable
{
    /// <summary>
    /// The quotes are part of the stored text: the old form holds some values as JSON strings
    /// inside a JSON string, and the tests expect them unwrapped.
    /// </summary>
    private const string OldUserId = "\"00112233445566778899aabbccddeeff\"";

    private readonly TelvaneHost _host = new();

    public void Dispose() => _host.Dispose();

    private void Write(string key, string text) => _host.Preferences.SetString(key, text);

    /// <summary>
    /// Mixes quoted values (country) with bare ones (city) and an empty one (ab_test_name), so one
    /// record covers all three forms.
    /// </summary>
    private static string OldRecord(string conversionValue) => new JsonObject
    {
        ["data"] = new JsonArray(new JsonObject
        {
            ["user_id"] = OldUserId,
            ["app_slug"] = "\"old-slug\"",
            ["ab_test_name"] = "",
            ["conversion_value"] = conversionValue,
            ["nb_sessions"] = 4,
            ["idfa"] = "\"old-idfa\"",
            ["country"] = "\"France\"",
            ["country_code"] = "FR",
            ["city"] = "Lyon",
            ["gender"] = "f",
            ["last_session_date"] = "2024-04-30T08:00:00Z",
            ["current_session_date"] = "2024-05-01T09:30:00Z",
            ["install_date"] = "2024-04-01T07:00:00Z",
            ["install_version"] = "0.0.9",
        }),
    }.ToJsonString();

    [Fact]
    public void A_fresh_install_only_marks_the_migration_as_done()
    {
        TelvaneDataCacheConverter.ConvertOldDataCache();

        Assert.Equal(1, _host.Preferences.GetInt(TelvaneDataCacheConverter.ConversionDoneKey));
        foreach (var key in new[] { "GoogleTelvaneUserProps", "GoogleTelvaneTotalPlaytime", "CommonTelvaneData", "key_for_keys", "DataCache_Keys" })
        {
            Assert.False(_host.Preferences.HasKey(key), key);
        }
    }

    /// <summary>
    /// A quoted number is unwrapped and parsed to 7; text that is no number becomes -1.
    /// </summary>
    [Theory]
    [InlineData("\"7\"", 7)]
    [InlineData("n/a", -1)]
    public void The_old_record_becomes_the_record_the_first_load_continues_from(string conversionValue, int expected)
    {
        Write("CommonTelvaneDataStore", OldRecord(conversionValue));

        // No direct converter call here: the move has to happen during the boot, before the client
        // loads its record.
        _host.Boot();
        var start = _host.WaitForEvents(0, "session start").Single();

        var record = _host.StoredRecord();
        Assert.Equal("00112233445566778899aabbccddeeff", record["userId"]!.GetValue<string>());
        Assert.Equal("old-slug", record["appSlug"]!.GetValue<string>());
        // The old empty string arrives as null, not as an empty text.
        Assert.Null(record["abTestName"]);
        Assert.Equal(expected, record["conversionValue"]!.GetValue<int>());
        // The old count was 4, and the session started by this boot makes it 5.
        Assert.Equal(5, record["nb_sessions"]!.GetValue<int>());
        Assert.Equal("old-idfa", record["idfa"]!.GetValue<string>());
        Assert.Equal(("France", "FR", "Lyon", "f"), (record["country"]!.GetValue<string>(), record["countryCode"]!.GetValue<string>(), record["city"]!.GetValue<string>(), record["gender"]!.GetValue<string>()));
        // The old current session (09:30) is now the last one; the older 08:00 date is dropped.
        Assert.Equal("2024-05-01T09:30:00Z", record["lastSessionDate"]!.GetValue<string>());
        Assert.Equal(("2024-04-01T07:00:00Z", "0.0.9"), (record["installDate"]!.GetValue<string>(), record["installVersion"]!.GetValue<string>()));
        Assert.Null(record["conversionValueVersion"]);
        Assert.False(_host.Preferences.HasKey("CommonTelvaneDataStore"));

        Assert.Equal("00112233445566778899aabbccddeeff", start["user_id"]);
        Assert.Equal("5", start["session_number"]);
        // With -1 the attribute is left out of the event altogether, so the lookup gives null.
        Assert.Equal(expected == -1 ? null : "7", start.Attributes.GetValueOrDefault("conversion_value"));
    }

    [Fact]
    public void Old_user_properties_and_play_time_are_read_back_as_the_client_stores_them()
    {
        // The third key contains quotes, to show that keys survive escaping on the way in and out.
        Write("GoogleTelvaneDataStore", """{"data":[{"user_properties":{"level":3,"skin":"red","say \"hi\"":"yes"},"total_play_time":42.5}]}""");

        TelvaneDataCacheConverter.ConvertOldDataCache();

        var stored = JsonNode.Parse(_host.Preferences.GetString("GoogleTelvaneUserProps"))!;
        // Keys and values are parallel arrays, so position 0 in both belongs to "level".
        Assert.Equal(["level", "skin", "say \"hi\""], stored["keys"]!.AsArray().Select(k => k!.GetValue<string>()));
        Assert.Equal(3, stored["values"]![0]!.GetValue<int>());
        Assert.Equal("red", stored["values"]![1]!.GetValue<string>());
        Assert.Equal(42.5f, _host.Preferences.GetFloat("GoogleTelvaneTotalPlaytime"));

        _host.Boot();
        _host.PumpUntil(() => _host.UserProperties.Count >= 1, "the init user properties");

        var props = _host.UserProperties[0];
        Assert.Equal(("3", "red", "yes"), (props["level"], props["skin"], props["say \"hi\""]));
        // The stored 42.5 is published without its fraction.
        Assert.Equal("42", props["total_play_time"]);
        Assert.False(_host.Preferences.HasKey("GoogleTelvaneDataStore"));
    }

    /// <summary>
    /// A null expectation means the key itself is gone, as opposed to holding an empty list.
    /// </summary>
    [Theory]
    [InlineData("""["GoogleTelvaneDataStore","gdpr_user","CommonTelvaneDataStore"]""", """["gdpr_user"]""")]
    [InlineData("""["GoogleTelvaneDataStore","CommonTelvaneDataStore"]""", null)]
    [InlineData("""["gdpr_user"]""", """["gdpr_user"]""")]
    public void The_logout_list_loses_the_old_keys_and_goes_when_nothing_else_is_left(string before, string? after)
    {
        Write("key_for_keys", before);

        TelvaneDataCacheConverter.ConvertOldDataCache();

        Assert.Equal(after, _host.Preferences.HasKey("key_for_keys") ? _host.Preferences.GetString("key_for_keys") : null);
    }

    [Fact]
    public void Unreadable_old_texts_are_deleted_and_a_second_start_never_touches_the_old_keys_again()
    {
        Write("GoogleTelvaneDataStore", "not json");
        // Valid JSON, but an array instead of the expected object, so it is dropped like the
        // broken text above.
        Write("CommonTelvaneDataStore", "[1,2]");
        TelvaneDataCacheConverter.ConvertOldDataCache();
        Assert.False(_host.Preferences.HasKey("GoogleTelvaneDataStore"));
        Assert.False(_host.Preferences.HasKey("CommonTelvaneDataStore"));
        Assert.False(_host.Preferences.HasKey("CommonTelvaneData"));

        // The first call has marked the migration as done even though nothing could be read, so
        // this good record stays where it is and no new one appears.
        Write("CommonTelvaneDataStore", OldRecord("\"7\""));
        TelvaneDataCacheConverter.ConvertOldDataCache();

        Assert.True(_host.Preferences.HasKey("CommonTelvaneDataStore"));
        Assert.False(_host.Preferences.HasKey("CommonTelvaneData"));
    }
}
