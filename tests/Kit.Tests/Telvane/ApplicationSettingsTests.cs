/*
 * Checks how the controller turns a selected slug and its settings record into an application,
 * first with the repository's own content and then with selections made up per case. Each test
 * starts a KitHost, which fixes the content folder, and then asks for the application. Settings
 * and controller are static, so both are reset after each test.
 */
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell.Backoffice;
using Cellblock.Kit.Tests.Support;
using Cellblock.Kit.Tests.Telvane.Support;

namespace Cellblock.Kit.Tests.Telvane;

/// <summary>The selected application that gives the Telvane payloads their slug and build number.</summary>
public sealed class ApplicationSettingsTests : IDisposable
{
    public void Dispose()
    {
        ApplicationSettings.ResetStatics();
        ApplicationController.ResetStatics();
    }

    [Fact]
    public void The_shipped_settings_select_the_game()
    {
        using var kit = new KitHost(RepositoryContent.Root);
        // Drops what starting the host may already have loaded, so the lookup reads the shipped
        // content.
        ApplicationSettings.ResetStatics();
        ApplicationController.ResetStatics();

        var application = ApplicationController.GetSelectedApplication();

        Assert.NotNull(application);
        Assert.Equal(("cellblock", 1, "0.1.0", ""), (application.Slug, application.BuildNumber, application.VersionNumber, application.OrgSlug));
    }

    [Theory]
    [InlineData(null, null, null, null)]
    [InlineData("app", null, "app", 0)]
    [InlineData("app", """{"slug":"app","buildNumber":"17","OrganizationSlug":"org"}""", "app", 17)]
    [InlineData("app", "not json", "app", 0)]
    public void A_selected_slug_names_the_application_even_when_its_record_is_missing_or_unreadable(string? selected, string? record, string? slug, int? build)
    {
        using var kit = new KitHost();
        using var log = Log.Capture();
        TelvaneHost.SelectApplication(selected, record);

        var application = ApplicationController.GetSelectedApplication();

        Assert.Equal((slug, build), (application?.Slug, application?.BuildNumber));
        // Only the unreadable record logs an error, which names the slug; a missing one is silent.
        Assert.Equal(record == "not json", log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("'app'", StringComparison.Ordinal)));
    }
}
