using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Raylib.Ui.Fonts;
using Blastlap.Raylib.Window;
using Raylib_cs;
using Camera = Blastlap.Platform.Rendering.Camera;
using Color = Blastlap.Platform.Rendering.Color;
using Material = Raylib_cs.Material;
using Rl = Raylib_cs.Raylib;

namespace Blastlap.Raylib.Rendering;

/// <summary>
/// Draws a world's frame in the open raylib window: the main camera's view of every enabled mesh
/// renderer on an active object, lit by the first directional light, then particles as camera-facing
/// sprites, then the screen overlays. GPU copies are made on first use and reused, so steady drawing
/// does not allocate. With no main camera it shows the clear colour and the title.
/// </summary>
public sealed unsafe class RaylibFrameDrawer : IFrameDrawer
{
    public static readonly Color DefaultClearColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>
    /// Used only when the world has no directional light. The raw vector is about 1.23 long, so it
    /// is brought to length 1 here.
    /// </summary>
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    private static readonly Color DefaultAmbient = new(0.35f, 0.37f, 0.42f);

    private readonly GpuCache cache = new();
    private LitShader? shader;
    private Material material;
    private Texture2D white;
    private Texture2D particleTexture;
    private FontLibrary? titleFont;
    private int[]? titleText;

    /// <summary>Drawn in order after the 3D scene (the UI goes here).</summary>
    public List<IScreenOverlay> Overlays { get; } = new();

    /// <summary>Mesh renderers drawn in the last frame (after culling by draw distance).</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>Particles drawn in the last frame (the quality level draws a share of them).</summary>
    public int ParticlesDrawn { get; private set; }

    public int UploadedMeshes => cache.MeshCount;

    public int UploadedTextures => cache.TextureCount;

    public void Draw(World world)
    {
        EnsureLoaded();
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        var quality = QualityProfile.ForLevel(world.Settings.QualityLevel);
        var camera = Camera.FindMain(world);
        MeshesDrawn = 0;
        ParticlesDrawn = 0;

        Rl.BeginDrawing();
        try
        {
            if (camera is null)
            {
                Rl.ClearBackground(DefaultClearColor.ToRaylib());
                titleFont ??= new FontLibrary();
                titleText ??= titleFont.Bold.Shape("Blastlap");
                titleFont.Bold.Draw(titleText, new Vector2(20f, 20f), 40f, Raylib_cs.Color.RayWhite);
            }
            else
            {
                if (height > 0)
                {
                    camera.Aspect = width / (float)height;
                }

                DrawSky(camera, width, height);
                DrawScene(world, camera, quality);
            }

            for (var i = 0; i < Overlays.Count; i++)
            {
                Overlays[i].Draw(world, width, height);
            }
        }
        finally
        {
            Rl.EndDrawing();
            cache.EndFrame();
        }
    }

    /// <summary>Frees everything this drawer and its overlays uploaded; call while the window is still open.</summary>
    public void Unload()
    {
        for (var i = 0; i < Overlays.Count; i++)
        {
            Overlays[i].Unload();
        }

        titleFont?.Unload();
        titleFont = null;

        if (shader is null)
        {
            return;
        }

        cache.UnloadAll();
        Rl.UnloadTexture(white);
        Rl.UnloadTexture(particleTexture);

        // Unloading the material frees its shader; the texture slot must not free a cached texture.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        Rl.UnloadMaterial(material);
        shader = null;
    }

    private void EnsureLoaded()
    {
        if (shader is not null)
        {
            return;
        }

        shader = new LitShader();
        material = Rl.LoadMaterialDefault();
        // From here the shader is freed through the material, so Unload has no separate call for
        // it.
        material.Shader = shader.Shader;

        var image = Rl.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = Rl.LoadTextureFromImage(image);
        // The pixels are on the GPU by now, so the copy in main memory can go.
        Rl.UnloadImage(image);

        particleTexture = LoadParticleDot();
    }

    private void DrawScene(World world, Camera camera, QualityProfile quality)
    {
        var eye = camera.Transform.Position;
        var view = new Camera3D
        {
            Position = AxisMirror.Point(eye),
            Target = AxisMirror.Point(eye + camera.Transform.Forward),
            Up = AxisMirror.Point(camera.Transform.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        var light = DirectionalLight.FindMain(world);
        var direction = light?.Direction ?? DefaultLightDirection;
        var lightColor = light is null ? Color.White : light.Color;
        var intensity = light?.Intensity ?? 1f;
        var ambient = light?.Ambient ?? DefaultAmbient;
        shader!.SetFrame(
            AxisMirror.Point(direction),
            new Vector3(lightColor.R, lightColor.G, lightColor.B) * intensity,
            new Vector3(ambient.R, ambient.G, ambient.B),
            AxisMirror.Point(eye),
            quality.Specular ? 0.3f : 0f);
        var haze = camera.HorizonColor ?? camera.ClearColor;
        shader.SetFog(new Vector3(haze.R, haze.G, haze.B), camera.HorizonColor is null ? float.PositiveInfinity : camera.FogStart, camera.FogEnd);

        var drawDistance = MathF.Min(quality.DrawDistance, camera.Far);
        var drawables = world.RenderView;

        Rl.BeginMode3D(view);
        try
        {
            // raylib's own projection has fixed clip planes; use the camera's.
            var aspect = camera.Aspect > 0f ? camera.Aspect : 16f / 9f;
            Rlgl.SetMatrixProjection(AxisMirror.Perspective(Math.Clamp(camera.FieldOfView, 1f, 179f), aspect, camera.Near, camera.Far));
            DrawMeshes(drawables.Renderers, eye, drawDistance);
            DrawParticles(drawables.ParticleSystems, view, eye, drawDistance, quality.ParticleFraction);
        }
        finally
        {
            Rl.EndMode3D();
        }
    }

    /// <summary>
    /// The background: the clear colour, or with a horizon colour a sky that fades from the clear
    /// colour overhead to the horizon colour at the horizon, and that colour below it (where the haze
    /// swallows the far ground).
    /// </summary>
    private static void DrawSky(Camera camera, int width, int height)
    {
        if (camera.HorizonColor is not { } horizon)
        {
            Rl.ClearBackground(camera.ClearColor.ToRaylib());
            return;
        }

        Rl.ClearBackground(horizon.ToRaylib());
        var forward = camera.Transform.Forward;
        var level = new Vector3(forward.X, 0f, forward.Z);
        if (level.LengthSquared() < 1e-6f)
        {
            return;
        }

        // Where a far point straight ahead on the horizon lands on screen.
        var eye = camera.Transform.Position;
        var point = camera.WorldToScreenPoint(eye + (Vector3.Normalize(level) * camera.Far), new Vector2(width, height));
        var horizonY = point.Z > 0f ? point.Y : float.PositiveInfinity;
        if (horizonY <= 0f)
        {
            return;
        }

        // The fade spans a fixed share of the view above the horizon, so the sky looks the same at any pitch.
        var fade = height * 1.2f;
        var top = Math.Min(horizonY, height);
        var zenithShare = Math.Clamp((horizonY - top) / fade, 0f, 1f);
        var topShare = Math.Clamp(horizonY / fade, 0f, 1f);
        var topColor = Color.Lerp(horizon, camera.ClearColor, topShare);
        var bottomColor = Color.Lerp(horizon, camera.ClearColor, zenithShare);
        Rl.DrawRectangleGradientV(0, 0, width, (int)MathF.Ceiling(top), topColor.ToRaylib(), bottomColor.ToRaylib());
    }

    private void DrawMeshes(IReadOnlyList<MeshRenderer> renderers, Vector3 eye, float drawDistance)
    {
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.Mesh is not { } mesh)
            {
                continue;
            }

            var pose = renderer.Transform.LocalToWorldMatrix;
            if (Vector3.Distance(pose.Translation, eye) - (mesh.BoundingRadius * LargestScale(pose)) > drawDistance)
            {
                continue;
            }

            var surface = renderer.Material;
            shader!.SetGlow(surface.Glow);
            map->Color = surface.Color.ToRaylib();
            map->Texture = surface.MainTexture is { } texture ? cache.Get(texture) : white;
            var gpuMesh = cache.Get(mesh);
            if (surface.DoubleSided)
            {
                Rlgl.DisableBackfaceCulling();
                Rl.DrawMesh(gpuMesh, material, AxisMirror.Model(pose));
                Rlgl.EnableBackfaceCulling();
            }
            else
            {
                Rl.DrawMesh(gpuMesh, material, AxisMirror.Model(pose));
            }

            MeshesDrawn++;
        }
    }

    private void DrawParticles(IReadOnlyList<ParticleSystem> systems, Camera3D view, Vector3 eye, float drawDistance, float fraction)
    {
        if (systems.Count == 0)
        {
            return;
        }

        var source = new Rectangle(0f, 0f, particleTexture.Width, particleTexture.Height);

        // Sprites are see-through at their edges: they test depth but do not hide each other.
        Rlgl.DrawRenderBatchActive();
        // The queue is flushed first because the mask applies when queued work is submitted, not
        // when it is queued.
        Rlgl.DisableDepthMask();
        try
        {
            for (var s = 0; s < systems.Count; s++)
            {
                var system = systems[s];
                // Rounding up keeps small systems visible: 10 particles at 0.25 give 3, and a
                // single particle still gives 1.
                var shown = (int)MathF.Ceiling(system.ParticleCount * fraction);
                // The limit is widened by the distance a particle covers at its start speed: speed
                // 5 for 2 seconds turns 100 into 110.
                if (shown == 0 || Vector3.Distance(system.Transform.Position, eye) > drawDistance + (system.StartSpeed * system.Lifetime))
                {
                    continue;
                }

                Rl.BeginBlendMode(system.Additive ? BlendMode.Additive : BlendMode.Alpha);
                for (var i = 0; i < shown; i++)
                {
                    var size = system.ParticleSize(i);
                    if (size <= 0f)
                    {
                        continue;
                    }

                    Rl.DrawBillboardPro(view, particleTexture, source, AxisMirror.Point(system.ParticlePosition(i)), view.Up, new Vector2(size, size), new Vector2(size / 2f, size / 2f), 0f, system.ParticleColor(i).ToRaylib());
                }

                Rl.EndBlendMode();
                ParticlesDrawn += shown;
            }
        }
        finally
        {
            // Submits the sprites while depth writing is still off; enabling it first would let
            // them hide each other.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>A white disc whose alpha fades to its rim, so tinted sprites have no dark fringe.</summary>
    private static Texture2D LoadParticleDot()
    {
        const int Size = 32;
        var image = Rl.GenImageColor(Size, Size, Raylib_cs.Color.White);
        var bytes = (byte*)image.Data;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Maps pixel centres to -1..1, evenly about the middle: x = 0 gives -0.96875 and x
                // = 31 gives 0.96875.
                var dx = ((x + 0.5f) / Size * 2f) - 1f;
                var dy = ((y + 0.5f) / Size * 2f) - 1f;
                var fade = Math.Clamp(1f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                // Writes only the alpha byte, so the colour stays white. The factor 2.5 keeps the
                // disc solid out to 0.6 of its radius: at 0.8 the fade is 0.2 and alpha is about
                // half.
                bytes[(((y * Size) + x) * 4) + 3] = (byte)(255f * MathF.Min(1f, fade * 2.5f));
            }
        }

        var texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>
    /// The first three rows are the images of the mesh's axes, so their lengths are its scales.
    /// Taking the largest keeps the culling sphere around an unevenly scaled mesh: 1, 3 and 2 give
    /// 3.
    /// </summary>
    private static float LargestScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).Length();
        var y = new Vector3(m.M21, m.M22, m.M23).Length();
        var z = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(x, MathF.Max(y, z));
    }
}
