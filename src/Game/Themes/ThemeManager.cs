using Cellblock.Game.Core;

namespace Cellblock.Game.Themes;

/// <summary>Applies a theme to a freshly loaded level; a level's own <see cref="Level.DefaultTheme"/> wins over the index.</summary>
public sealed class ThemeManager : Component
{
    private static ThemeManager? _instance;

    public Theme? ReferenceTheme;
    public Theme[] Themes = [];
    public int CurrentIndex;

    public static ThemeManager Instance => _instance ?? throw new InvalidOperationException("No theme manager in the scene.");

    /// <summary>The theme applied last.</summary>
    public Theme? Applied { get; private set; }

    /// <summary>The theme named <paramref name="name"/>, or null.</summary>
    public Theme? Find(string name) => Themes.FirstOrDefault(t => t.Name == name);

    public void SetTheme(int idx, Level level)
    {
        if (Themes.Length == 0)
        {
            return;
        }

        CurrentIndex = ((idx % Themes.Length) + Themes.Length) % Themes.Length;
        SetTheme(level.DefaultTheme ?? Themes[CurrentIndex], level);
    }

    public void SetTheme(Theme theme, Level level) => Applied = theme;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
