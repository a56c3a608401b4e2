/*
 * Holds the strings that name events, transactions and user properties, and groups some of them
 * into arrays of reserved names. The arrays are built from the constants once, when the type is
 * initialised, so a changed constant carries into each array that lists it. Transaction names are
 * composed rather than written out: TransactionEventName joins the lower-cased enum member name to
 * TRANSAC_EVENT_NAME, so renaming a PURCHASE_STATUS member also renames its event.
 */
using Cellblock.Kit.Analytics;

namespace Cellblock.Kit.Telvane;

/// <summary>The backend's vocabulary, and the reserved lists the client checks names and keys against (ordinal).</summary>
public static class Keys
{
    public const string INIT_EVENT_NAME = "session_start";
    /// <summary>
    /// Also the suffix of the composed transaction names: START gives "start purchase", so a new
    /// value here changes each entry of transacPossibleNames.
    /// </summary>
    public const string TRANSAC_EVENT_NAME = "purchase";
    public const string PROD_ID = "product_id";
    public const string CURR_CODE = "currency_code";
    public const string QTY = "quantity";
    public const string U_PRICE = "unit_price";
    public const string IAP_REVENUE = "iap_total";
    public const string FUNNEL_ID = "purchase_funnel_id";
    /// <summary>
    /// Left out of transacReservedKeys, so a transaction counts as complete without it.
    /// </summary>
    public const string TRANSAC_OTHER_INFOS = "other_infos";
    public const string EVENT_NAME = "name";
    public const string EVENT_VALUE = "value";
    public const string EVENT_ID = "id";
    public const string APP_SLUG = "app_slug";
    public const string PLATFORM = "platform";
    /// <summary>
    /// Reserved in both lists: an event parameter or a custom user property called "user_id"
    /// becomes "custom_user_id".
    /// </summary>
    public const string USER_ID = "user_id";
    public const string SESSION_ID = "session_id";
    /// <summary>
    /// Reserved for events, whereas NB_SESSIONS is the separate name reserved for user properties;
    /// the two strings are not interchangeable.
    /// </summary>
    public const string SESSION_NB = "session_number";
    public const string SESSION_PLAY_TIME = "session_play_time";
    /// <summary>
    /// Reserved for events and user properties alike, unlike SESSION_PLAY_TIME, which only the
    /// event list holds.
    /// </summary>
    public const string TOTAL_PLAY_TIME = "total_play_time";
    public const string APP_VERSION = "app_version";
    public const string CONVERSION_VALUE = "conversion_value";
    public const string BATCH_ID = "batch_id";
    public const string APP_BUILD = "app_build";
    public const string ANALYTICS_VERSION = "analytics_center_version";
    public const string TELVANE_VERSION = "telvane_version";
    public const string PUBSUB_VERSION = "pubsub_wrapper_version";
    public const string IDFA = "idfa";
    /// <summary>
    /// Reserved for user properties only, while IDFA is in both lists.
    /// </summary>
    public const string IDFV = "idfv";
    /// <summary>
    /// This and the other location names, down to CITY, are reserved for user properties only, so
    /// an event's own "country" is not matched by eventReservedKeys and keeps its key.
    /// </summary>
    public const string COUNTRY = "country";
    public const string COUNTRY_CODE = "country_code";
    public const string CONTINENT = "continent";
    public const string REGION = "region";
    public const string CITY = "city";
    public const string GENDER = "gender";
    public const string NB_SESSIONS = "nb_sessions";
    public const string LAST_SESSION_DATE = "last_session_date";
    public const string INSTALL_DATE = "install_date";
    public const string INSTALL_VERSION = "install_version";
    public const string DEVICE_MODEL = "device_model";
    public const string OS_VERSION = "os_version";
    /// <summary>
    /// Reserved for events together with AB_GROUP_NAME; userPropReservedKeys holds neither.
    /// </summary>
    public const string AB_TEST_NAME = "ab_test_name";
    public const string AB_GROUP_NAME = "ab_group_name";
    public const string CONV_VALUE_VERSION = "conv_value_version";

#pragma warning disable IDE1006, CA1819 // the kit's names; the arrays are what the renaming takes
    /// <summary>Keys an event may not carry as its own: they move to "custom_" + key.</summary>
    public static readonly string[] eventReservedKeys =
    [
        EVENT_NAME, EVENT_VALUE, APP_SLUG, PLATFORM, USER_ID, IDFA, SESSION_ID, SESSION_NB, TOTAL_PLAY_TIME,
        SESSION_PLAY_TIME, APP_VERSION, AB_TEST_NAME, AB_GROUP_NAME, EventParametersKeys.DEVICE_ID, BATCH_ID, APP_BUILD,
        ANALYTICS_VERSION, TELVANE_VERSION, PUBSUB_VERSION,
    ];

    /// <summary>The transaction event names, one per purchase status: "impression purchase" … "cancelled purchase".</summary>
    public static readonly string[] transacPossibleNames =
    [
        .. new[] { PURCHASE_STATUS.IMPRESSION, PURCHASE_STATUS.START, PURCHASE_STATUS.SUCCEED, PURCHASE_STATUS.FAILED, PURCHASE_STATUS.CANCELLED }
            .Select(TransactionEventName),
    ];

    /// <summary>The keys that make an event a complete transaction.</summary>
    public static readonly string[] transacReservedKeys = [PROD_ID, CURR_CODE, QTY, U_PRICE, FUNNEL_ID];

    /// <summary>Keys a custom user property may not use: it moves to "custom_" + name.</summary>
    public static readonly string[] userPropReservedKeys =
    [
        USER_ID, IDFA, IDFV, APP_SLUG, PLATFORM, COUNTRY, COUNTRY_CODE, CONTINENT, REGION, CITY, GENDER, NB_SESSIONS,
        TOTAL_PLAY_TIME, LAST_SESSION_DATE, INSTALL_DATE, INSTALL_VERSION, EventParametersKeys.CLIENT_TMSTP, DEVICE_MODEL,
        APP_VERSION, BATCH_ID, OS_VERSION, APP_BUILD, ANALYTICS_VERSION, TELVANE_VERSION, PUBSUB_VERSION,
    ];
#pragma warning restore IDE1006, CA1819

    /// <summary>The status in lower case followed by " purchase", e.g. "succeed purchase".</summary>
    public static string TransactionEventName(PURCHASE_STATUS status) =>
#pragma warning disable CA1308 // the backend's names are lower case
        status.ToString().ToLowerInvariant() + " " + TRANSAC_EVENT_NAME;
#pragma warning restore CA1308
}
