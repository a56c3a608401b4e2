/*
 * Checks how the services manager creates, starts, times out, resets and reports on a list of
 * services. Most tests build settings from test types with List, pass them to Boot, and then move
 * simulated time forward through the host. Services run one after another in list order, and an
 * asynchronous one holds back the rest until it reports or times out. The test services write
 * "Init name@progress" and "Reset name@progress" lines to the shared ServiceJournal, which also
 * supplies the answers they give. Because the journal and the manager's events are static, state
 * is cleared around each test and handlers are normally added before Boot.
 */
using Cellblock.Engine.Logging;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Services;
using Cellblock.Kit.Tests.Analytics.Support;
using Cellblock.Kit.Tests.Services.Support;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Services;

public sealed class ServicesManagerTests : IDisposable
{
    private readonly AnalyticsHost _host = new();

    /// <summary>
    /// The journal outlives a test instance, so it is emptied here as well as in Dispose. The test
    /// types must be registered before a Boot that lists them by name.
    /// </summary>
    public ServicesManagerTests()
    {
        ServiceJournal.Clear();
        TestServiceTypes.Register();
    }

    public void Dispose()
    {
        ServiceJournal.Clear();
        _host.Dispose();
    }

    /// <summary>
    /// Builds the two parallel lists the settings hold: entry i of one is the full name and entry i
    /// of the other the qualified name of the same type. Both must grow together, or the pairs no
    /// longer match.
    /// </summary>
    private static ServicesManagerSettings List(params Type[] types)
    {
        var settings = new ServicesManagerSettings();
        foreach (var t in types)
        {
            settings.registeredServices.Add(t.FullName!);
            settings.servicesAssemblyNames.Add(ServiceRegistry.QualifiedName(t));
        }

        return settings;
    }

    /// <summary>
    /// Adds a manager to the shared world, so a second call in one test leaves the objects of the
    /// first in place.
    /// </summary>
    private ServicesManager Boot(ServicesManagerSettings settings) => KitBootstrap.AddTo(_host.World, settings);

    [Fact]
    public void An_empty_list_raises_both_events_in_the_creation_step_and_ends_at_progress_one()
    {
        var raised = new List<string>();
        // Both handlers must be added before Boot, since the events are raised inside it and no
        // frame is run afterwards.
        ServicesManagerEvents.OnServicesInstantiated += () => raised.Add("instantiated");
        ServicesManagerEvents.OnServicesInitialized += () => raised.Add("initialized");

        var manager = Boot(new ServicesManagerSettings());

        Assert.Equal(["instantiated", "initialized"], raised);
        // Index over count would be 0/0 for an empty list; the expected end value is still 1.
        Assert.Equal(1f, ServicesManager.InitProgress);
        Assert.True(manager.IsInstantiated);
        Assert.True(manager.IsInitialized);
        Assert.Same(manager, ServicesManager.Instance);
    }

    [Fact]
    public void Synchronous_services_initialise_in_list_order_within_the_creation_step_with_their_progress()
    {
        var initialized = false;
        ServicesManagerEvents.OnServicesInitialized += () => initialized = true;

        var manager = Boot(List(typeof(SyncA), typeof(SyncB), typeof(SyncC)));

        // The number is the progress when Init is called, the service's index over the count: 0/3,
        // 1/3 and 2/3, rounded to three decimals. Only after the last service does InitProgress
        // reach 1.
        Assert.Equal(["Init SyncA@0", "Init SyncB@0.333", "Init SyncC@0.667"], ServiceJournal.Entries);
        Assert.True(initialized);
        Assert.Equal(1f, ServicesManager.InitProgress);
        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<SyncB>());
        Assert.IsType<SyncC>(manager.GetService<SyncC>());
    }

    [Fact]
    public void A_failing_or_wrongly_answering_synchronous_service_is_reported_and_the_run_goes_on()
    {
        // Answers sets what a service's Init returns, keyed by type; SyncC has no entry and
        // succeeds.
        ServiceJournal.Answers[typeof(SyncA)] = ServiceStatus.FAILURE;
        ServiceJournal.Answers[typeof(SyncB)] = ServiceStatus.IN_PROGRESS;
        using var log = Log.Capture();

        var manager = Boot(List(typeof(SyncA), typeof(SyncB), typeof(SyncC)));

        Assert.Contains($"[ServicesManager] Service error: Failed to Init service of type {typeof(SyncA).FullName}.", log.Lines);
        Assert.Contains($"[ServicesManager] Service error: Service of type {typeof(SyncB).FullName} is synchronous, it should not return IN_PROGRESS.", log.Lines);
        Assert.Equal(ServiceStatus.FAILURE, manager.GetServiceStatus<SyncA>());
        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<SyncC>());
        // IsInitialized means the run has ended, not that every service succeeded: SyncA is at
        // FAILURE here.
        Assert.True(manager.IsInitialized);
    }

    [Fact]
    public void An_async_service_with_time_out_zero_that_never_reports_fails_after_ten_seconds_and_a_late_report_changes_nothing()
    {
        // A delay of 0 asks for the default limit, which is ten seconds.
        AsyncWithTimeout.Delay = 0;
        var initialized = 0;
        ServicesManagerEvents.OnServicesInitialized += () => initialized++;
        using var log = Log.Capture();
        var manager = Boot(List(typeof(AsyncWithTimeout), typeof(SyncA)));
        var silent = manager.GetService<AsyncWithTimeout>()!;

        Assert.Equal(ServiceStatus.IN_PROGRESS, manager.GetServiceStatus<AsyncWithTimeout>());
        // 9.9 s is just inside the limit and the further 0.2 s makes 10.1 s, so the two checks
        // bracket the ten seconds.
        _host.Host.Advance(9.9);
        // SyncA is missing from the journal because the run does not pass a service that is still
        // in progress.
        Assert.Equal(["Init AsyncWithTimeout@0"], ServiceJournal.Entries);

        _host.Host.Advance(0.2);
        Assert.Contains($"[ServicesManager] Timeout error: Failed to Init async service of type {typeof(AsyncWithTimeout).FullName}.", log.Lines);
        Assert.Equal(ServiceStatus.FAILURE, manager.GetServiceStatus<AsyncWithTimeout>());
        // The time-out releases the run: SyncA starts as the second of two services, at progress
        // 0.5.
        Assert.Equal(["Init AsyncWithTimeout@0", "Init SyncA@0.5"], ServiceJournal.Entries);
        Assert.Equal(1, initialized);

        // The service has already been failed, so its late SUCCESS must not change the status,
        // start SyncA again or raise the event a second time.
        silent.Report(ServiceStatus.SUCCESS);
        Assert.Equal(ServiceStatus.FAILURE, manager.GetServiceStatus<AsyncWithTimeout>());
        Assert.Equal(2, ServiceJournal.Entries.Count);
        Assert.Equal(1, initialized);
    }

    /// <summary>
    /// Each row holds the service type, the delay given to AsyncWithTimeout, and the seconds after
    /// which the service fails; null means it is not timed out. A delay of -1 turns the limit off,
    /// while 0 selects the default of 10.
    /// </summary>
    public static TheoryData<Type, int, double?> TimeOutRules => new()
    {
        { typeof(AsyncWithTimeout), 3, 3 },
        { typeof(AsyncWithTimeout), -1, null },
        { typeof(FakeGDPRManager), 0, 10 },
        { typeof(SilentAsync), 0, null },
    };

    /// <summary>
    /// Boots the service in front of SyncA and checks just before and just after the expected
    /// limit. For 3 that is 2.9 s and 3.1 s. A null row is watched for 30.1 s, well past the
    /// default, and must still be in progress, with the run unfinished.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimeOutRules))]
    public void The_time_out_comes_from_the_override_else_only_a_GDPRManager_name_gets_the_default(Type service, int overrideDelay, double? failsAfter)
    {
        AsyncWithTimeout.Delay = overrideDelay;
        var manager = Boot(List(service, typeof(SyncA)));

        _host.Host.Advance((failsAfter ?? 30) - 0.1);
        Assert.Equal(ServiceStatus.IN_PROGRESS, manager.GetServiceStatus(service));

        _host.Host.Advance(0.2);
        Assert.Equal(failsAfter is null ? ServiceStatus.IN_PROGRESS : ServiceStatus.FAILURE, manager.GetServiceStatus(service));
        Assert.Equal(failsAfter is not null, manager.IsInitialized);
    }

    [Fact]
    public void An_async_report_ends_the_wait_stops_the_time_out_and_continues_the_run()
    {
        AsyncWithTimeout.Delay = 0;
        using var log = Log.Capture();
        var manager = Boot(List(typeof(AsyncWithTimeout), typeof(SyncA)));
        // The report comes at 2 s, and the 20 s that follow pass the ten-second limit, so a
        // time-out left running would show up in the log.
        _host.Host.Advance(2);

        manager.GetService<AsyncWithTimeout>()!.Report(ServiceStatus.SUCCESS);
        _host.Host.Advance(20);

        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<AsyncWithTimeout>());
        Assert.Equal(["Init AsyncWithTimeout@0", "Init SyncA@0.5"], ServiceJournal.Entries);
        Assert.DoesNotContain(log.Lines, l => l.Contains("Timeout error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_service_reset_while_in_progress_and_started_again_has_one_time_out_and_one_report()
    {
        AsyncWithTimeout.Delay = 0;
        using var log = Log.Capture();
        var manager = Boot(List(typeof(AsyncWithTimeout), typeof(SyncA)));
        _host.Host.Advance(5);

        // The first start is 5 s old here. After 6 s more, a surviving first time-out would have
        // fired at 10 s, while the second start is only 6 s old and must still be IN_PROGRESS.
        manager.ResetAllServices();
        manager.InitServices();
        _host.Host.Advance(6);
        Assert.Equal(ServiceStatus.IN_PROGRESS, manager.GetServiceStatus<AsyncWithTimeout>());
        manager.GetService<AsyncWithTimeout>()!.Report(ServiceStatus.SUCCESS);
        _host.Host.Advance(20);

        Assert.DoesNotContain(log.Lines, l => l.Contains("Timeout error", StringComparison.Ordinal));
        // Exactly one start of SyncA shows that the single report continued one run, not both the
        // old and the new.
        Assert.Equal(1, ServiceJournal.Entries.Count(e => e.StartsWith("Init SyncA", StringComparison.Ordinal)));
        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<SyncA>());
    }

    /// <summary>
    /// Resets a waiting service in three ways, then lets its old limit pass and sends a report. No
    /// way may log a time-out, leave NOT_STARTED or continue the run, because InitServices is not
    /// called again.
    /// </summary>
    [Theory]
    [InlineData("all")]
    [InlineData("listed")]
    [InlineData("failed")]
    public void After_a_reset_neither_the_old_time_out_nor_a_late_report_acts(string reset)
    {
        AsyncWithTimeout.Delay = 0;
        var initialized = 0;
        ServicesManagerEvents.OnServicesInitialized += () => initialized++;
        using var log = Log.Capture();
        var manager = Boot(List(typeof(AsyncWithTimeout), typeof(SyncA)));
        var waited = manager.GetService<AsyncWithTimeout>()!;
        _host.Host.Advance(5);

        switch (reset)
        {
            case "all":
                manager.ResetAllServices();
                break;
            case "listed":
                manager.ResetServices([waited], false);
                break;
            default:
                // With no list and the failed flag set, the waiting service is picked up too:
                // IN_PROGRESS counts as not being at SUCCESS.
                manager.ResetServices(null, true);
                break;
        }

        // 5 s before the reset plus 12 s make 17 s, past the ten-second limit of the first start.
        _host.Host.Advance(12);
        waited.Report(ServiceStatus.SUCCESS);
        _host.Host.Advance(1);

        Assert.DoesNotContain(log.Lines, l => l.Contains("Timeout error", StringComparison.Ordinal));
        Assert.Equal(ServiceStatus.NOT_STARTED, manager.GetServiceStatus<AsyncWithTimeout>());
        // The filter keeps Reset lines out of the comparison; SyncA must not have been started.
        Assert.Equal(["Init AsyncWithTimeout@0"], ServiceJournal.Entries.Where(e => e.StartsWith("Init", StringComparison.Ordinal)));
        Assert.False(manager.IsInitialized);
        Assert.Equal(0, initialized);
    }

    [Fact]
    public void A_late_report_to_a_manager_that_a_newer_one_replaced_does_nothing()
    {
        // A lookup answering after its scene's manager was replaced (a restart) must not finish that old run.
        AsyncWithTimeout.Delay = 0;
        var old = Boot(List(typeof(AsyncWithTimeout), typeof(SyncA)));
        var late = old.GetService<AsyncWithTimeout>()!;
        // Makes the old manager lose its place as the current one, with no new manager needed. The
        // handler is added after this call, so a count of 0 cannot come from the reset having
        // dropped it.
        ServicesManager.ResetStatics();
        var initialized = 0;
        ServicesManagerEvents.OnServicesInitialized += () => initialized++;

        late.Report(ServiceStatus.SUCCESS);
        _host.Host.Advance(1);

        Assert.Equal(0, initialized);
        Assert.False(old.IsInitialized);
        Assert.DoesNotContain(ServiceJournal.Entries, e => e.StartsWith("Init SyncA", StringComparison.Ordinal));
    }

    /// <summary>
    /// The service reports while its own Init is still running. The IN_PROGRESS state of a starting
    /// service must not overwrite that SUCCESS, and SyncA must follow without a frame being run.
    /// </summary>
    [Fact]
    public void A_report_from_inside_Init_keeps_SUCCESS_and_the_run_continues_at_once()
    {
        var manager = Boot(List(typeof(EagerAsync), typeof(SyncA)));

        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<EagerAsync>());
        Assert.Equal(["Init EagerAsync@0", "Init SyncA@0.5"], ServiceJournal.Entries);
        Assert.True(manager.IsInitialized);
    }

    [Fact]
    public void GetService_before_instantiation_answers_null_with_the_error()
    {
        using var log = Log.Capture();
        ServicesManager manager;
        // Inside the Construct scope the new component has not started yet, which gives room to
        // set Settings and to ask too early. Once the scope closes, the same question finds the
        // service.
        using (_host.World.Construct())
        {
            manager = _host.World.Create("m").AddComponent<ServicesManager>();
            manager.Settings = List(typeof(SyncA));
            Assert.Null(manager.GetService<SyncA>());
        }

        Assert.Equal(["[ServicesManager] Services have not yet been instantiated."], log.Lines);
        Assert.NotNull(manager.GetService<SyncA>());
        // Asking for a type that was not listed gives null, even though the type itself is
        // registered.
        Assert.Null(manager.GetService<SyncB>());
    }

    [Fact]
    public void GetServiceStatus_answers_UNKNOWN_for_a_non_service_with_its_simple_name_and_before_any_status()
    {
        using var log = Log.Capture();
        var empty = Boot(new ServicesManagerSettings());
        // SyncA is a service type, but this manager holds no status at all, so the answer is
        // UNKNOWN with the "not yet ready" line and not the "not a service" one.
        Assert.Equal(ServiceStatus.UNKNOWN, empty.GetServiceStatus<SyncA>());
        Assert.Contains("[ServicesManager] ServicesManager is not yet ready to provide services' statuses.", log.Lines);

        // NotAService is listed on purpose: being named in the settings does not make a type a
        // service, so it gets neither a status nor an instance.
        var manager = Boot(List(typeof(SyncA), typeof(NotAService)));
        Assert.Equal(ServiceStatus.UNKNOWN, manager.GetServiceStatus<NotAService>());
        Assert.Equal(ServiceStatus.UNKNOWN, manager.GetServiceStatus<List<SyncB>>());
        Assert.Contains("[ServicesManager] Type 'NotAService' is not a service.", log.Lines);
        Assert.Contains("[ServicesManager] Type 'List<SyncB>' is not a service.", log.Lines);
        Assert.Null(manager.GetService<NotAService>());
    }

    [Fact]
    public void Subscribing_to_start_up_events_after_the_fact_is_refused_and_accepted_again_after_a_reset()
    {
        var manager = Boot(List(typeof(SyncA)));
        var calls = 0;
        void Handler() => calls++;
        using var log = Log.Capture();

        // Refused because the start has already happened: the handler is neither called now nor
        // kept for the next run.
        ServicesManagerEvents.OnServicesInitialized += Handler;
        ServicesManagerEvents.OnServicesInstantiated += Handler;
        Assert.Contains("[ServicesManager] Services were already initialized. You should subscribe to OnServicesInitialized event on Awake.", log.Lines);
        Assert.Contains("[ServicesManager] Services were already instantiated. You should subscribe to OnServicesInstantiated event on Awake.", log.Lines);

        manager.ResetAllServices();
        Assert.False(manager.IsInitialized);
        Assert.Equal(0f, ServicesManager.InitProgress);
        ServicesManagerEvents.OnServicesInitialized += Handler;
        // Adding the same handler twice must still give one call. The final count of 1 therefore
        // rules out both a double subscription and the two refused ones above.
        ServicesManagerEvents.OnServicesInitialized += Handler;
        manager.InitServices();

        Assert.Equal(1, calls);
        // The Reset line shows 1 because progress is still at its end value while services are
        // being reset; the new run starts again from 0.
        Assert.Equal(["Init SyncA@0", "Reset SyncA@1", "Init SyncA@0"], ServiceJournal.Entries);
    }

    [Fact]
    public void ResetServices_with_failed_set_resets_exactly_the_services_not_at_SUCCESS_and_without_it_does_nothing()
    {
        ServiceJournal.Answers[typeof(SyncB)] = ServiceStatus.FAILURE;
        var settings = List(typeof(SyncA), typeof(SyncB));
        // Needed for the "Nothing to reset" line, which is informational.
        settings.EnableLogs = true;
        var manager = Boot(settings);
        var resets = 0;
        ServicesManager.OnServicesReset += () => resets++;
        using var log = Log.Capture();

        // No list and no failed flag select nothing, so the call stops before raising
        // OnServicesReset and the manager stays initialized.
        manager.ResetServices(null, false);
        Assert.Contains("[ServicesManager] Nothing to reset, aborting...", log.Lines);
        Assert.True(manager.IsInitialized);
        Assert.Equal(0, resets);

        manager.ResetServices(null, true);
        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<SyncA>());
        Assert.Equal(ServiceStatus.NOT_STARTED, manager.GetServiceStatus<SyncB>());
        Assert.Equal(1, resets);

        // Without this SyncB would answer FAILURE again on the second run.
        ServiceJournal.Answers.Clear();
        manager.InitServices();
        // The second run passes over SyncA, which kept its SUCCESS, and SyncB still starts at 0.5:
        // progress follows the position in the list, not the number of services started.
        Assert.Equal(["Init SyncA@0", "Init SyncB@0.5", "Reset SyncB@1", "Init SyncB@0.5"], ServiceJournal.Entries);
        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<SyncB>());
    }

    [Fact]
    public void ResetServices_with_listed_services_resets_only_those()
    {
        var manager = Boot(List(typeof(SyncA), typeof(SyncB)));

        // A listed service is reset even though it is at SUCCESS; the failed flag plays no part
        // here.
        manager.ResetServices([manager.GetService<SyncB>()!], false);

        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<SyncA>());
        Assert.Equal(ServiceStatus.NOT_STARTED, manager.GetServiceStatus<SyncB>());
        Assert.Contains("Reset SyncB@1", ServiceJournal.Entries);
        Assert.DoesNotContain(ServiceJournal.Entries, e => e.StartsWith("Reset SyncA", StringComparison.Ordinal));
    }

    [Fact]
    public void Informational_lines_are_written_only_with_logs_enabled_and_unknown_names_are_skipped_silently()
    {
        var settings = List(typeof(SyncA));
        // The unknown name goes to index 0 of both lists, so the pairs stay aligned and SyncA must
        // still be reached after it.
        settings.registeredServices.Insert(0, "Nowhere.Missing");
        settings.servicesAssemblyNames.Insert(0, "Nowhere.Missing, Cellblock.Kit");
        using (var quiet = Log.Capture())
        {
            Boot(settings);
            Assert.Empty(quiet.Lines);
        }

        settings.EnableLogs = true;
        using var log = Log.Capture();
        Boot(settings);
        var name = typeof(SyncA).FullName;
        // The whole log is compared, so the unknown name must leave no line even with logs
        // enabled.
        Assert.Equal(
            [$"[ServicesManager] Created class of type {name}.", $"[ServicesManager] Initializing Service {name}...", $"[ServicesManager] Service {name} Init with success."],
            log.Lines);
    }

    /// <summary>
    /// The first Boot finds no such component and creates one as a child of the manager. A second
    /// one is then added by hand, so the next Boot finds two, keeps the one created earlier and
    /// logs the duplicate.
    /// </summary>
    [Fact]
    public void A_component_service_is_found_in_the_scene_or_created_under_the_manager()
    {
        var settings = List(typeof(ComponentService));
        settings.EnableLogs = true;
        using var log = Log.Capture();
        var created = Boot(settings);
        var component = created.GetService<ComponentService>()!;
        Assert.Equal("ComponentService", component.GameObject.Name);
        Assert.Same(created.Transform, component.Transform.Parent);
        Assert.Contains($"[ServicesManager] Created component of type {typeof(ComponentService).FullName}. Please add this component to the scene if it needs configuration.", log.Lines);

        _host.World.Create("second").AddComponent<ComponentService>();
        var found = Boot(settings);
        Assert.Same(component, found.GetService<ComponentService>());
        Assert.Contains($"[ServicesManager] More than one Component of type {typeof(ComponentService).FullName} found. Please ensure that only one is present.", log.Lines);
    }

    [Fact]
    public void The_shipped_settings_boot_the_kit_with_a_first_run_held_at_the_consent_pop_up_until_it_is_answered()
    {
        // Uses a separate host over the repository's own content, and AddTo is called without
        // settings so that the shipped ones are read.
        using var host = new AnalyticsHost(RepositoryContent.Root);
        using var log = Log.Capture();

        var manager = KitBootstrap.AddTo(host.World);
        host.Host.RunFrames(1);

        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<Cellblock.Kit.Privacy.IdfaManager>());
        Assert.Equal(ServiceStatus.IN_PROGRESS, manager.GetServiceStatus<Cellblock.Kit.Privacy.GDPRManager>());
        // The analytics center has not been touched yet: it must wait until consent is settled.
        Assert.Equal(ServiceStatus.NOT_STARTED, manager.GetServiceStatus<AnalyticsCenter>());

        // Stands for the player pressing the page's main button. No frame is run afterwards, so
        // consent and the services behind it must finish within this call.
        host.World.FindFirst<Cellblock.Kit.Privacy.KorvelGDPRPopUp>()!.CurrentPage!.MainClick();

        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<Cellblock.Kit.Privacy.GDPRManager>());
        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<AnalyticsCenter>());
        // The generated getters must return the very instances the manager holds, not new ones.
        Assert.Same(manager.GetService<AnalyticsCenter>(), ServicesManagerGettersGenerated.GetAnalyticsCenter(manager));
        Assert.Same(manager.GetService<Cellblock.Kit.Privacy.GDPRManager>(), ServicesManagerGettersGenerated.GetGDPRManager(manager));
        Assert.Same(manager.GetService<Cellblock.Kit.Privacy.IdfaManager>(), ServicesManagerGettersGenerated.GetIdfaManager(manager));
        Assert.Same(manager.GetService<Cellblock.Kit.Privacy.DeviceLocationManager>(), ServicesManagerGettersGenerated.GetDeviceLocationManager(manager));
        // Only error-level lines from the manager count; warnings and the messages of other
        // classes are allowed.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[ServicesManager]", StringComparison.Ordinal));
    }

    [Fact]
    public void An_authored_services_list_is_read_with_its_log_switch()
    {
        using var temp = new TempFolder();
        // The JSON is written by hand to pin the key names, including the underscore in
        // _enableLogs, that settings on disk must use.
        var json = "{ \"_enableLogs\": true, \"registeredServices\": [\"" + typeof(SyncA).FullName + "\"], \"servicesAssemblyNames\": [\"" + ServiceRegistry.QualifiedName(typeof(SyncA)) + "\"] }";
        var root = temp.WriteSettings(ServicesManagerSettings.SettingsName, json);
        using var host = new AnalyticsHost(root);
        // Registers the test types again after the second host is built and before the boot that
        // must resolve SyncA by name.
        TestServiceTypes.Register();
        using var log = Log.Capture();

        var manager = KitBootstrap.AddTo(host.World);

        Assert.True(manager.Settings!.EnableLogs);
        Assert.IsType<SyncA>(manager.GetService<SyncA>());
        Assert.Contains($"[ServicesManager] Service {typeof(SyncA).FullName} Init with success.", log.Lines);
    }

    /// <summary>
    /// The two generic rows differ: a type with one argument is written out as List&lt;SyncB&gt;,
    /// while one with two keeps the runtime name Dictionary`2.
    /// </summary>
    public static TheoryData<Type, string> SimpleNames => new()
    {
        { typeof(SyncA), "SyncA" },
        { typeof(Nested.Inner), "Inner" },
        { typeof(List<SyncB>), "List<SyncB>" },
        { typeof(Dictionary<string, int>), "Dictionary`2" },
    };

    [Theory]
    [MemberData(nameof(SimpleNames))]
    public void Simple_names_drop_namespaces_and_outer_types(Type type, string expected) =>
        Assert.Equal(expected, TypeReflection.GetSimpleName(type));

    /// <summary>
    /// The module after the comma may be left out, but when present it has to match: the same type
    /// name resolves with Cellblock.Kit and not with Other.Module. An unknown or empty name gives
    /// null and does not throw.
    /// </summary>
    [Theory]
    [InlineData("Cellblock.Kit.Analytics.AnalyticsCenter, Cellblock.Kit", true)]
    [InlineData("Cellblock.Kit.Analytics.AnalyticsCenter", true)]
    [InlineData("Cellblock.Kit.Analytics.AnalyticsCenter, Other.Module", false)]
    [InlineData("Cellblock.Kit.Analytics.Nothing, Cellblock.Kit", false)]
    [InlineData("", false)]
    public void The_registry_resolves_kit_types_by_full_name_and_module(string name, bool resolves) =>
        Assert.Equal(resolves, ServiceRegistry.Resolve(name) is not null);

    /// <summary>
    /// Gives SimpleNames a type with an outer class, whose name must not appear in the result.
    /// </summary>
    internal static class Nested
    {
        internal sealed class Inner;
    }
}
