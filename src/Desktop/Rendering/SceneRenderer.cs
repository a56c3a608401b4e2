using System.Numerics;
using Cellblock.Engine;
using Cellblock.Engine.Rendering;
using Raylib_cs;
using Camera = Cellblock.Engine.Rendering.Camera;
using EngineColor = Cellblock.Engine.Color;
using Material = Raylib_cs.Material;

namespace Cellblock.Desktop.Rendering;

/// <summary>
/// Draws a world's cameras with Raylib: cameras with a target texture into their render textures first (by depth),
/// then the screen cameras by depth, each with the sky or its background colour behind the scene's renderers and
/// particles. Window thread only; needs an open window.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Shader _shader;
    private readonly Material _material;
    private readonly int _lightDirectionLoc;
    private readonly int _lightColorLoc;
    private readonly int _ambientLoc;
    private readonly int _emissionLoc;
    private readonly int _unlitLoc;
    private readonly Mesh _cube;
    private readonly Mesh _sphere;
    private readonly Mesh _cylinder;
    private readonly Mesh _cone;
    private readonly Mesh _plane;
    private readonly Dictionary<string, RenderTexture2D> _targets = new(StringComparer.Ordinal);
    private readonly Dictionary<Camera, RenderTexture2D> _viewports = [];
    private readonly List<Camera> _ordered = [];

    // Raylib's cylinder and cone stand on y = 0; ours are centred.
    private static readonly Matrix4x4 CentreOnY = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private static readonly Matrix4x4 QuadFacing = Matrix4x4.CreateRotationX(-MathF.PI / 2);
    private static readonly Matrix4x4 CapsuleTop = Matrix4x4.CreateTranslation(0, 0.5f, 0);
    private static readonly Matrix4x4 CapsuleBottom = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _lightDirectionLoc = Raylib.GetShaderLocation(_shader, "lightDirection");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "ambientColor");
        _emissionLoc = Raylib.GetShaderLocation(_shader, "emission");
        _unlitLoc = Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _cube = Raylib.GenMeshCube(1, 1, 1);
        _sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1, 24);
        _cone = Raylib.GenMeshCone(0.5f, 1, 24);
        _plane = Raylib.GenMeshPlane(1, 1, 1, 1);
    }

    /// <summary>The texture a camera rendered for <paramref name="name"/> this frame; render textures are stored upside down.</summary>
    public bool TryGetTarget(string name, out Texture2D texture)
    {
        if (_targets.TryGetValue(name, out var target))
        {
            texture = target.Texture;
            return true;
        }

        texture = default;
        return false;
    }

    /// <summary>Renders the world's target cameras into their textures; call before <see cref="Raylib.BeginDrawing"/>.</summary>
    public void RenderTargets(World world)
    {
        OrderCameras(world);
        foreach (var camera in _ordered)
        {
            if (camera.TargetTexture is not { } target)
            {
                continue;
            }

            var texture = TargetFor(target);
            Raylib.BeginTextureMode(texture);
            DrawView(world, camera, target.Width, target.Height);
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
        foreach (var t in _targets.Values)
        {
            Raylib.UnloadRenderTexture(t);
        }

        foreach (var t in _viewports.Values)
        {
            Raylib.UnloadRenderTexture(t);
        }

        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_cone);
        Raylib.UnloadMesh(_plane);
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

    private RenderTexture2D TargetFor(RenderTarget target)
    {
        if (_targets.TryGetValue(target.Name, out var existing))
        {
            if (existing.Texture.Width == target.Width && existing.Texture.Height == target.Height)
            {
                return existing;
            }

            Raylib.UnloadRenderTexture(existing);
        }

        var created = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(created.Texture, TextureFilter.Bilinear);
        _targets[target.Name] = created;
        return created;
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
        SetLight(scene);
        foreach (var renderer in scene.Renderers)
        {
            if (renderer.IsActiveAndEnabled && camera.Sees(renderer.GameObject.Layer))
            {
                Draw(renderer.Shape, renderer.Material, renderer.Transform.LocalToWorldMatrix);
            }
        }

        DrawParticles(scene, camera);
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

    private void SetLight(RenderScene scene)
    {
        var light = scene.MainLight;
        var direction = light is null ? new Vector3(0, -1, 0) : RaylibConvert.Direction(light.Transform.Forward);
        direction = direction.LengthSquared() < 1e-8f ? new Vector3(0, -1, 0) : Vector3.Normalize(direction);
        var color = light is null ? Vector3.Zero : RaylibConvert.Rgb(light.Color) * Math.Max(0, light.Intensity);
        Raylib.SetShaderValue(_shader, _lightDirectionLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientLoc, RaylibConvert.Rgb(scene.Sky.Ambient), ShaderUniformDataType.Vec3);
    }

    private void DrawParticles(RenderScene scene, Camera camera)
    {
        foreach (var burst in scene.ParticleBursts)
        {
            if (!burst.IsActiveAndEnabled || !camera.Sees(burst.GameObject.Layer))
            {
                continue;
            }

            foreach (var p in burst.Particles)
            {
                var size = burst.SizeOf(p);
                var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p.Position);
                DrawMesh(burst.Shape == PrimitiveShape.Box ? _cube : _sphere, world, burst.ColorOf(p), EngineColor.Black, unlit: true);
            }
        }
    }

    private void Draw(PrimitiveShape shape, Engine.Rendering.Material material, Matrix4x4 world)
    {
        var color = material.Color;
        var emission = material.Emission;
        var unlit = material.Unlit;
        switch (shape)
        {
            case PrimitiveShape.Box:
                DrawMesh(_cube, world, color, emission, unlit);
                break;
            case PrimitiveShape.Sphere:
                DrawMesh(_sphere, world, color, emission, unlit);
                break;
            case PrimitiveShape.Cylinder:
                DrawMesh(_cylinder, CentreOnY * world, color, emission, unlit);
                break;
            case PrimitiveShape.Cone:
                DrawMesh(_cone, CentreOnY * world, color, emission, unlit);
                break;
            case PrimitiveShape.Capsule:
                DrawMesh(_cylinder, CentreOnY * world, color, emission, unlit);
                DrawMesh(_sphere, CapsuleTop * world, color, emission, unlit);
                DrawMesh(_sphere, CapsuleBottom * world, color, emission, unlit);
                break;
            case PrimitiveShape.Plane:
                DrawTwoSided(_plane, world, color, emission, unlit);
                break;
            case PrimitiveShape.Quad:
                DrawTwoSided(_plane, QuadFacing * world, color, emission, unlit);
                break;
        }
    }

    private void DrawTwoSided(Mesh mesh, Matrix4x4 world, EngineColor color, EngineColor emission, bool unlit)
    {
        Rlgl.DisableBackfaceCulling();
        DrawMesh(mesh, world, color, emission, unlit);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawMesh(Mesh mesh, Matrix4x4 world, EngineColor color, EngineColor emission, bool unlit)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.Color(color);
        Raylib.SetShaderValue(_shader, _emissionLoc, RaylibConvert.Rgb(emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _unlitLoc, unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.DrawMesh(mesh, _material, RaylibConvert.Model(world));
    }
}
