/*
 * Feeds small JSON pop-ups to the loader to check which content it refuses. PopUp() wraps a list
 * of pages, and Closing supplies the pages a case does not care about. A fault in the page graph
 * is logged at start-up and leaves no pop-up, so the consent service fails, whereas a fault in the
 * format is thrown by GDPRPopUpTemplate.Parse as a ContentFormatException that names the file. The
 * last test holds the shipped content against the STATE enum.
 */
using Cellblock.Engine.Content;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Tests.Privacy.Support;

namespace Cellblock.Kit.Tests.Privacy;

/// <summary>Checks made when the pop-up content is loaded, and their effect on start-up.</summary>
public sealed class GDPRPopUpTemplateTests
{
    /// <summary>
    /// Covers CONSENT_CHOICE, SURE and NOTIFICATION, so a case that adds a sound FIRST_OPEN page
    /// has the states it needs. It is a bare list without brackets, to be joined after a comma.
    /// </summary>
    private const string Closing = """
        { "PageState": "CONSENT_CHOICE", "Items": [ { "Type": "MainButton", "Text": "Save" } ] },
        { "PageState": "SURE", "Items": [ { "Type": "MainButton", "Text": "OK" } ] },
        { "PageState": "NOTIFICATION", "Items": [ { "Type": "MainButton", "Text": "OK" } ] }
        """;

    private static string PopUp(string pages) => "{ \"Pages\": [ " + pages + " ] }";

    /// <summary>
    /// Each case breaks one rule. The first adds a SURE page that Closing already has, the second
    /// leaves Closing out and so lacks NOTIFICATION, the third leads to a state without a page, and
    /// the fourth never leads to NONE, which would leave the user in a pop-up that cannot be
    /// closed.
    /// </summary>
    [Theory]
    [InlineData("""{ "PageState": "FIRST_OPEN", "Items": [ { "Type": "MainButton" } ] }, { "PageState": "SURE", "Items": [] }, """ + Closing, "Two pages for GDPR popup state : SURE")]
    [InlineData("""{ "PageState": "FIRST_OPEN", "Items": [ { "Type": "MainButton" } ] }, { "PageState": "CONSENT_CHOICE", "Items": [ { "Type": "MainButton" } ] }, { "PageState": "SURE", "Items": [ { "Type": "MainButton" } ] }""", "No Page for GDPR popup state : NOTIFICATION")]
    [InlineData("""{ "PageState": "FIRST_OPEN", "MainClickState": "SURE_SURE", "Items": [ { "Type": "MainButton" } ] }, """ + Closing, "No Page for GDPR popup state : SURE_SURE")]
    [InlineData("""{ "PageState": "FIRST_OPEN", "MainClickState": "ANYTHING", "Items": [ { "Type": "MainButton" } ] }, """ + Closing, "GDPR popup page FIRST_OPEN has no way to close (to NONE)")]
    public void A_faulty_page_graph_refuses_the_pop_up_with_the_error_and_start_up_fails_instead_of_waiting(string pages, string error)
    {
        using var run = new PrivacyHost(inEurope: true, popUp: PopUp(pages));
        using var log = Log.Capture();

        run.BootConsent();

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "[gdpr]: " + error);
        // The refused content leaves the configuration without a pop-up, so this second error
        // follows and start-up ends in FAILURE; waiting would never end, as there is no page to
        // answer.
        Assert.Contains(log.Entries, e => e.Message == "[gdpr]: No GDPR popup selected in the GDPRConfig!");
        Assert.Equal(Cellblock.Kit.Services.ServiceStatus.FAILURE, run.Manager!.GetServiceStatus<GDPRManager>());
        Assert.Null(run.PopUp);
    }

    /// <summary>
    /// An unknown member or state name is reported with its line, which is 1 because the JSON is a
    /// single line. A missing or unknown toggle role carries no line, so null is expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "PageState": "FIRST_OPEN", "Colour": "red" }""", "Colour", 1L)]
    [InlineData("""{ "Kind": "FirstPage", "PageState": "FIRST_OPEN", "Items": [ { "Type": "MainButton" } ] }""", "needs a toggle with the role YearOldToggle", null)]
    [InlineData("""{ "PageState": "FIRST_OPEN", "Items": [ { "Type": "Toggle", "Role": "Agree" } ] }""", "unknown toggle role \"Agree\"", null)]
    [InlineData("""{ "PageState": "NOPE" }""", "Pages[0].PageState", 1L)]
    public void A_format_fault_names_the_file_and_what_is_wrong(string pages, string reason, long? line)
    {
        var e = Assert.Throws<ContentFormatException>(() => GDPRPopUpTemplate.Parse("X", "/c/popup/X.json", PopUp(pages)));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("/c/popup/X.json", e.Message, StringComparison.Ordinal);
        Assert.Equal(line, e.LineNumber);
    }

    [Fact]
    public void A_style_colour_that_is_not_one_is_named()
    {
        var json = """{ "Style": { "Card": "white" }, "Pages": [ { "PageState": "FIRST_OPEN" } ] }""";

        var e = Assert.Throws<ContentFormatException>(() => GDPRPopUpTemplate.Parse("X", "/c/popup/X.json", json));

        Assert.Contains("Style.Card: 'white' is not a colour", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_pop_up_has_a_page_for_every_state_but_the_closed_ones()
    {
        using var run = new PrivacyHost(inEurope: true);
        run.Host.RunFrames(1);

        var template = GDPRConfig.Instance.PopUpPrefab;

        Assert.NotNull(template);
        // Both sides are sorted, so the order of pages in the file does not matter. A new STATE
        // value without a page of its own makes this fail, unless it is excluded here like NONE
        // and ANYTHING.
        Assert.Equal(
            Enum.GetValues<KorvelGDPRProvider.STATE>().Where(s => s is not KorvelGDPRProvider.STATE.NONE and not KorvelGDPRProvider.STATE.ANYTHING).Order(),
            template.PageStates.Order());
    }
}
