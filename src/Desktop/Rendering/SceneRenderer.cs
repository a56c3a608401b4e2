using System.Numerics;
using Cellblock.Engine;
using Cellblock.Engine.Rendering;
using Raylib_cs;
using Camera = Cellblock.Engine.Rendering.Camera;
using EngineColor = Cellblock.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Cellblock.Desktop.Rendering;

/// <summary>
/// Draws a world's cameras with Raylib: cameras with a target texture into their render textures first (by depth),
/// then the screen cameras by depth, each with the sky or its background colour behind the scene's renderers and
/// particles. Static renderers go as merged batches; everything is culled to each camera's view and to what its
/// occlusion, if it has one, says fixed walls hide, and drawn straight from vertex arrays with the one shader, setting
/// only the uniforms that change. Window thread only; needs an open window.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int SphereRings = 16;
    private const int SphereSlices = 24;
    private const int RoundSlices = 24;

    // Round shapes smaller on screen than these radii (pixels) draw with fewer facets; the edges stay within about a pixel.
    private const float FullDetailPixels = 32f;
    private const float LowDetailPixels = 8f;
    // A shape whose bounds are under a pixel across covers no pixel centre worth a draw call (mostly small parts seen
    // in the minimap and the mirror).
    private const float HiddenPixels = 0.5f;

    // Bounding radius of each unit shape around its centre (the capsule reaches 1 along y).
    private const float BoxRadius = 0.8661f;
    private const float RoundRadius = 0.7072f;

    private const int EnemyLayer = Cellblock.Engine.Physics.Layers.Enemy;
    private const float CoinSpin = 14f;
    private const float EyeMargin = 0.55f;

    private static readonly EngineColor CoinGlint = new(0.25f, 0.2f, 0.05f);

    private static readonly Matrix4x4 Identity = Matrix4x4.Identity;

    private readonly Shader _shader;
    private readonly int _mvpLoc;
    private readonly int _normalLoc;
    private readonly int _colorLoc;
    private readonly int _lightDirectionLoc;
    private readonly int _lightColorLoc;
    private readonly int _ambientLoc;
    private readonly int _emissionLoc;
    private readonly int _unlitLoc;
    private readonly int _modelLoc;
    private readonly int _patternLoc;
    private readonly int _eyeLoc;
    private readonly int _fogColorLoc;
    private readonly int _fogDensityLoc;
    private readonly int _mapModeLoc;
    private readonly int _mapGuardLoc;
    private readonly int _mapWallLoc;
    private readonly int _mapFloorLoc;
    private readonly int _mapGuardColorLoc;
    private readonly int _mapWallTopLoc;
    private readonly Dictionary<PrimitiveShape, MeshData> _shapeData = [];
    private readonly Dictionary<(PrimitiveShape, MeshDetail), MeshData> _coarseData = [];
    private readonly GpuMesh[] _meshes;
    private readonly GpuMesh[] _medium;
    private readonly GpuMesh[] _low;
    private float _pixelsPerUnit;
    private bool _orthographic;
    private bool _lookingDown;
    private readonly StaticBatches _static;
    private readonly Dictionary<string, TargetTextures> _targets = new(StringComparer.Ordinal);
    private readonly Dictionary<Camera, RenderTexture2D> _viewports = [];
    private readonly List<Camera> _ordered = [];
    private readonly Dictionary<Camera, long> _lastDrawn = [];
    private readonly Dictionary<string, Vector2> _shownSize = new(StringComparer.Ordinal);
    private StaticBatch[] _byDistance = [];
    private float[] _distances = [];
    private long _frame;
    private Vector3 _eye;
    private IViewOcclusion? _occlusion;
    // The scene's enabled renderers that are not batched, gathered once a frame with the static check.
    private readonly List<MeshRenderer> _unbatched = [];
    private bool _staticChecked;

    // The surface uniforms last sent in this view; equal ones are not sent again.
    private RColor _lastColor;
    private EngineColor _lastEmission;
    private int _lastUnlit;
    private int _lastPattern;
    private int _lastGuard;
    private bool _mapView;
    private bool _surfaceKnown;
    private bool _twoSided;
    private bool _blending = true;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _mvpLoc = Raylib.GetShaderLocation(_shader, "mvp");
        _normalLoc = Raylib.GetShaderLocation(_shader, "matNormal");
        _colorLoc = Raylib.GetShaderLocation(_shader, "colDiffuse");
        _lightDirectionLoc = Raylib.GetShaderLocation(_shader, "lightDirection");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "ambientColor");
        _emissionLoc = Raylib.GetShaderLocation(_shader, "emission");
        _unlitLoc = Raylib.GetShaderLocation(_shader, "unlit");
        _modelLoc = Raylib.GetShaderLocation(_shader, "matModel");
        _patternLoc = Raylib.GetShaderLocation(_shader, "pattern");
        _eyeLoc = Raylib.GetShaderLocation(_shader, "eye");
        _fogColorLoc = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogDensityLoc = Raylib.GetShaderLocation(_shader, "fogDensity");
        _mapModeLoc = Raylib.GetShaderLocation(_shader, "mapMode");
        _mapGuardLoc = Raylib.GetShaderLocation(_shader, "mapGuard");
        _mapWallLoc = Raylib.GetShaderLocation(_shader, "mapWall");
        _mapFloorLoc = Raylib.GetShaderLocation(_shader, "mapFloor");
        _mapGuardColorLoc = Raylib.GetShaderLocation(_shader, "mapGuardColor");
        _mapWallTopLoc = Raylib.GetShaderLocation(_shader, "mapWallTop");
        var positionSlot = _shader.Locs[(int)ShaderLocationIndex.VertexPosition];
        var normalSlot = _shader.Locs[(int)ShaderLocationIndex.VertexNormal];

        var plane = MeshData.Plane();
        var quad = new MeshData();
        // The quad is the plane stood up to face the engine's -z, carried into Raylib's space like any model matrix.
        quad.Append(plane, RaylibConvert.ModelRows(Matrix4x4.CreateRotationX(-MathF.PI / 2)));
        _shapeData[PrimitiveShape.Box] = MeshData.Cube();
        _shapeData[PrimitiveShape.Sphere] = MeshData.Sphere(SphereRings, SphereSlices);
        _shapeData[PrimitiveShape.Cylinder] = MeshData.Cylinder(RoundSlices);
        _shapeData[PrimitiveShape.Capsule] = MeshData.Capsule(SphereRings, SphereSlices);
        _shapeData[PrimitiveShape.Plane] = plane;
        _shapeData[PrimitiveShape.Cone] = MeshData.Cone(RoundSlices);
        _shapeData[PrimitiveShape.Quad] = quad;
        _meshes = new GpuMesh[Enum.GetValues<PrimitiveShape>().Max(s => (int)s) + 1];
        foreach (var (shape, data) in _shapeData)
        {
            _meshes[(int)shape] = new GpuMesh(data, positionSlot, normalSlot);
        }

        _medium = Coarser(MeshDetail.Medium, 8, 12, 12, positionSlot, normalSlot);
        _low = Coarser(MeshDetail.Low, 4, 6, 6, positionSlot, normalSlot);

        _static = new StaticBatches(ShapeData, positionSlot, normalSlot);
    }

    /// <summary>
    /// The latest picture a camera finished for <paramref name="name"/> before this frame (this frame's only when it is
    /// the first); render textures are stored upside down.
    /// </summary>
    public bool TryGetTarget(string name, out Texture2D texture)
    {
        texture = default;
        return _targets.TryGetValue(name, out var target) && target.TryGetShown(out texture);
    }

    /// <summary>
    /// Notes that the UI showed target <paramref name="name"/> <paramref name="width"/>×<paramref name="height"/>
    /// pixels large; from the next frame the target renders at about that size instead of its full one (never larger).
    /// </summary>
    public void ShowTarget(string name, float width, float height) => _shownSize[name] = new Vector2(width, height);

    /// <summary>
    /// Renders the world's target cameras into their textures; call before <see cref="Raylib.BeginDrawing"/>. Each
    /// target camera draws every second frame, taking turns, so the minimap and the mirror together cost about one
    /// view per frame; a camera new to its texture draws at once. The UI shows each picture from the next frame on.
    /// </summary>
    public void RenderTargets(World world)
    {
        OrderCameras(world);
        _frame++;
        _staticChecked = false;
        foreach (var target in _targets.Values)
        {
            target.Advance();
        }

        var index = 0;
        foreach (var camera in _ordered)
        {
            if (camera.TargetTexture is not { } target)
            {
                continue;
            }

            var (width, height) = RenderSize(target);
            if (!_targets.TryGetValue(target.Name, out var textures))
            {
                _targets[target.Name] = textures = new TargetTextures();
            }

            var fresh = textures.NeedsDrawing(width, height);
            var due = fresh || !_lastDrawn.TryGetValue(camera, out var last) || _frame - last >= 2 || (_frame + index) % 2 == 0;
            index++;
            if (!due)
            {
                continue;
            }

            _lastDrawn[camera] = _frame;
            Raylib.BeginTextureMode(textures.BeginPicture(width, height));
            DrawView(world, camera, width, height);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>Renders the world's screen cameras into the current frame, by depth; the screen is black where none draws.</summary>
    public void RenderScreen(World world, int width, int height)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var camera in _ordered)
        {
            if (camera.TargetTexture is not null || !camera.IsActiveAndEnabled)
            {
                continue;
            }

            var viewport = camera.Viewport.Clamped();
            if (viewport.IsFull)
            {
                DrawView(world, camera, width, height);
                continue;
            }

            var w = Math.Max(1, (int)MathF.Round(viewport.Width * width));
            var h = Math.Max(1, (int)MathF.Round(viewport.Height * height));
            var buffer = ViewportFor(camera, w, h);
            Raylib.BeginTextureMode(buffer);
            DrawView(world, camera, w, h);
            Raylib.EndTextureMode();
            var dest = new Rectangle(viewport.X * width, height - (viewport.Y + viewport.Height) * height, w, h);
            Raylib.DrawTexturePro(buffer.Texture, new Rectangle(0, 0, w, -h), dest, Vector2.Zero, 0, Raylib_cs.Color.White);
        }
    }

    public void Dispose()
    {
        foreach (var mesh in _medium.Concat(_low))
        {
            mesh?.Dispose();
        }

        foreach (var t in _targets.Values)
        {
            t.Dispose();
        }

        foreach (var t in _viewports.Values)
        {
            Raylib.UnloadRenderTexture(t);
        }

        _static.Dispose();
        foreach (var mesh in _meshes)
        {
            mesh?.Dispose();
        }

        Raylib.UnloadShader(_shader);
    }

    private void OrderCameras(World world)
    {
        _ordered.Clear();
        foreach (var camera in RenderScene.For(world).Cameras)
        {
            if (camera.IsActiveAndEnabled)
            {
                _ordered.Add(camera);
            }
        }

        if (_lastDrawn.Count > _ordered.Count)
        {
            foreach (var gone in _lastDrawn.Keys.Where(c => !_ordered.Contains(c)).ToList())
            {
                _lastDrawn.Remove(gone);
            }
        }

        // Stable by depth, so equal depths keep enabling order.
        for (var i = 1; i < _ordered.Count; i++)
        {
            var c = _ordered[i];
            var j = i - 1;
            while (j >= 0 && _ordered[j].Depth > c.Depth)
            {
                _ordered[j + 1] = _ordered[j];
                j--;
            }

            _ordered[j + 1] = c;
        }
    }

    // A target shown smaller than its full size renders at the shown size: the pixels it would drop on screen
    // anyway cost nothing to draw.
    private (int Width, int Height) RenderSize(RenderTarget target)
    {
        var scale = 1f;
        if (_shownSize.TryGetValue(target.Name, out var shown))
        {
            // Steps of 1/16 keep a gently animated size from rebuilding the texture every frame.
            var needed = Math.Max(shown.X / target.Width, shown.Y / target.Height);
            scale = Math.Clamp(MathF.Ceiling(needed * 16) / 16, 1 / 16f, 1);
        }

        return (Math.Max(1, (int)MathF.Ceiling(target.Width * scale)), Math.Max(1, (int)MathF.Ceiling(target.Height * scale)));
    }

    private RenderTexture2D ViewportFor(Camera camera, int width, int height)
    {
        if (_viewports.TryGetValue(camera, out var existing))
        {
            if (existing.Texture.Width == width && existing.Texture.Height == height)
            {
                return existing;
            }

            Raylib.UnloadRenderTexture(existing);
        }

        var created = Raylib.LoadRenderTexture(width, height);
        _viewports[camera] = created;
        return created;
    }

    private void DrawView(World world, Camera camera, int width, int height)
    {
        var scene = RenderScene.For(world);
        DrawBackground(scene.Sky, camera, width, height);

        var near = Math.Max(0.01f, camera.NearClip);
        Rlgl.SetClipPlanes(near, Math.Max(near + 0.01f, camera.FarClip));
        Raylib.BeginMode3D(ViewOf(camera));
        // Raylib keeps matrices for column vectors; transposed they multiply in System.Numerics order.
        var viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        var frustum = new Frustum(viewProjection);
        _orthographic = camera.Orthographic;
        // Straight down through an orthographic lens, upright faces are edge-on and only upturned ones cover pixels.
        _lookingDown = camera.Orthographic && camera.Transform.Forward.Y < -0.9999f;
        _pixelsPerUnit = camera.Orthographic
            ? height / 2f / Math.Max(1e-3f, camera.OrthographicSize)
            : height / 2f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathX.Deg2Rad / 2);
        _eye = RaylibConvert.Point(camera.Transform.Position);
        _occlusion = camera.Occlusion is { } occlusion && occlusion.Look(camera.Transform.Position) ? occlusion : null;
        Rlgl.EnableShader(_shader.Id);
        SetLight(scene);
        SetViewUniforms(scene.Sky, camera);
        _surfaceKnown = false;

        // Once a frame (RenderTargets starts one): the check walks every renderer of the scene, and the world stands
        // still while a frame draws.
        if (!_staticChecked)
        {
            _static.Update(scene.Renderers, _unbatched);
            _staticChecked = true;
        }

        Rlgl.SetUniformMatrix(_mvpLoc, Matrix4x4.Transpose(viewProjection));
        Rlgl.SetUniformMatrix(_normalLoc, Identity);
        Rlgl.SetUniformMatrix(_modelLoc, Identity);
        var count = SortVisibleBatches(camera, frustum);
        for (var i = 0; i < count; i++)
        {
            var batch = _byDistance[i];
            SetSurface(batch.Material.Color, batch.Material.Emission, batch.Material.Unlit, batch.Material.Pattern, guard: batch.Layer == EnemyLayer);
            SetTwoSided(batch.TwoSided);
            MeshOf(batch).Draw();
        }

        foreach (var renderer in _unbatched)
        {
            var layer = renderer.GameObject.Layer;
            if (camera.Sees(layer) && Shows(renderer.Shape, renderer.Transform.LocalToWorldMatrix, frustum, out var shape))
            {
                var material = renderer.Material;
                SetSurface(material.Color, material.Emission, material.Unlit, material.Pattern, guard: layer == EnemyLayer);
                DrawShape(shape, viewProjection);
            }
        }

        DrawParticles(scene, camera, viewProjection, frustum);
        SetTwoSided(false);
        SetBlending(true);
        Rlgl.DisableShader();
        Raylib.EndMode3D();
    }

    private static Camera3D ViewOf(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D
        {
            Position = RaylibConvert.Point(position),
            Target = RaylibConvert.Point(position + t.Forward),
            Up = RaylibConvert.Direction(t.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2 : Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    private static void DrawBackground(SkySettings sky, Camera camera, int width, int height)
    {
        Raylib.ClearBackground(RaylibConvert.Color(camera.ClearMode == CameraClearMode.SolidColor ? camera.BackgroundColor : sky.Horizon));
        if (camera.ClearMode != CameraClearMode.Skybox)
        {
            return;
        }

        // The horizon sits where the camera's pitch puts it, so looking down shows more ground colour.
        var horizon = height / 2f;
        if (!camera.Orthographic)
        {
            var forward = camera.Transform.Forward;
            var flat = MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z);
            var tanPitch = -forward.Y / Math.Max(flat, 1e-4f);
            var tanHalfFov = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathX.Deg2Rad / 2);
            horizon = height / 2f - height / 2f * tanPitch / tanHalfFov;
        }

        var y = (int)Math.Clamp(horizon, -height, 2f * height);
        if (y > 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, y, RaylibConvert.Color(sky.Top), RaylibConvert.Color(sky.Horizon));
        }

        if (y < height)
        {
            Raylib.DrawRectangleGradientV(0, y, width, height - y, RaylibConvert.Color(sky.Horizon), RaylibConvert.Color(sky.Bottom));
        }
    }

    // Per view: the eye and fog, and a map camera's flat colours.
    private void SetViewUniforms(SkySettings sky, Camera camera)
    {
        var eye = _eye;
        Rlgl.SetUniform(_eyeLoc, &eye, (int)ShaderUniformDataType.Vec3, 1);
        var fog = RaylibConvert.Rgb(sky.Fog);
        var density = camera.Orthographic ? 0f : sky.FogDensity;
        Rlgl.SetUniform(_fogColorLoc, &fog, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_fogDensityLoc, &density, (int)ShaderUniformDataType.Float, 1);

        var palette = camera.MapPalette;
        _mapView = palette is not null;
        var mode = _mapView ? 1 : 0;
        Rlgl.SetUniform(_mapModeLoc, &mode, (int)ShaderUniformDataType.Int, 1);
        if (palette is not null)
        {
            var wall = RaylibConvert.Rgb(palette.Wall);
            var floor = RaylibConvert.Rgb(palette.Floor);
            var guard = RaylibConvert.Rgb(palette.Guard);
            var top = palette.WallTop;
            Rlgl.SetUniform(_mapWallLoc, &wall, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_mapFloorLoc, &floor, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_mapGuardColorLoc, &guard, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_mapWallTopLoc, &top, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private void SetLight(RenderScene scene)
    {
        var light = scene.MainLight;
        var direction = light is null ? new Vector3(0, -1, 0) : RaylibConvert.Direction(light.Transform.Forward);
        direction = direction.LengthSquared() < 1e-8f ? new Vector3(0, -1, 0) : Vector3.Normalize(direction);
        var color = light is null ? Vector3.Zero : RaylibConvert.Rgb(light.Color) * Math.Max(0, light.Intensity);
        var ambient = RaylibConvert.Rgb(scene.Sky.Ambient);
        Rlgl.SetUniform(_lightDirectionLoc, &direction, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_lightColorLoc, &color, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_ambientLoc, &ambient, (int)ShaderUniformDataType.Vec3, 1);
    }

    private void DrawParticles(RenderScene scene, Camera camera, Matrix4x4 viewProjection, Frustum frustum)
    {
        foreach (var burst in scene.ParticleBursts)
        {
            if (!burst.IsActiveAndEnabled || !camera.Sees(burst.GameObject.Layer))
            {
                continue;
            }

            var shape = burst.Shape is PrimitiveShape.Box or PrimitiveShape.Cylinder ? burst.Shape : PrimitiveShape.Sphere;
            var coins = shape == PrimitiveShape.Cylinder;
            var particles = burst.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                var p = particles[i];
                var size = burst.SizeOf(p);
                // Cylinders are little coins: flat, stood up and spinning, lit so the spin shows as a glint.
                var world = coins
                    ? Matrix4x4.CreateScale(size, size * 0.2f, size) * Matrix4x4.CreateRotationX(MathF.PI / 2f)
                        * Matrix4x4.CreateRotationY(p.Age * CoinSpin + i) * Matrix4x4.CreateTranslation(p.Position)
                    : Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p.Position);
                if (Shows(shape, world, frustum, out var placed))
                {
                    SetSurface(burst.ColorOf(p), coins ? CoinGlint : EngineColor.Black, unlit: !coins, SurfacePattern.None, guard: false);
                    DrawShape(placed, viewProjection);
                }
            }
        }
    }

    /// <summary>
    /// Whether a shape placed by <paramref name="world"/> (the engine's) covers any pixel of this view: in the frustum, not
    /// hidden by the camera's occlusion, not hard against the lens, at least about a pixel large. What the draw needs
    /// comes back in <paramref name="placed"/>; the surface is set only for shapes that show.
    /// </summary>
    private bool Shows(PrimitiveShape shape, Matrix4x4 world, Frustum frustum, out PlacedShape placed)
    {
        placed = default;
        var model = RaylibConvert.ModelRows(world);
        var radius = RadiusOf(shape) * ScaleOf(model);
        if (!frustum.Intersects(model.Translation, radius)
            || _occlusion is not null && _occlusion.Hides(world.Translation - new Vector3(radius), world.Translation + new Vector3(radius)))
        {
            return false;
        }

        // A flat-coloured map through an orthographic lens needs neither normals nor the eye test.
        var inverse = Identity;
        var invertible = (!_mapView || !_orthographic) && Matrix4x4.Invert(model, out inverse);
        if (invertible && EyeInside(shape, model, inverse))
        {
            // A shape hard against the lens (a close shot passing a head or a rotor blade) would fill the view with
            // its inside or a dark wedge; the first-person arms stay further out than this.
            return false;
        }

        var pixels = PixelRadius(radius, model.Translation);
        if (pixels < HiddenPixels)
        {
            return false;
        }

        placed = new PlacedShape(shape, model, invertible ? inverse : Identity, pixels);
        return true;
    }

    private void DrawShape(in PlacedShape placed, Matrix4x4 viewProjection)
    {
        SetTwoSided(placed.Shape is PrimitiveShape.Plane or PrimitiveShape.Quad);
        // Raylib's shaders expect column-vector matrices: the transpose of the System.Numerics product.
        Rlgl.SetUniformMatrix(_mvpLoc, Matrix4x4.Transpose(placed.Model * viewProjection));
        Rlgl.SetUniformMatrix(_modelLoc, Matrix4x4.Transpose(placed.Model));
        if (!_mapView)
        {
            Rlgl.SetUniformMatrix(_normalLoc, placed.Normal);
        }

        MeshFor(placed.Shape, placed.Pixels).Draw();
    }

    /// <summary>A shape that shows: its Raylib model matrix (row vectors), normal matrix and radius on screen in pixels.</summary>
    private readonly record struct PlacedShape(PrimitiveShape Shape, Matrix4x4 Model, Matrix4x4 Normal, float Pixels);

    /// <summary>
    /// Whether the eye of a perspective view is within <see cref="EyeMargin"/> world units of the shape's unit box (the
    /// capsule's reaches 1 along y), tested in the shape's own space so long thin parts only count where they really are.
    /// </summary>
    private bool EyeInside(PrimitiveShape shape, Matrix4x4 model, Matrix4x4 inverse)
    {
        if (_orthographic || shape is PrimitiveShape.Plane or PrimitiveShape.Quad)
        {
            return false;
        }

        var local = Vector3.Transform(_eye, inverse);
        var halfY = shape == PrimitiveShape.Capsule ? 1f : 0.5f;
        var mx = EyeMargin / Math.Max(1e-4f, new Vector3(model.M11, model.M12, model.M13).Length());
        var my = EyeMargin / Math.Max(1e-4f, new Vector3(model.M21, model.M22, model.M23).Length());
        var mz = EyeMargin / Math.Max(1e-4f, new Vector3(model.M31, model.M32, model.M33).Length());
        return MathF.Abs(local.X) <= 0.5f + mx && MathF.Abs(local.Y) <= halfY + my && MathF.Abs(local.Z) <= 0.5f + mz;
    }

    // The shape's radius on screen in pixels (very large when the eye is at its bounds).
    private float PixelRadius(float radius, Vector3 centre) =>
        _orthographic ? radius * _pixelsPerUnit : radius * _pixelsPerUnit / Math.Max(1e-3f, Vector3.Distance(_eye, centre) - radius);

    private GpuMesh MeshFor(PrimitiveShape shape, float pixels) => DetailFor(pixels) switch
    {
        MeshDetail.Medium when _medium[(int)shape] is { } medium => medium,
        MeshDetail.Low when _low[(int)shape] is { } low => low,
        _ => _meshes[(int)shape],
    };

    // A batch's round members take the detail its largest one on screen needs, by the same rule as single shapes.
    private GpuMesh MeshOf(StaticBatch batch)
    {
        if (batch.Medium is not { } medium || batch.Low is not { } low)
        {
            return batch.Mesh;
        }

        var pixels = 0f;
        foreach (var round in batch.Rounds)
        {
            pixels = Math.Max(pixels, PixelRadius(round.W, new Vector3(round.X, round.Y, round.Z)));
        }

        return DetailFor(pixels) switch
        {
            MeshDetail.Medium => medium,
            MeshDetail.Low => low,
            _ => batch.Mesh,
        };
    }

    private static MeshDetail DetailFor(float pixels) =>
        pixels >= FullDetailPixels || pixels < 0 ? MeshDetail.Full : pixels >= LowDetailPixels ? MeshDetail.Medium : MeshDetail.Low;

    private MeshData ShapeData(PrimitiveShape shape, MeshDetail detail) =>
        _coarseData.TryGetValue((shape, detail), out var coarse) ? coarse : _shapeData[shape];

    private GpuMesh[] Coarser(MeshDetail detail, int rings, int slices, int roundSlices, int positionSlot, int normalSlot)
    {
        _coarseData[(PrimitiveShape.Sphere, detail)] = MeshData.Sphere(rings, slices);
        _coarseData[(PrimitiveShape.Capsule, detail)] = MeshData.Capsule(rings, slices);
        _coarseData[(PrimitiveShape.Cylinder, detail)] = MeshData.Cylinder(roundSlices);
        _coarseData[(PrimitiveShape.Cone, detail)] = MeshData.Cone(roundSlices);
        var meshes = new GpuMesh[_meshes.Length];
        foreach (var shape in (ReadOnlySpan<PrimitiveShape>)[PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder, PrimitiveShape.Cone])
        {
            meshes[(int)shape] = new GpuMesh(_coarseData[(shape, detail)], positionSlot, normalSlot);
        }

        return meshes;
    }

    /// <summary>
    /// The batches this camera sees, nearest first into <see cref="_byDistance"/>: near walls fill the depth buffer
    /// early and hide the ones behind them from the fragment shader. Returns how many there are.
    /// </summary>
    private int SortVisibleBatches(Camera camera, Frustum frustum)
    {
        var batches = _lookingDown ? _static.MapBatches : _static.Batches;
        if (_byDistance.Length < batches.Count)
        {
            _byDistance = new StaticBatch[batches.Count];
            _distances = new float[batches.Count];
        }

        var eye = RaylibConvert.Point(camera.Transform.Position);
        var count = 0;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (camera.Sees(batch.Layer) && frustum.Intersects(batch.Min, batch.Max)
                && (_occlusion is null || !_occlusion.Hides(batch.WorldMin, batch.WorldMax)))
            {
                _byDistance[count] = batch;
                _distances[count] = Math.Max(0, Vector3.Distance(eye, batch.Centre) - batch.Radius);
                count++;
            }
        }

        Array.Sort(_distances, _byDistance, 0, count);
        Array.Clear(_byDistance, count, _byDistance.Length - count);
        return count;
    }

    /// <summary>Bounding radius of a unit shape around its centre.</summary>
    public static float RadiusOf(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => BoxRadius,
        PrimitiveShape.Sphere => 0.5f,
        PrimitiveShape.Capsule => 1f,
        _ => RoundRadius,
    };

    /// <summary>The largest stretch a model matrix (row vectors) gives any axis.</summary>
    public static float ScaleOf(Matrix4x4 model) => MathF.Sqrt(Math.Max(Math.Max(
        new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
        new Vector3(model.M21, model.M22, model.M23).LengthSquared()),
        new Vector3(model.M31, model.M32, model.M33).LengthSquared()));

    private static bool SameColor(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void SetSurface(EngineColor color, EngineColor emission, bool unlit, SurfacePattern pattern, bool guard)
    {
        var rgba = RaylibConvert.Color(color);
        var flag = unlit ? 1 : 0;
        var patternId = (int)pattern;
        var guardFlag = guard && _mapView ? 1 : 0;
        if (!_surfaceKnown || patternId != _lastPattern)
        {
            Rlgl.SetUniform(_patternLoc, &patternId, (int)ShaderUniformDataType.Int, 1);
            _lastPattern = patternId;
        }

        if (!_surfaceKnown || guardFlag != _lastGuard)
        {
            Rlgl.SetUniform(_mapGuardLoc, &guardFlag, (int)ShaderUniformDataType.Int, 1);
            _lastGuard = guardFlag;
        }

        // Field by field: Raylib's colour has no typed Equals, and the object one boxes on every draw.
        if (!_surfaceKnown || !SameColor(rgba, _lastColor))
        {
            var diffuse = new Vector4(rgba.R, rgba.G, rgba.B, rgba.A) / 255f;
            Rlgl.SetUniform(_colorLoc, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
            _lastColor = rgba;
        }

        if (!_surfaceKnown || emission != _lastEmission)
        {
            var rgb = RaylibConvert.Rgb(emission);
            Rlgl.SetUniform(_emissionLoc, &rgb, (int)ShaderUniformDataType.Vec3, 1);
            _lastEmission = emission;
        }

        if (!_surfaceKnown || flag != _lastUnlit)
        {
            Rlgl.SetUniform(_unlitLoc, &flag, (int)ShaderUniformDataType.Int, 1);
            _lastUnlit = flag;
        }

        _surfaceKnown = true;
        // Opaque surfaces replace what is behind them anyway; skipping the blend spares a software GL the read-back.
        SetBlending(rgba.A < 255);
    }

    private void SetBlending(bool blending)
    {
        if (blending == _blending)
        {
            return;
        }

        if (blending)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }

        _blending = blending;
    }

    // Planes and quads show both faces.
    private void SetTwoSided(bool twoSided)
    {
        if (twoSided == _twoSided)
        {
            return;
        }

        if (twoSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }

        _twoSided = twoSided;
    }
}
