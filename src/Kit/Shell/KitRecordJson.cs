using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Analytics.Providers.Adjust;
using Cellblock.Kit.Analytics.Providers.Facebook;
using Cellblock.Kit.Analytics.Providers.GameAnalytics;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell.Backoffice;
using Cellblock.Kit.Telvane;
using Cellblock.Kit.Telvane.PubSub;

namespace Cellblock.Kit.Shell;

/// <summary>
/// Generated JSON metadata of every record the kit reads or stores: its settings records, the analytics configuration
/// kinds, the records of its data cache and the token endpoint's answer. The options each use brings are in
/// <see cref="KitJson"/>; fields count as members everywhere, as the kit's records are plain fields.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ServicesManagerSettings))]
[JsonSerializable(typeof(GDPRConfig))]
[JsonSerializable(typeof(LocationServicesSettings))]
[JsonSerializable(typeof(PubSubSettings.FileForm))]
[JsonSerializable(typeof(ConsoleTagEnablerObject))]
[JsonSerializable(typeof(WorkspaceSettings))]
[JsonSerializable(typeof(EncryptionSettings))]
[JsonSerializable(typeof(ShellStaticData))]
[JsonSerializable(typeof(BackofficeLanguageCodes))]
[JsonSerializable(typeof(ApplicationSettings))]
[JsonSerializable(typeof(JsonObject))]
[JsonSerializable(typeof(AdjustAnalyticsConfig))]
[JsonSerializable(typeof(FacebookAnalyticsConfig))]
[JsonSerializable(typeof(FirebaseAnalyticsConfig))]
[JsonSerializable(typeof(GameAnalyticsConfig))]
[JsonSerializable(typeof(GoogleTelvaneConfig))]
[JsonSerializable(typeof(EditorAnalyticsProviderConfiguration))]
[JsonSerializable(typeof(TenjinAnalyticsConfig))]
[JsonSerializable(typeof(WebGLAnalyticsConfig))]
[JsonSerializable(typeof(UserData))]
[JsonSerializable(typeof(CommonTelvaneDataStore))]
[JsonSerializable(typeof(FailedMessagesDataStore))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(AccessTokenResponse))]
internal sealed partial class KitRecordJson : JsonSerializerContext;
