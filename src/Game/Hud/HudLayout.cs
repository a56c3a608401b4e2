/*
 * Builds the heads-up display entirely in code: Build creates one short-lived instance, which
 * makes the game, title and end screens as separate canvases under the controller's object and
 * stores the parts the controller needs in its fields along the way. The Build… methods lay out
 * the screens through a few helpers that rest on Node, which makes one object with its anchor,
 * position and size. Creation order matters, because later siblings are meant to lie over earlier
 * ones, as with backdrops, panels and their labels. Panel also collects light and dark backgrounds
 * in two lists, which Build copies to the controller last. Detector, heart and blood splash are
 * handed over as Template builders rather than placed in a screen.
 */
using Cellblock.Engine.Animation;
using Cellblock.Engine.Physics;
using Cellblock.Engine.Tweens;
using Cellblock.Engine.UI;

namespace Cellblock.Game.Hud;

/// <summary>
/// Builds the display's screens as UI objects under the controller's object and wires the controller's fields.
/// Layout units are those of a 1080 × 1920 portrait reference; the scaler fits them to the window. Only buttons and
/// the title's tap area catch the pointer: everything decorative lets swipes through.
/// </summary>
internal sealed class HudLayout
{
    /// <summary>
    /// Also the starting width of the heart container. A heart is 76 units wide, so hearts set at
    /// this step have 8 units between them.
    /// </summary>
    public const float LifeSpacing = 84f;
    public const float SunAlpha = 0.85f;
    /// <summary>
    /// Margin added on each side of the guard mark to size its backing: 112 + 2 × 7 = 126 units
    /// square.
    /// </summary>
    public const float DetectorOutline = 7f;
    /// <summary>
    /// Not applied while building: DetectorTemplate makes the backing with alpha 0.
    /// </summary>
    public const float DetectorBackingAlpha = 0.8f;
    /// <summary>
    /// The detector template is built at this size for both of its marks; the smaller coin size
    /// below is not applied in this class.
    /// </summary>
    public static readonly Vector2 GuardDetectorSize = new(112f, 112f);
    public static readonly Vector2 CoinDetectorSize = new(72f, 72f);
    /// <summary>
    /// Offset from the top left corner to the cue's centre. The lives panel ends 140 units below
    /// the top edge and the cue, 110 high and centred at 215, begins at 160, so it starts 20 units
    /// under the hearts.
    /// </summary>
    public static readonly Vector2 HitCueStart = new(170f, -215f);
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    // Light (basic) and dark variants of panels and their text.
    private static readonly Color PanelLight = Color.FromHex("#fffffff5");
    private static readonly Color PanelDark = Color.FromHex("#151b26f0");
    private static readonly Color TextLight = Color.FromHex("#1f2937");
    private static readonly Color TextDark = Color.FromHex("#f3f4f6");
    private static readonly Color SubtleLight = Color.FromHex("#5b6472");
    private static readonly Color SubtleDark = Color.FromHex("#a7b0bd");
    private static readonly Color TrackLight = Color.FromHex("#dfe3e8");
    private static readonly Color TrackDark = Color.FromHex("#2d3646");

    /// <summary>The prisoner's own colour on the display: his minimap mark and trail, hint arrows, coin bars.</summary>
    public static readonly Color Gold = Color.FromHex("#ffc83d");
    private static readonly Color Red = Color.FromHex("#e8453c");
    private static readonly Color Green = Color.FromHex("#2fb457");
    private static readonly Color GreenLight = Color.FromHex("#63dc85");
    private static readonly Color Orange = Color.FromHex("#ff8a1f");
    private static readonly Color Ink = Color.FromHex("#111827");

    private readonly World _world;
    private readonly UIController _ui;
    /// <summary>
    /// Panel adds one entry to each of these two lists at a time, so the same index in both belongs
    /// to the same panel.
    /// </summary>
    private readonly List<GameObject> _basic = [];
    private readonly List<GameObject> _dark = [];

    private HudLayout(UIController ui)
    {
        _ui = ui;
        _world = ui.World;
    }

    /// <summary>
    /// Meant to run once per controller: each call creates another full set of screens and
    /// overwrites the controller's references to the previous ones.
    /// </summary>
    public static void Build(UIController ui)
    {
        var layout = new HudLayout(ui);
        // Must come before the screens are built: Screen copies this layer to its canvas object
        // and Node copies it on from parent to child, so setting it later would leave the tree on
        // the old layer.
        ui.GameObject.Layer = Layers.NameToLayer("UI");
        layout.BuildGameScreen();
        layout.BuildTitleScreen();
        layout.BuildEndScreen();
        // Copied only after all three screens exist, because their panels fill the lists while
        // they are built.
        ui.ThemeBasic = [.. layout._basic];
        ui.ThemeDark = [.. layout._dark];
    }

    private void BuildTitleScreen()
    {
        // The sorting orders stack the canvases: game at 0, title at 10, end screen at 20, with
        // gaps left between them.
        var root = Screen("TitleScreen", 10, out var screen);
        _ui.TitleScreen = screen;

        // The whole screen is the start button; the rest only decorates it.
        var tap = Stretch(root, "Tap area");
        // Invisible, yet a raycast target, which Img leaves off by default; the button needs it to
        // receive the pointer.
        Img(tap, ImageShape.Rect, Color.Clear, raycast: true);
        tap.GameObject.AddComponent<Button>().OnClick += () => _ui.OnTitleScreenClicked();

        var card = Panel(root, "Title card", Center, new Vector2(0f, 430f), new Vector2(860f, 400f), 48f);
        var lockIcon = Node(card, "Lock", Center, new Vector2(0f, 120f), new Vector2(110f, 110f));
        Img(lockIcon, ImageShape.Lock, Gold);
        Label(card, "Title", "CELLBLOCK", new Vector2(0f, 0f), new Vector2(820f, 140f), 124, TextLight, TextDark, bold: true);
        Label(card, "Tagline", "Grab the coins, dodge the guards, catch the helicopter.", new Vector2(0f, -120f), new Vector2(760f, 110f), 40,
            SubtleLight, SubtleDark);

        // Looks like a button but has no Button component. Its graphics ignore the pointer, so a
        // tap on it lands on the tap area beneath.
        var start = Node(root, "Start", Center, new Vector2(0f, -520f), new Vector2(620f, 150f));
        Img(start, ImageShape.RoundedRect, Orange).CornerRadius = 75f;
        Label(start, "Label", "Tap to start", Vector2.Zero, new Vector2(600f, 130f), 62, Color.White, Color.White, bold: true);
        // Runs for ever, back and forth: 0.7 seconds up to 1.06 and 0.7 seconds back, so one full
        // pulse takes 1.4 seconds.
        start.Transform.ScaleTo(1.06f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var level = Panel(root, "Level", Center, new Vector2(0f, 720f), new Vector2(720f, 96f), 48f);
        // Left empty here and handed to the controller, which has to supply the text.
        _ui.TitleLevelText = Label(level, "Label", "", Vector2.Zero, new Vector2(700f, 80f), 44, TextLight, TextDark, bold: true);

        // Spans −805 to −615 from the middle, while the start pill ends at −595, so 20 units
        // separate them. Moving or growing either one has to respect that gap.
        var help = Panel(root, "Controls", Center, new Vector2(0f, -710f), new Vector2(960f, 190f), 50f);
        Label(help, "Runs", "The prisoner runs by himself: you pick the turns.", new Vector2(0f, 40f), new Vector2(920f, 70f), 38,
            TextLight, TextDark, bold: true);
        Label(help, "Keys", "Drag or press ← → to turn · ↓ to run back", new Vector2(0f, -40f), new Vector2(920f, 70f), 36,
            SubtleLight, SubtleDark);
    }

    /// <summary>
    /// The order of the calls is the stacking order within the screen: map, mirror and counters
    /// come first, then the full-screen effects, then the hit cue, buff text and countdown, so that
    /// effects don't cover those messages.
    /// </summary>
    private void BuildGameScreen()
    {
        var root = Screen("GameScreen", 0, out var screen);
        _ui.GameScreen = screen;

        BuildMinimap(root);
        BuildMirror(root);

        // A point without size in the middle of the view. Detector marks sit 430 units from their
        // own origin, so a detector placed here and turned carries its mark round a circle of that
        // radius.
        var radar = Node(root, "RadarRoot", Center, Vector2.Zero, Vector2.Zero);
        _ui.RadarRoot = radar.Transform;
        _ui.DetectorPrefab = new Template("Detector", DetectorTemplate);

        BuildHintArrows(root);
        _ui.SwipeDirLeft = SwipeArrow(root, "SwipeDirLeft", -1f).GameObject;
        _ui.SwipeDirRight = SwipeArrow(root, "SwipeDirRight", 1f).GameObject;

        BuildLives(root);
        BuildCollectibles(root);
        BuildLevelText(root);
        BuildThreatMarker(root);
        // The banners hang from the top edge 116 units apart and are 96 high, which leaves 20
        // between them when both show. The first begins at −252, below the level text, which ends
        // at −228.
        _ui.BuffEffectShield = BuffBanner(root, "BuffEffectShield", -300f, ImageShape.Shield, "Shield", Color.FromHex("#3fa9f5"));
        _ui.BuffEffectThunderbold = BuffBanner(root, "BuffEffectThunderbold", -416f, ImageShape.Bolt, "Berserk", Color.FromHex("#ff9f1a"));

        var buffFx = Stretch(root, "BuffFXUI");
        // Starts fully clear, so the rim is present but unseen until its colour is changed.
        var rim = Img(buffFx, ImageShape.Vignette, Color.Clear);
        rim.Thickness = 190f;
        _ui.BuffFXUI = rim;
        // Index 0 is the left cue and index 1 the right one.
        _ui.BuffCorners = [BuffCorner(root, "Buff cue left", 0f), BuffCorner(root, "Buff cue right", 1f)];

        // Covers the whole screen because the blood splash stretches to its parent and would have
        // no area under a root without size.
        _ui.FXRoot = Stretch(root, "FXRoot").Transform;
        _ui.FX_Blood = new Template("FX_Blood", BloodTemplate);
        _ui.FXImage = Img(Stretch(root, "FXImage"), ImageShape.Rect, Color.Clear);
        BuildHitCue(root);

        var buffText = Node(root, "BuffText", Center, new Vector2(0f, 330f), new Vector2(1000f, 170f));
        _ui.BuffText = Text(buffText, "", 92, Color.Clear, bold: true);
        _ui.BuffText.Outline = true;
        _ui.BuffText.OutlineColor = Color.White;

        var countDown = Node(root, "CountDownRoot", Center, new Vector2(0f, 80f), new Vector2(900f, 420f));
        // Unlike the other pop-up parts, this root stays active after building; it shows nothing
        // at first only because its text is empty.
        _ui.CountDownRoot = countDown.GameObject;
        var countText = Node(countDown, "CountDownText", Center, Vector2.Zero, new Vector2(900f, 260f));
        _ui.CountDownText = Text(countText, "", 180, Color.White, bold: true);
        _ui.CountDownText.Outline = true;
        _ui.CountDownText.OutlineColor = Ink;
    }

    private void BuildLevelText(RectTransform root)
    {
        // Fits just under the mirror: the mirror ends 36 + 134 = 170 units below the top edge, and
        // this line, 56 high and centred at 200, begins at 172.
        var rect = Node(root, "LevelText", new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(620f, 56f));
        _ui.LevelText = Text(rect, "", 34, Color.White, bold: true);
        _ui.LevelText.Outline = true;
        _ui.LevelText.OutlineColor = Ink;
    }

    // Guards close behind: a red down-pointing double chevron at the foot of the view that grows as they near.
    private void BuildThreatMarker(RectTransform root)
    {
        // Anchored to the bottom edge, so it keeps its height above the foot of the view whatever
        // the window's height. Backing, chevrons and label are its children and therefore scale
        // with it.
        var marker = Node(root, "ThreatMarker", new Vector2(0.5f, 0f), new Vector2(0f, 235f), new Vector2(230f, 200f));
        _ui.ThreatMarker = marker;
        var disc = Node(marker, "Backing", Center, new Vector2(0f, 10f), new Vector2(190f, 190f));
        Img(disc, ImageShape.Circle, Ink.WithAlpha(0.5f));
        var upper = Node(marker, "Chevron", Center, new Vector2(0f, 40f), new Vector2(130f, 90f));
        // Only this upper chevron is handed to the controller; the lower one keeps its white
        // colour.
        _ui.ThreatImage = Img(upper, ImageShape.Chevron, Red);
        // Chevrons are drawn pointing up, so half a turn makes them point down, towards whatever
        // is behind the prisoner.
        upper.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var lower = Node(marker, "Chevron 2", Center, new Vector2(0f, -10f), new Vector2(130f, 90f));
        Img(lower, ImageShape.Chevron, Color.White);
        lower.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var label = Node(marker, "Label", Center, new Vector2(0f, -80f), new Vector2(230f, 44f));
        var text = Text(label, "BEHIND", 34, Color.White, bold: true);
        text.Outline = true;
        text.OutlineColor = Ink;
        marker.GameObject.SetActive(false);
    }

    private void BuildHitCue(RectTransform root)
    {
        var cue = Node(root, "HitCue", new Vector2(0f, 1f), HitCueStart, new Vector2(240f, 110f));
        _ui.HitCue = cue;
        // Lets the heart and the number fade together through a single alpha.
        _ui.HitCueGroup = cue.GameObject.AddComponent<CanvasGroup>();
        var heart = Node(cue, "Heart", Center, new Vector2(55f, 0f), new Vector2(84f, 84f));
        Img(heart, ImageShape.Heart, Red);
        var label = Node(cue, "Label", Center, new Vector2(-50f, 0f), new Vector2(130f, 100f));
        // This is the typographic minus sign, not a hyphen, so any replacement font must contain
        // it.
        var text = Text(label, "−1", 76, Red, bold: true);
        text.Outline = true;
        text.OutlineColor = Color.White;
        cue.GameObject.SetActive(false);
    }

    /// <summary>
    /// The side is used directly as the horizontal anchor, 0 for the left edge and 1 for the right,
    /// and the offset points inward: +80 or −80. A mark 96 wide thus keeps 80 − 48 = 32 units clear
    /// of the edge.
    /// </summary>
    private Image BuffCorner(RectTransform root, string name, float side)
    {
        var rect = Node(root, name, new Vector2(side, 0.5f), new Vector2(side < 0.5f ? 80f : -80f, 0f), new Vector2(96f, 96f));
        var image = Img(rect, ImageShape.Shield, Color.Clear);
        rect.GameObject.SetActive(false);
        return image;
    }

    private void BuildMinimap(RectTransform root)
    {
        // The pivot is the lower left corner, so the position reads as a plain margin of 36 units
        // from both screen edges.
        var map = Node(root, "MiniMap", new Vector2(0f, 0f), new Vector2(36f, 36f), new Vector2(300f, 300f), new Vector2(0f, 0f));
        _ui.MiniMap = map.GameObject;
        var frame = Stretch(map, "Frame");
        Themed(Img(frame, ImageShape.RoundedRect, Color.White), Color.FromHex("#ffffff"), Color.FromHex("#263042")).CornerRadius = 30f;
        var picture = Inset(map, "Picture", 10f);
        var image = Img(picture, ImageShape.Rect, Color.White);
        // The picture is found by texture name, so whatever renders the map must use the same
        // controller constant.
        image.TextureName = UIController.MinimapTextureName;
        // Fixed at the centre of the picture and pointing up. No reference goes to the controller,
        // so the map image is expected to be drawn around the prisoner.
        var you = Node(picture, "Prisoner", Center, Vector2.Zero, new Vector2(40f, 40f));
        Img(you, ImageShape.Chevron, Gold).Thickness = 8f;
    }

    private void BuildMirror(RectTransform root)
    {
        var rear = Node(root, "Rear", new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(360f, 134f), new Vector2(0.5f, 1f));
        _ui.Rear = rear.GameObject;
        // Lies behind the glass, which is inset by 8 units, so only a rim of that width shows. The
        // controller holds this image and can recolour the rim without touching the mirror
        // picture.
        var outline = Stretch(rear, "RVMOutline");
        _ui.RVMOutline = Img(outline, ImageShape.RoundedRect, Color.White);
        _ui.RVMOutline.CornerRadius = 28f;
        var glass = Inset(rear, "Glass", 8f);
        Img(glass, ImageShape.Rect, Color.White).TextureName = UIController.RearViewTextureName;
    }

    private void BuildHintArrows(RectTransform root)
    {
        // Wide enough for the pulse at its peak: with HintArrowPulse's defaults the tip reaches
        // 330 + 36 + 115 × 1.12 = 494.8 units from the middle, inside the half width of 500. The
        // 115 is half the arrow's height, which lies sideways after its quarter turn.
        var arrows = Node(root, "ArrowRoot", Center, new Vector2(0f, -40f), new Vector2(1000f, 320f));
        var animator = arrows.GameObject.AddComponent<Animator>(a => a.ControllerName = "HintArrows");
        _ui.ArrowRoot = animator;
        var left = HintArrow(arrows, "ArrowLeft", -1f);
        var right = HintArrow(arrows, "ArrowRight", 1f);
        _ui.ArrowLeft = left.GameObject;
        _ui.ArrowRight = right.GameObject;
        arrows.GameObject.AddComponent<HintArrowPulse>(p =>
        {
            p.Animator = animator;
            // Child 0 is the "Pulse" object that HintArrow creates as the slot's only direct
            // child. Adding another child before it would make the pulse move the wrong object.
            p.Left = left.Transform.GetChild(0);
            p.Right = right.Transform.GetChild(0);
        });
    }

    private RectTransform HintArrow(RectTransform parent, string name, float side)
    {
        var slot = Node(parent, name, Center, new Vector2(side * 330f, 0f), new Vector2(190f, 230f));
        // The pulse moves this inner object so the slot keeps its authored place.
        var body = Stretch(slot, "Pulse");
        // Created before the arrow so that it lies beneath. The offset is set in the parent's
        // space, so the shadow falls to the lower right for both arrows, however they are turned.
        var shadow = Node(body, "Shadow", Center, new Vector2(6f, -6f), new Vector2(190f, 230f));
        Img(shadow, ImageShape.Arrow, Ink.WithAlpha(0.35f));
        Turn(shadow, side);
        var arrow = Node(body, "Arrow", Center, Vector2.Zero, new Vector2(190f, 230f));
        Img(arrow, ImageShape.Arrow, Gold);
        Turn(arrow, side);
        return slot;
    }

    private RectTransform SwipeArrow(RectTransform parent, string name, float side)
    {
        var slot = Node(parent, name, Center, new Vector2(side * 260f, -430f), new Vector2(150f, 150f));
        var disc = Stretch(slot, "Disc");
        Img(disc, ImageShape.Circle, Ink.WithAlpha(0.45f));
        var chevron = Inset(slot, "Chevron", 34f);
        Img(chevron, ImageShape.Chevron, Color.White).Thickness = 16f;
        // Only the chevron is turned; the slot stays upright, so its place does not depend on the
        // side.
        Turn(chevron, side);
        slot.GameObject.SetActive(false);
        return slot;
    }

    private void BuildLives(RectTransform root)
    {
        var panel = Panel(root, "Lives panel", new Vector2(0f, 1f), new Vector2(28f, -40f), new Vector2(280f, 100f), 50f, new Vector2(0f, 1f));
        // Anchor and pivot are both at the left middle, so hearts run rightward from 14 units
        // inside the panel. Three hearts at LifeSpacing end at 14 + 2 × 84 + 76 = 258 of the
        // panel's 280 units; a fourth would end at 342 and need a wider panel.
        var container = Node(panel, "LifeContainer", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(LifeSpacing, 76f), new Vector2(0f, 0.5f));
        _ui.LifeContainer = container.Transform;
        _ui.LifePrefab = new Template("Life", LifeTemplate);
        _ui.LifePanel = panel;
    }

    private void BuildCollectibles(RectTransform root)
    {
        // Uses the default centre pivot, so the right margin is 178 − 150 = 28 and the top margin
        // 90 − 50 = 40, mirroring the lives panel on the other side.
        var counter = Panel(root, "CollectibleRoot", new Vector2(1f, 1f), new Vector2(-178f, -90f), new Vector2(300f, 100f), 50f);
        _ui.CollectibleRoot = counter.Transform;
        var coin = Node(counter, "Coin", Center, new Vector2(-100f, 0f), new Vector2(76f, 76f));
        Img(coin, ImageShape.Coin, Gold);
        // A second coin exactly over the first, clear at the start, so it can be animated while
        // the counter's own coin stays still.
        var fx = Node(counter, "CollectibleFXIcon", Center, new Vector2(-100f, 0f), new Vector2(76f, 76f));
        _ui.CollectibleFXIcon = Img(fx, ImageShape.Coin, Color.Clear);
        var text = Node(counter, "CollectibleText", Center, new Vector2(38f, 10f), new Vector2(190f, 62f));
        _ui.CollectibleText = Themed(Text(text, "0/0", 50, TextLight, bold: true), TextLight, TextDark);
        var track = Node(counter, "Track", Center, new Vector2(38f, -28f), new Vector2(176f, 14f));
        Themed(Img(track, ImageShape.RoundedRect, TrackLight), TrackLight, TrackDark).CornerRadius = 7f;
        // Has the same place and size as the track and is cut horizontally by its fill amount,
        // which starts at 0, so only the track shows at first. Change both rectangles together.
        var fill = Node(counter, "FillImage", Center, new Vector2(38f, -28f), new Vector2(176f, 14f));
        _ui.FillImage = Img(fill, ImageShape.RoundedRect, Gold);
        _ui.FillImage.CornerRadius = 7f;
        _ui.FillImage.FillMethod = FillMethod.Horizontal;
        _ui.FillImage.FillAmount = 0f;

        // Occupies exactly the counter's place but is a sibling, not a child, so one can be hidden
        // while the other shows. It starts inactive.
        var heli = Node(root, "HelicopterRoot", new Vector2(1f, 1f), new Vector2(-178f, -90f), new Vector2(300f, 100f));
        _ui.HelicopterRoot = heli.Transform;
        Img(heli, ImageShape.RoundedRect, Green).CornerRadius = 50f;
        var icon = Node(heli, "Helicopter", Center, new Vector2(-96f, 0f), new Vector2(84f, 84f));
        Img(icon, ImageShape.Helicopter, Color.White);
        var label = Node(heli, "Label", Center, new Vector2(40f, 0f), new Vector2(200f, 80f));
        Text(label, "Escape!", 46, Color.White, bold: true);
        heli.GameObject.SetActive(false);
    }

    private BuffEffect BuffBanner(RectTransform root, string name, float y, ImageShape shape, string title, Color color)
    {
        var banner = Node(root, name, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(470f, 96f));
        // One group over the whole banner, so icon, label and bar can fade as one; BuffEffect
        // receives it below.
        var group = banner.GameObject.AddComponent<CanvasGroup>();
        Img(banner, ImageShape.RoundedRect, color.WithAlpha(0.94f)).CornerRadius = 48f;
        var iconRect = Node(banner, "Icon", Center, new Vector2(-180f, 0f), new Vector2(62f, 62f));
        var icon = Img(iconRect, shape, Color.White);
        var label = Node(banner, "Label", Center, new Vector2(30f, 16f), new Vector2(320f, 46f));
        Text(label, title, 38, Color.White, bold: true);
        var track = Node(banner, "Track", Center, new Vector2(30f, -22f), new Vector2(320f, 14f));
        Img(track, ImageShape.RoundedRect, Color.White.WithAlpha(0.35f)).CornerRadius = 7f;
        var fillRect = Node(banner, "Fill", Center, new Vector2(30f, -22f), new Vector2(320f, 14f));
        var fill = Img(fillRect, ImageShape.RoundedRect, Color.White);
        fill.CornerRadius = 7f;
        fill.FillMethod = FillMethod.Horizontal;
        var effect = banner.GameObject.AddComponent<BuffEffect>(e =>
        {
            e.Icon = icon;
            e.FillImage = fill;
            e.Group = group;
            // The screen rim tint uses the banner's colour, softened so the maze stays readable.
            e.BuffColor = color.WithAlpha(0.28f);
        });
        // Switched off only once the effect has its references; the returned component is how the
        // controller reaches the hidden banner.
        banner.GameObject.SetActive(false);
        return effect;
    }

    /// <summary>
    /// The three sub-screens share one canvas and start inactive, so this top canvas neither draws
    /// nor blocks anything until one of them is switched on.
    /// </summary>
    private void BuildEndScreen()
    {
        var root = Screen("EndScreen", 20, out var screen);
        _ui.EndScreen = screen;
        BuildRetry(root);
        BuildLose(root);
        BuildVictory(root);
    }

    private void BuildRetry(RectTransform root)
    {
        var retry = Stretch(root, "RetryScreen");
        _ui.RetryScreen = retry.GameObject;
        _ui.RetryScreenGroup = retry.GameObject.AddComponent<CanvasGroup>();
        // A raycast target on purpose: while the offer is open, the backdrop catches touches that
        // miss the buttons instead of letting them through to the game.
        Img(Stretch(retry, "Backdrop"), ImageShape.Rect, Color.Black.WithAlpha(0.5f), raycast: true);
        var panel = Panel(retry, "Panel", Center, new Vector2(0f, 40f), new Vector2(820f, 1000f), 56f);
        Label(panel, "Title", "Second chance?", new Vector2(0f, 390f), new Vector2(780f, 100f), 72, TextLight, TextDark, bold: true);
        Label(panel, "Subtitle", "Run on with one life and keep your coins.", new Vector2(0f, 305f), new Vector2(740f, 70f), 36,
            SubtleLight, SubtleDark);

        // The dial is a stack of circles: track, gold fill, then a hole inset by 34 units that
        // leaves a ring of that width, then the number. Another order would hide the ring or the
        // number.
        var dial = Node(panel, "Dial", Center, new Vector2(0f, 40f), new Vector2(380f, 380f));
        Themed(Img(dial, ImageShape.Circle, TrackLight), TrackLight, TrackDark);
        var ring = Stretch(dial, "RetryMainFill");
        _ui.RetryMainFill = Img(ring, ImageShape.Circle, Gold);
        _ui.RetryMainFill.FillMethod = FillMethod.Radial360;
        _ui.RetryMainFill.FillOrigin = 2;
        var hole = Inset(dial, "Hole", 34f);
        // The panel colours are slightly see-through, so they are made opaque here; otherwise the
        // gold disc would shimmer through the hole.
        Themed(Img(hole, ImageShape.Circle, PanelLight), PanelLight.WithAlpha(1f), PanelDark.WithAlpha(1f));
        var count = Stretch(dial, "RetryText");
        _ui.RetryText = Themed(Text(count, "5", 170, TextLight, bold: true), TextLight, TextDark);

        // The empty label keeps PillButton from adding its own, because the draining fill has to
        // go between the pill and its text. Heart and label are added after the fill instead.
        var button = PillButton(panel, "Retry button", new Vector2(0f, -270f), Green, "", _ui.OnClick_Retry);
        var drain = Stretch(button, "RetryFill");
        _ui.RetryFill = Img(drain, ImageShape.RoundedRect, GreenLight);
        // Matches the pill's own corner radius, so the fill doesn't stick out at the rounded ends.
        _ui.RetryFill.CornerRadius = 70f;
        _ui.RetryFill.FillMethod = FillMethod.Horizontal;
        var heart = Node(button, "Heart", Center, new Vector2(-120f, 0f), new Vector2(64f, 64f));
        Img(heart, ImageShape.Heart, Color.White);
        Label(button, "Label", "Retry", new Vector2(40f, 0f), new Vector2(300f, 120f), 58, Color.White, Color.White, bold: true);

        var skip = Node(panel, "No retry", Center, new Vector2(0f, -410f), new Vector2(420f, 90f));
        // An invisible hit area: text made by Label ignores the pointer, so the button would have
        // nothing to catch taps without this image.
        Img(skip, ImageShape.Rect, Color.Clear, raycast: true);
        skip.GameObject.AddComponent<Button>().OnClick += _ui.OnNoRetryClicked;
        Label(skip, "Label", "No thanks", Vector2.Zero, new Vector2(420f, 90f), 42, SubtleLight, SubtleDark);
        retry.GameObject.SetActive(false);
    }

    private void BuildLose(RectTransform root)
    {
        var lose = Stretch(root, "LoseScreen");
        _ui.LoseScreen = lose.GameObject;
        Img(Stretch(lose, "Backdrop"), ImageShape.Rect, Color.Black.WithAlpha(0.45f), raycast: true);
        var panel = Panel(lose, "Panel", Center, new Vector2(0f, 60f), new Vector2(820f, 780f), 56f);
        var badge = Node(panel, "Badge", Center, new Vector2(0f, 250f), new Vector2(170f, 170f));
        Img(badge, ImageShape.Circle, Red);
        var cross = Inset(badge, "Cross", 45f);
        Img(cross, ImageShape.Cross, Color.White).Thickness = 18f;
        Label(panel, "Title", "Caught!", new Vector2(0f, 80f), new Vector2(780f, 130f), 104, TextLight, TextDark, bold: true);
        Label(panel, "Subtitle", "The guards got you this time.", new Vector2(0f, -20f), new Vector2(740f, 70f), 40, SubtleLight, SubtleDark);
        // The only way on from this screen; the backdrop swallows taps elsewhere.
        PillButton(panel, "Restart button", new Vector2(0f, -210f), Orange, "Try again", _ui.OnRestartButtonClicked);
        lose.GameObject.SetActive(false);
    }

    private void BuildVictory(RectTransform root)
    {
        var victory = Stretch(root, "VictoryScreen");
        _ui.VictoryScreen = victory.GameObject;
        Img(Stretch(victory, "Backdrop"), ImageShape.Rect, Color.FromHex("#0b1020").WithAlpha(0.45f), raycast: true);

        var tap = Stretch(victory, "TapToContinue");
        // Handed over separately so the tap area, along with its hint, can be switched on and off
        // without affecting the rest of the screen.
        _ui.TapToContinue = tap.GameObject;
        Img(tap, ImageShape.Rect, Color.Clear, raycast: true);
        // Does the same as the Continue button. That button is created later and so lies on top,
        // taking the taps that fall on it.
        tap.GameObject.AddComponent<Button>().OnClick += _ui.OnContinueButtonClicked;
        var hint = Label(tap, "Label", "Tap to continue", new Vector2(0f, -620f), new Vector2(800f, 80f), 44, Color.White, Color.White);
        hint.Outline = true;
        hint.OutlineColor = Ink;

        var sun = Node(victory, "Sun", Center, new Vector2(0f, 330f), new Vector2(940f, 940f));
        _ui.Sun = Img(sun, ImageShape.Sun, Color.FromHex("#ffd84f").WithAlpha(SunAlpha));

        var confetti = Stretch(victory, "FXConfetti");
        // Created between the sun and the title, so the confetti falls in front of the one and
        // behind the other.
        _ui.FXConfetti = confetti.GameObject.AddComponent<UiConfetti>();

        // Parent of all three lines, so the controller can show or move the whole heading through
        // one object. It shares its centre with the sun.
        var title = Node(victory, "TitleText", Center, new Vector2(0f, 330f), new Vector2(1000f, 320f));
        _ui.TitleText = title.GameObject;
        var levelRect = Node(title, "Level", Center, new Vector2(0f, 170f), new Vector2(1000f, 70f));
        _ui.VictoryLevelText = Text(levelRect, "", 46, Color.White, bold: true);
        _ui.VictoryLevelText.Outline = true;
        _ui.VictoryLevelText.OutlineColor = Ink;
        var big = Node(title, "Title", Center, new Vector2(0f, 40f), new Vector2(1000f, 160f));
        var bigText = Text(big, "Escaped!", 140, Color.White, bold: true);
        bigText.Outline = true;
        bigText.OutlineColor = Ink;
        var small = Node(title, "Subtitle", Center, new Vector2(0f, -90f), new Vector2(900f, 70f));
        var smallText = Text(small, "The helicopter is yours. On to the next cellblock!", 40, Color.White);
        smallText.Outline = true;
        smallText.OutlineColor = Ink;

        PillButton(victory, "Continue button", new Vector2(0f, -420f), Green, "Continue", _ui.OnContinueButtonClicked);
        victory.GameObject.SetActive(false);
    }

    /// <summary>
    /// Makes a pivot without size that holds two chevrons at the same spot: a larger dark one, and
    /// the mark itself over it. Turning the pivot moves both together, so they can't drift apart.
    /// </summary>
    private GameObject DetectorTemplate(World world)
    {
        var go = world.Create("Detector");
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = Vector2.Zero;
        var backing = RimMark(world, go.Transform, "Backing", GuardDetectorSize + new Vector2(DetectorOutline * 2f));
        // Starts transparent, so the outline is unseen until the alpha is raised.
        backing.Color = Ink.WithAlpha(0f);
        var image = RimMark(world, go.Transform, "Arrow", GuardDetectorSize);
        go.AddComponent<Detector>(d =>
        {
            d.Image = image;
            d.Backing = backing;
        });
        return go;
    }

    // A radar mark on the rim, pointing away from the centre, so a target straight ahead shows at the top pointing up.
    private static Image RimMark(World world, Transform parent, string name, Vector2 size)
    {
        var mark = world.Create(name, parent);
        var rect = mark.AddComponent<RectTransform>();
        // With the detector unturned, the mark sits at the bottom and its own half turn makes it
        // point down, outward. Turning the detector by 180° brings it to (0, 430), pointing up,
        // which is the pose for a target straight ahead. Code that sets the detector's angle must
        // allow for this half turn.
        rect.AnchoredPosition = new Vector2(0f, -430f);
        rect.SizeDelta = size;
        mark.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var image = mark.AddComponent<Image>();
        image.Shape = ImageShape.Chevron;
        image.RaycastTarget = false;
        return image;
    }

    private GameObject LifeTemplate(World world)
    {
        var go = world.Create("Life");
        var root = go.AddComponent<RectTransform>();
        // Anchored and pivoted at the left middle, so a heart's horizontal position is the
        // distance of its left edge from the container's left edge.
        root.AnchorMin = root.AnchorMax = new Vector2(0f, 0.5f);
        root.Pivot = new Vector2(0f, 0.5f);
        root.SizeDelta = new Vector2(76f, 76f);
        var bgObject = world.Create("BG", go.Transform);
        bgObject.AddComponent<RectTransform>().StretchToParent();
        var bg = bgObject.AddComponent<Image>();
        bg.Shape = ImageShape.Heart;
        // A faint heart beneath the red one; it remains as an empty place when the red one is
        // hidden or shrunk.
        bg.Color = Ink.WithAlpha(0.22f);
        bg.RaycastTarget = false;
        var pictoObject = world.Create("Picto", go.Transform);
        var pictoRect = pictoObject.AddComponent<RectTransform>();
        pictoRect.StretchToParent();
        var picto = pictoObject.AddComponent<Image>();
        picto.Shape = ImageShape.Heart;
        picto.Color = Red;
        picto.RaycastTarget = false;
        go.AddComponent<LifeImage>(l =>
        {
            l.BG = bg;
            l.Picto = picto;
            l.Root = root;
        });
        return go;
    }

    private static GameObject BloodTemplate(World world)
    {
        var go = world.Create("FX_Blood");
        go.AddComponent<RectTransform>().StretchToParent();
        // The tween below drives this one alpha, so rim and splashes fade together. It waits 0.6
        // seconds and fades for 2.2, reaching zero at 2.8 seconds, just before the three seconds
        // are up. The link ties the tween to the object.
        var group = go.AddComponent<CanvasGroup>();
        var rim = world.Create("Rim", go.Transform);
        rim.AddComponent<RectTransform>().StretchToParent();
        rim.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Vignette;
            i.Thickness = 260f;
            i.Color = Color.FromHex("#c00c0c").WithAlpha(0.3f);
            i.RaycastTarget = false;
        });
        // Splashes hug the corners and edges, half off the screen, so the display stays readable through them.
        (Vector2 Anchor, Vector2 Offset, float Size, float Turn)[] splats =
        [
            (new Vector2(0f, 1f), new Vector2(20f, -330f), 300f, 20f),
            (new Vector2(1f, 1f), new Vector2(-10f, -420f), 260f, -35f),
            (new Vector2(0f, 0f), new Vector2(10f, 520f), 280f, 140f),
            (new Vector2(1f, 0f), new Vector2(-30f, 420f), 320f, 200f),
            (new Vector2(1f, 0.5f), new Vector2(-10f, 40f), 180f, 75f),
        ];
        // Anchors pick the corner or edge, and offsets place the centre near it. The first splash
        // is 300 wide and centred 20 units in from the left, so it spans −130 to 170 and 130 units
        // of it are off screen.
        foreach (var (anchor, offset, size, turn) in splats)
        {
            var splat = world.Create("Splat", go.Transform);
            var rect = splat.AddComponent<RectTransform>();
            rect.AnchorMin = rect.AnchorMax = anchor;
            rect.AnchoredPosition = offset;
            rect.SizeDelta = new Vector2(size);
            splat.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathX.Deg2Rad);
            splat.AddComponent<Image>(i =>
            {
                i.Shape = ImageShape.Splat;
                i.Color = Color.FromHex("#8a0b0b").WithAlpha(0.7f);
                i.RaycastTarget = false;
            });
        }

        // Dries off over the three seconds it lives.
        world.Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 2.2f).SetDelay(0.6f).SetEase(Ease.InQuad).SetLink(go);
        return go;
    }

    /// <summary>
    /// As an anchor it makes positions count from the parent's middle, with y upward; it is also
    /// Node's default pivot.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>
    /// Returns the stretched inner "Root", under which content belongs, while the out parameter
    /// gives the outer object that carries the canvas and is switched on or off as a whole.
    /// </summary>
    private RectTransform Screen(string name, int sortingOrder, out GameObject screenObject)
    {
        screenObject = _world.Create(name, _ui.Transform);
        screenObject.Layer = _ui.GameObject.Layer;
        var canvas = screenObject.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = sortingOrder;
            c.ReferenceResolution = ReferenceResolution;
            c.MatchWidthOrHeight = 0f;
        });
        var canvasRect = screenObject.AddComponent<RectTransform>();
        var group = screenObject.AddComponent<CanvasGroup>();
        var root = Stretch(canvasRect, "Root");
        // The one canvas serves as both canvas and scaler, and the CanvasGroup fills the
        // raycaster's role.
        screenObject.AddComponent<UIControllerScreen>(s =>
        {
            s.Canvas = canvas;
            s.CanvasScaler = canvas;
            s.Raycaster = group;
            s.Root = root;
        });
        return root;
    }

    /// <summary>
    /// Base of the other layout helpers. Both anchors are the same point, so the size is absolute
    /// and the position runs from that point of the parent to the node's pivot.
    /// </summary>
    private RectTransform Node(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = _world.Create(name, parent.Transform);
        go.Layer = parent.GameObject.Layer;
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        // The parameter is nullable because a static readonly field can't be a default argument in
        // C#; leaving it out means the centre.
        rect.Pivot = pivot ?? Center;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// The zero sizes are only starting values; StretchToParent then makes the node follow its
    /// parent's area.
    /// </summary>
    private RectTransform Stretch(RectTransform parent, string name)
    {
        var rect = Node(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rect.StretchToParent();
        return rect;
    }

    private RectTransform Inset(RectTransform parent, string name, float inset)
    {
        var rect = Stretch(parent, name);
        // Offsets are measured from the parent's corners, so the lower left one is positive and
        // the upper right one negative. An inset of 10 in the 300 × 300 minimap leaves 280 × 280.
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
        return rect;
    }

    /// <summary>A rounded panel with a light and a dark background; the display theme shows one of the two.</summary>
    private RectTransform Panel(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float radius, Vector2? pivot = null)
    {
        var panel = Node(parent, name, anchor, position, size, pivot);
        // Both backgrounds are made before callers add any content, so they lie behind it. Both
        // are left active here; it is up to the theme code to hide one.
        var light = Stretch(panel, "BG light");
        Img(light, ImageShape.RoundedRect, PanelLight).CornerRadius = radius;
        var dark = Stretch(panel, "BG dark");
        Img(dark, ImageShape.RoundedRect, PanelDark).CornerRadius = radius;
        _basic.Add(light.GameObject);
        _dark.Add(dark.GameObject);
        return panel;
    }

    private RectTransform PillButton(RectTransform parent, string name, Vector2 position, Color color, string label, Action onClick)
    {
        var rect = Node(parent, name, Center, position, new Vector2(600f, 140f));
        // The radius is half the height of 140, which gives fully round ends. The image must be a
        // raycast target for the button to receive clicks.
        Img(rect, ImageShape.RoundedRect, color, raycast: true).CornerRadius = 70f;
        rect.GameObject.AddComponent<Button>().OnClick += onClick;
        if (label.Length > 0)
        {
            Label(rect, "Label", label, Vector2.Zero, new Vector2(580f, 120f), 58, Color.White, Color.White, bold: true);
        }

        return rect;
    }

    private Text Label(RectTransform parent, string name, string value, Vector2 position, Vector2 size, int fontSize, Color light, Color dark,
        bool bold = false)
    {
        var rect = Node(parent, name, Center, position, size);
        var text = Text(rect, value, fontSize, light, bold);
        // Text that looks the same in both themes needs no ThemedGraphic and keeps the colour it
        // was given.
        return light == dark ? text : Themed(text, light, dark);
    }

    private static Text Text(RectTransform rect, string value, int fontSize, Color color, bool bold = false)
    {
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// The pointer is ignored unless a caller asks otherwise, which is what lets swipes pass
    /// through decoration. Buttons, tap areas and the end screens' backdrops pass true; a new
    /// full-screen image that does so would block the swipes under it.
    /// </summary>
    private static Image Img(RectTransform rect, ImageShape shape, Color color, bool raycast = false)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Shape = shape;
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>
    /// Generic and returning its argument, so calls can be chained on the concrete type, as in
    /// Themed(Img(…)).CornerRadius. It only attaches the two colours and leaves the graphic's
    /// current one unchanged.
    /// </summary>
    private static T Themed<T>(T graphic, Color light, Color dark)
        where T : Graphic
    {
        graphic.GameObject.AddComponent<ThemedGraphic>(t =>
        {
            t.LightColor = light;
            t.DarkColor = dark;
        });
        return graphic;
    }

    // Pointing shapes point up; a quarter turn sends them left (side −1) or right (side +1).
    private static void Turn(RectTransform rect, float side) =>
        rect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * MathF.PI / 2f);
}
