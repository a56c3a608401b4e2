namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Builds the scene into the host's fresh world before the first frame. The host knows nothing of the game: the
/// program hands it the game's recipe (the demo scene until the game exists).
/// </summary>
internal delegate void SceneRecipe(SceneContext context);
