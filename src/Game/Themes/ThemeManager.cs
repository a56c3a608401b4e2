/*
 * Dresses a loaded level in a theme and remembers what was applied. The index overload picks a
 * theme and hands it to the other SetTheme, which works through materials, display, sky, camera
 * and decor in that order. Materials are found by matching against ReferenceTheme's three slots,
 * so a level whose materials were already replaced may no longer match. A theme without a sky
 * leaves the world's as it stands, whereas the previous decor is removed in every case.
 */
using Cellblock.Engine.Logging;
using Cellblock.Engine.Rendering;
using Cellblock.Game.Core;

namespace Cellblock.Game.Themes;

/// <summary>
/// Applies a theme to a freshly loaded level: material swap (reference materials only), mirror outline, display
/// variant, sky and clear mode, and the decor. A level's own <see cref="Level.DefaultTheme"/> wins over the index.
/// Main thread only.
/// </summary>
public sealed class ThemeManager : Component
{
    private static ThemeManager? _instance;

    public Theme? ReferenceTheme;
    public Theme[] Themes = [];
    public int CurrentIndex;

    /// <summary>
    /// Maps a reference material to its replacement and is refilled on each swap. Keys are compared
    /// by MaterialNameComparer, so a level's material need not be the reference theme's own object.
    /// </summary>
    private readonly Dictionary<Material, Material> _selectedThemeDictionary = new(MaterialNameComparer.Instance);
    private GameObject? _decor;

    public static ThemeManager Instance => _instance ?? throw new InvalidOperationException("No theme manager in the scene.");

    internal static ThemeManager? InstanceOrNull => _instance;

    /// <summary>The theme applied last.</summary>
    public Theme? Applied { get; private set; }

    /// <summary>The decor of the theme applied last, if it has one.</summary>
    public GameObject? Decor => _decor is { IsDestroyed: false } ? _decor : null;

    /// <summary>The theme named <paramref name="name"/> (the reference theme included), or null.</summary>
    public Theme? Find(string name) =>
        Themes.FirstOrDefault(t => t.Name == name) ?? (ReferenceTheme?.Name == name ? ReferenceTheme : null);

    /// <summary>Applies <c>Themes[idx mod count]</c>, or the level's own theme when it has one; records the reduced index.</summary>
    public void SetTheme(int idx, Level level)
    {
        if (Themes.Length == 0)
        {
            return;
        }

        // C#'s % keeps the sign of the dividend, so the length is added and the remainder taken
        // again: with 3 themes, -1 becomes -1, 2, 2 and 4 becomes 1, 4, 1. The index is recorded
        // even when the level's DefaultTheme is used instead.
        CurrentIndex = ((idx % Themes.Length) + Themes.Length) % Themes.Length;
        SetTheme(level.DefaultTheme ?? Themes[CurrentIndex], level);
    }

    public void SetTheme(Theme theme, Level level)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(level);
        if (!theme.KeepMaterials)
        {
            SwapMaterials(theme, level);
        }

        if (HudScene.Ui(World) is { } ui)
        {
            ui.RVMOutline.Color = theme.RearViewMirrorOutline;
            ui.MinimapPalette = theme.Minimap;
            // The flag is inverted: KeepBasicUI true passes false, for the light variant.
            ui.SetUITheme(!theme.KeepBasicUI);
        }

        // Copied value by value into the world's existing sky object. With a null Skybox the world
        // may still show the sky of the theme applied before.
        if (theme.Skybox is { } sky)
        {
            var target = World.Sky;
            target.Top = sky.Top;
            target.Horizon = sky.Horizon;
            target.Bottom = sky.Bottom;
            target.Ambient = sky.Ambient;
            target.Fog = sky.Fog;
            target.FogDensity = sky.FogDensity;
        }

        if (GameCamera() is { } camera)
        {
            camera.ClearMode = theme.CameraFlag;
            camera.BackgroundColor = theme.CameraBackground;
        }

        // The decor has no parent, so it would not go away with the level's tree; it is destroyed
        // here before the reference to it is overwritten.
        if (_decor is { IsDestroyed: false })
        {
            _decor.Destroy();
        }

        _decor = theme.DecorPrefab is null ? null : Instantiate(theme.DecorPrefab, null, Vector3.Zero, Quaternion.Identity);
        Applied = theme;
        Log.Info($"Theme \"{theme.Name}\" applied");
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // A newer manager may have taken the slot in its Awake; only the current holder clears it.
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private Camera? GameCamera()
    {
        // Falls through to the main camera when there is no rig, its Camera pivot is unset or that
        // object has no Camera component.
        if (HudScene.Rig(World) is { Camera: { } t } && t.GameObject.GetComponent<Camera>() is { } rigCamera)
        {
            return rigCamera;
        }

        return Camera.MainOf(World);
    }

    private void SwapMaterials(Theme theme, Level level)
    {
        // Cleared ahead of the early returns, so no pair of an earlier theme survives.
        _selectedThemeDictionary.Clear();
        var reference = ReferenceTheme;
        if (reference is null)
        {
            return;
        }

        AddPair(reference.PropsLight, theme.PropsLight);
        AddPair(reference.PropsMedium, theme.PropsMedium);
        AddPair(reference.Wallbot, theme.Wallbot);
        if (_selectedThemeDictionary.Count == 0)
        {
            return;
        }

        foreach (var renderer in level.GetComponentsInChildren<MeshRenderer>())
        {
            // Disabled renderers keep their materials, even if something enables them later.
            if (!renderer.Enabled)
            {
                continue;
            }

            var materials = renderer.Materials;
            var changed = false;
            for (var i = 0; i < materials.Length; i++)
            {
                if (_selectedThemeDictionary.TryGetValue(materials[i], out var swapped))
                {
                    materials[i] = swapped;
                    changed = true;
                }
            }

            if (changed)
            {
                renderer.Materials = materials;
            }
        }

    }

    private void AddPair(Material? from, Material? to)
    {
        // A slot missing on either side makes no pair, and the level keeps its material there.
        if (from is null || to is null)
        {
            return;
        }

        _selectedThemeDictionary[from] = to;
    }
}
