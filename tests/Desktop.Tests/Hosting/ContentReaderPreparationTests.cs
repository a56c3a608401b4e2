/*
 * Prepares the content readers from four pool tasks at once, then loads the scene, the themes and
 * a privacy pop-up to show that the readers work after such a concurrent start.
 */
using Cellblock.Desktop.Hosting;
using Cellblock.Engine.Content;
using Cellblock.Game.Scene;
using Cellblock.Game.Themes;
using Cellblock.Kit.Privacy;

namespace Cellblock.Desktop.Tests.Hosting;

public sealed class ContentReaderPreparationTests
{
    [Fact]
    public async Task Readers_prepared_on_several_workers_at_once_then_read_the_shipped_content()
    {
        // WhenAll rethrows a failure from any of the tasks, so a clash during preparation fails
        // the test here.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(DesktopHost.PrepareContentReaders)));

        var content = ContentStore.Default;
        var scene = SceneSettings.Load(content);
        var themes = ThemeLibrary.Load(content, scene.Themes.Names);
        var popUpPath = Path.Combine(content.Root, GDPRPopUpTemplate.Folder, "GDPRPopUp.json");
        var popUp = GDPRPopUpTemplate.Parse("GDPRPopUp", popUpPath, File.ReadAllText(popUpPath));

        Assert.Equal(3, scene.GameController.Lives);
        // The comparison is ordered: themes must come back in the order the scene names them.
        Assert.Equal(scene.Themes.Names, themes.Select(t => t.Name));
        Assert.NotNull(popUp);
        Assert.Contains(KorvelGDPRProvider.STATE.FIRST_OPEN, popUp.PageStates);
    }
}
