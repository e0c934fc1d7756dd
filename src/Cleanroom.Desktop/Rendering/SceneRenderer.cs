using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.UI;
using Raylib_cs;
using Camera = Cleanroom.Platform.Rendering.Camera;
using Material = Cleanroom.Platform.Rendering.Material;
using Renderer = Cleanroom.Platform.Rendering.Renderer;

namespace Cleanroom.Desktop;

/// <summary>
/// Draws the frame in the engine's render step: the main light's shadow map (when <see cref="Shadows"/>
/// is on and a directional light casts shadows), every active camera in ascending depth (its
/// background, the scene's renderers lit by the scene's lights, particles, world canvases), the
/// colour adjustment of the post-processing volumes, then screen canvases and the status on top.
/// Materials give the lit program more than colour and texture: "_BumpMap" (a normal map),
/// "_TileSize" (metres per repeat of the texture, laid on by world position), "_EmissionColor"
/// (the surface's own glow), "_Glossiness" (0 to 1, the highlight) and "_CastShadows" (0: none).
/// </summary>
public sealed class SceneRenderer : EngineSystem, IDisposable
{
    public static readonly Color EmptyBackground = new(40, 44, 52, 255);

    private static readonly Material DefaultMaterial = new() { Name = "Default" };

    private readonly UiFonts fonts;
    private readonly DesktopInput input;
    private readonly List<Camera> cameras = new();

    // The frame's renderers with something to draw, gathered once for all cameras, with their world
    // boxes; a box is null for renderers that are never left out (skinned meshes move off their bounds).
    private readonly List<(Renderer Renderer, Bounds? World)> drawable = new();
    private readonly List<(Renderer Renderer, int SubMesh, Material Material, float Distance)> opaque = new();
    private readonly List<(Renderer Renderer, int SubMesh, Material Material, float Distance)> transparent = new();
    private readonly SceneLights lights = new();
    private Shaders shaders = null!;
    private GpuMeshes meshes = null!;
    private GpuTextures textures = null!;
    private Raylib_cs.Material surface;
    private Raylib_cs.Texture2D white;
    private Raylib_cs.Texture2D flatNormal;
    private ShadowMap? shadowMap;
    private bool shadowed;
    private RenderTexture2D postTarget;

    private CanvasPainter canvasPainter = null!;
    private ParticlePainter particles = null!;
    private IReadOnlyList<CanvasDrawList> canvases = [];

    public SceneRenderer(UiFonts fonts, DesktopInput input)
    {
        this.fonts = fonts;
        this.input = input;
        castsShadow = CastsShadow;
    }

    private readonly Func<Renderer, int, bool> castsShadow;

    /// <summary>Whether the main light's shadows are drawn (see <see cref="GraphicsSettings"/>).</summary>
    public bool Shadows { get; set; }

    /// <summary>Whether light is worked out per pixel (normal maps, highlights) or at the triangles' corners (see <see cref="GraphicsSettings"/>).</summary>
    public bool PixelLight
    {
        get => pixelLight;
        set
        {
            pixelLight = value;
            if (shaders != null) shaders.PixelLight = value;
        }
    }

    private bool pixelLight = true;

    /// <summary>Meshes drawn into the shadow map in the last frame.</summary>
    public int ShadowDrawCalls => shadowed ? shadowMap!.DrawCalls : 0;

    public override int Order => 1000;

    /// <summary>Meshes and textures on the GPU now.</summary>
    public int GpuMeshCount => meshes.Count;

    /// <summary>Gives, as each frame's scene is drawn, the node whose meshes (its own and its children's) are drawn tinted: what the crosshair names.</summary>
    public Func<SceneNode?>? Highlight { get; set; }

    /// <summary>Off while the narrator's line shows as a caption instead of in the corner.</summary>
    public bool StatusShowsHint { get; set; } = true;

    /// <summary>Drawn over the scene, after the status, in order.</summary>
    public List<IOverlay> Overlays { get; } = new();

    private static readonly Vector4 HighlightTint = new(1f, 0.82f, 0.25f, 1);

    public int TextureUploads => textures.Uploads;

    /// <summary>Meshes drawn in the last frame (each piece of each sub-mesh is one draw call).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Renderers drawn in the last frame, over all cameras: those in view.</summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>Why the start scene did not load, shown over the window; empty when it loaded.</summary>
    public IReadOnlyList<string> StartProblems { get; set; } = [];

    protected override void Attached()
    {
        StatusHint.Of(Engine); // made here, not in the middle of a frame's pass over the systems
        shaders = new Shaders { PixelLight = pixelLight };
        if (!shaders.Ready) Engine.Log.Error("the renderer's shaders did not compile (OpenGL 3.3 is needed); surfaces are drawn unlit");
        meshes = new GpuMeshes();
        textures = new GpuTextures();
        canvasPainter = new CanvasPainter(fonts, textures);
        particles = new ParticlePainter();
        surface = Raylib.LoadMaterialDefault();
        var image = Raylib.GenImageColor(1, 1, Color.White);
        white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        image = Raylib.GenImageColor(1, 1, new Color(128, 128, 255, 255));
        flatNormal = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Whether the frame's render step draws; when not, the owner calls <see cref="Draw"/> itself.</summary>
    public bool DrawsInFrame { get; set; } = true;

    protected override void Render()
    {
        if (DrawsInFrame) Draw();
    }

    /// <summary>Draws the scene as it stands now.</summary>
    public void Draw()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        canvases = UiDrawData.Build(Engine);
        DrawCalls = 0;
        var post = PostProcessState.Evaluate(Engine);
        var adjusted = !post.IsNeutral;
        if (adjusted)
        {
            EnsurePostTarget(width, height);
            Raylib.BeginTextureMode(postTarget);
        }

        DrawCameras(width, height);

        if (adjusted)
        {
            Raylib.EndTextureMode();
            shaders.SetPost(post.ColorFilter, post.PostExposure, post.Contrast, post.Saturation);
            Raylib.BeginShaderMode(shaders.Post);
            // Render textures hold their rows bottom-up.
            Raylib.DrawTextureRec(postTarget.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
            Raylib.EndShaderMode();
        }

        foreach (var list in canvases)
            if (list.RenderMode == RenderMode.ScreenSpaceOverlay) canvasPainter.DrawScreen(list, height);
        StatusOverlay.Draw(Engine, fonts.Default, StatusShowsHint);
        if (StartProblems.Count > 0) LoadProblemsOverlay.Draw(StartProblems, fonts.Default);
        foreach (var overlay in Overlays) overlay.Draw(fonts);
        if (input.DeveloperVisible) DeveloperOverlay.Draw(Engine, this, fonts.Default);
        if (input.HelpVisible) HelpOverlay.Draw(input, fonts.Default);
        if (Engine.GetSystem<PauseMenu>() is { IsOpen: true } pause) PauseMenuOverlay.Draw(pause, fonts);
        meshes.EndFrame();
        textures.EndFrame();
    }

    private void GatherRenderers()
    {
        drawable.Clear();
        var all = Engine.FindAll<Renderer>();
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.isActiveAndEnabled || r.RenderMesh is not { } mesh) continue;
            drawable.Add((r, r is MeshRenderer ? mesh.bounds.Transformed(r.Node.LocalToWorld) : null));
        }
    }

    private void DrawCameras(int width, int height)
    {
        DrawnRenderers = 0;
        cameras.Clear();
        foreach (var c in Engine.FindAll<Camera>())
            if (c.isActiveAndEnabled) cameras.Add(c);
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(EmptyBackground);
            return;
        }
        // Stable by depth, so cameras of equal depth keep their hierarchy order.
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].depth > c.depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
        lights.Collect(Engine);
        GatherRenderers();
        shadowed = false;
        if (Shadows && lights.MainLight is { } main)
        {
            shadowMap ??= new ShadowMap(GraphicsSettings.ShadowMapSize);
            if (shadowMap.Ready)
            {
                shadowMap.Draw(main.Node.Forward, drawable, castsShadow, meshes, cameras[0].Node.Position);
                shadowed = true;
            }
        }
        var aspect = height > 0 ? width / (float)height : 1;
        for (var i = 0; i < cameras.Count; i++) DrawCamera(cameras[i], width, height, aspect, i == 0);
    }

    private unsafe void DrawCamera(Camera camera, int width, int height, float aspect, bool first)
    {
        DrawBackground(camera, width, height, aspect, first);

        var eye = camera.Node.Position;
        Begin3D(camera, aspect);
        lights.Prepare(eye, shadowed ? shadowMap : null);
        if (shadowed) surface.Maps[2].Texture = shadowMap!.Depth;
        opaque.Clear();
        transparent.Clear();
        var view = ViewFrustum.Of(camera, aspect);
        foreach (var (renderer, world) in drawable)
        {
            if (!camera.DrawsLayer(renderer.Node.Layer)) continue;
            if (world is { } box && !view.MayHold(box)) continue;
            var mesh = renderer.RenderMesh!;
            DrawnRenderers++;
            var distance = Vector3.DistanceSquared(eye, renderer.Node.LocalToWorld.Translation);
            for (var s = 0; s < mesh.subMeshes.Count; s++)
            {
                var material = renderer.MaterialFor(s) ?? DefaultMaterial;
                (IsTransparent(material) ? transparent : opaque).Add((renderer, s, material, distance));
            }
        }
        // Near to far: what is hidden fails the depth test before it is shaded.
        opaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var highlight = Highlight?.Invoke() is { IsAlive: true } h ? h : null;
        foreach (var o in opaque) DrawSubMesh(o.Renderer.RenderMesh!, o.SubMesh, o.Material, o.Renderer.Node.LocalToWorld, IsHighlighted(o.Renderer.Node, highlight));
        if (transparent.Count > 0)
        {
            // Far to near, without writing depth, so that nearer glass does not hide what is behind it.
            transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var t in transparent) DrawSubMesh(t.Renderer.RenderMesh!, t.SubMesh, t.Material, t.Renderer.Node.LocalToWorld, IsHighlighted(t.Renderer.Node, highlight));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        particles.Draw(Engine, camera);
        foreach (var list in canvases)
            if (list.RenderMode == RenderMode.WorldSpace && camera.DrawsLayer(list.Canvas.Node.Layer)) canvasPainter.DrawWorld(list);
        End3D();
    }

    private static bool IsTransparent(Material m) =>
        m.color.W < 0.999f || m.shader.Contains("Transparent", StringComparison.OrdinalIgnoreCase);

    private static bool IsUnlit(Material m) =>
        m.shader.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase) || m.shader.StartsWith("UI/", StringComparison.Ordinal)
        || m.shader.StartsWith("Sprites/", StringComparison.Ordinal);

    private static bool CastsShadow(Renderer renderer, int subMesh)
    {
        if (!renderer.castShadows) return false;
        var m = renderer.MaterialFor(subMesh) ?? DefaultMaterial;
        return !IsTransparent(m) && !IsUnlit(m) && !(m.HasProperty(CastShadowsProperty) && m.GetFloat(CastShadowsProperty) == 0);
    }

    public const string NormalMapProperty = "_BumpMap";
    public const string TileSizeProperty = "_TileSize";
    public const string EmissionProperty = "_EmissionColor";
    public const string GlossProperty = "_Glossiness";
    public const string CastShadowsProperty = "_CastShadows";

    private static bool IsHighlighted(SceneNode node, SceneNode? highlight) =>
        highlight != null && (node == highlight || node.IsChildOf(highlight));

    private unsafe void DrawSubMesh(Cleanroom.Platform.Rendering.Mesh mesh, int subMesh, Material material, Matrix4x4 world, bool highlighted = false)
    {
        var pieces = meshes.Get(mesh, subMesh);
        if (pieces.Length == 0) return;
        var colour = highlighted ? Vector4.Lerp(material.color, HighlightTint, 0.5f) with { W = material.color.W } : material.color;
        surface.Maps[0].Color = ColorConvert.ToRaylib(colour);
        surface.Maps[0].Texture = material.mainTexture is { IsEmpty: false } t ? textures.Get(t) : white;
        var extras = material.properties.Count > 0; // most materials have none: no look-ups for them
        var normalMap = extras ? material.GetTexture(NormalMapProperty) : null;
        var mapped = normalMap is { IsEmpty: false };
        surface.Maps[1].Texture = mapped ? textures.Get(normalMap!) : flatNormal;
        var glow = extras ? material.GetColor(EmissionProperty) : Vector4.Zero;
        var look = new SurfaceLook(IsUnlit(material), material.mainTextureScale, material.mainTextureOffset,
            extras ? material.GetFloat(TileSizeProperty) : 0, mapped,
            new Vector3(glow.X, glow.Y, glow.Z), extras ? Math.Clamp(material.GetFloat(GlossProperty), 0, 1) : 0);
        var lit = lights.ProgramFor(shaders, look.Features);
        surface.Shader = lit.Shader;
        lit.SetSurface(look);
        // A mirrored node turns its triangles' winding around.
        var mirrored = world.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(0);
        var model = Matrix4x4.Transpose(world);
        foreach (var piece in pieces) Raylib.DrawMesh(piece, surface, model);
        DrawCalls += pieces.Length;
        if (mirrored) Rlgl.SetCullFace(1);
    }

    private void DrawBackground(Camera camera, int width, int height, float aspect, bool first)
    {
        var colour = camera.backgroundColor;
        switch (camera.clearFlags)
        {
            case CameraClearFlags.Skybox:
                var sky = RenderSettings.Of(Engine).SkyPanorama;
                if (sky is { IsEmpty: false })
                {
                    if (first) Raylib.ClearBackground(Color.Black);
                    DrawSky(camera, sky, width, height, aspect);
                    DepthBuffer.Clear();
                    return;
                }
                colour.W = 1;
                break;
            case CameraClearFlags.Depth:
                if (first) Raylib.ClearBackground(Color.Black);
                else DepthBuffer.Clear();
                return;
        }
        if (colour.W >= 1 || first)
        {
            // An opaque background replaces everything: clearing costs much less than painting a screenful.
            // The first camera's translucent background shows over black.
            Raylib.ClearBackground(ColorConvert.ToRaylib(colour.W >= 1 ? colour : (colour * colour.W) with { W = 1 }));
            return;
        }
        // Alpha below 1 lets the cameras drawn before show through: the rigs' cross-fade.
        Raylib.DrawRectangle(0, 0, width, height, ColorConvert.ToRaylib(colour));
        DepthBuffer.Clear();
    }

    private void DrawSky(Camera camera, Cleanroom.Platform.Rendering.Texture2D sky, int width, int height, float aspect)
    {
        var node = camera.Node;
        var tanHalf = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2);
        shaders.SetSkyView(new Vector2(width, height), node.Right * tanHalf * aspect, node.Up * tanHalf, node.Forward);
        var texture = textures.Get(sky);
        Raylib.BeginShaderMode(shaders.Sky);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
    }

    private static void Begin3D(Camera camera, float aspect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        var near = MathF.Max(camera.nearClipPlane, 1e-3f);
        var far = MathF.Max(camera.farClipPlane, near * 1.001f);
        Matrix4x4 projection;
        if (camera.orthographic)
        {
            var h = camera.orthographicSize;
            projection = Raymath.MatrixOrtho(-h * aspect, h * aspect, -h, h, near, far);
        }
        else
        {
            projection = Raymath.MatrixPerspective(Math.Clamp(camera.fieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad, aspect, near, far);
        }
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // raylib's matrices are the transpose of System.Numerics' for the same transform.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.worldToCameraMatrix));
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void EnsurePostTarget(int width, int height)
    {
        if (postTarget.Id != 0 && postTarget.Texture.Width == width && postTarget.Texture.Height == height) return;
        if (postTarget.Id != 0) Raylib.UnloadRenderTexture(postTarget);
        postTarget = Raylib.LoadRenderTexture(width, height);
    }

    public void Dispose()
    {
        if (postTarget.Id != 0) Raylib.UnloadRenderTexture(postTarget);
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(flatNormal);
        shadowMap?.Dispose();
        particles.Dispose();
        meshes.Dispose();
        textures.Dispose();
        shaders.Dispose();
    }
}
