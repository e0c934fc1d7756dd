using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;
using Raylib_cs;
using Renderer = Cleanroom.Platform.Rendering.Renderer;

namespace Cleanroom.Desktop;

/// <summary>
/// The main light's depth map: the opaque meshes seen from the directional light, in a square
/// that holds everything drawn (up to <see cref="MaxExtent"/> metres across), drawn once a frame
/// before the cameras. The lit program compares a point's depth from the light with the map's.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    /// <summary>Metres across the square the map covers at most; a larger scene is cut to the part round the first camera.</summary>
    public const float MaxExtent = 24;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly RenderTexture2D target;
    private readonly Raylib_cs.Material depthMaterial;

    public ShadowMap(int size)
    {
        Size = size;
        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = Rlgl.FramebufferComplete(fbo);
        // The comparison is the program's: the map is read texel by texel, at its edge as if lit.
        Rlgl.TextureParameters(depth, 0x2801, 0x2600); // min filter: nearest
        Rlgl.TextureParameters(depth, 0x2800, 0x2600); // mag filter: nearest
        Rlgl.TextureParameters(depth, 0x2802, 0x812F); // wrap s: clamp to edge
        Rlgl.TextureParameters(depth, 0x2803, 0x812F); // wrap t: clamp to edge
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Raylib_cs.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        Ready &= Raylib.IsShaderValid(depthMaterial.Shader) && depthMaterial.Shader.Id != Rlgl.GetShaderIdDefault();
    }

    public int Size { get; }

    /// <summary>The frame buffer and its program are usable; when not, surfaces are drawn unshadowed.</summary>
    public bool Ready { get; }

    /// <summary>The depth texture, for the lit program's third texture unit.</summary>
    public Raylib_cs.Texture2D Depth => target.Depth;

    /// <summary>World to the light's clip space, in raylib's order, for the lit program.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Meshes drawn into the map in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Draws the map for a light shining along <paramref name="direction"/> over the given renderers
    /// (those with a world box; the rest cast no shadow), framing the boxes' union round <paramref name="focus"/>.
    /// </summary>
    public void Draw(Vector3 direction, IReadOnlyList<(Renderer Renderer, Bounds? World)> casters, Func<Renderer, int, bool> castsShadow, GpuMeshes meshes, Vector3 focus)
    {
        DrawCalls = 0;
        var d = Vector3.Normalize(direction);
        var up = MathF.Abs(d.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The light's frame, centred on the origin: right, up and forward along the light.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, d, up);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var half = MaxExtent / 2;
        foreach (var (_, world) in casters)
        {
            if (world is not { } box) continue;
            if (Vector3.Distance(box.center, focus) > MaxExtent) continue;
            for (var i = 0; i < 8; i++)
            {
                var e = box.extents;
                var corner = box.center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
                var p = Vector3.Transform(corner, view);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) return;
        var centre = (min + max) / 2;
        var extentX = Math.Min((max.X - min.X) / 2, half);
        var extentY = Math.Min((max.Y - min.Y) / 2, half);
        var extent = MathF.Max(MathF.Max(extentX, extentY), 0.5f) * 1.02f;
        // Whole texels, so that the map does not shimmer as things move inside it.
        var texel = extent * 2 / Size;
        centre.X = MathF.Round(centre.X / texel) * texel;
        centre.Y = MathF.Round(centre.Y / texel) * texel;
        // CreateLookAt looks down -z: depths run from -max.Z (nearest the light) to -min.Z.
        var near = -max.Z - 0.1f;
        var far = -min.Z + 0.1f;
        var lightView = Matrix4x4.Transpose(view * Matrix4x4.CreateTranslation(-centre.X, -centre.Y, 0));
        var projection = Raymath.MatrixOrtho(-extent, extent, -extent, extent, near, far);
        ViewProjection = Raymath.MatrixMultiply(lightView, projection);

        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(lightView);
        Rlgl.EnableDepthTest();
        Rlgl.ColorMask(false, false, false, false);
        foreach (var (renderer, world) in casters)
        {
            if (world is not { } b || renderer.RenderMesh is not { } mesh) continue;
            if (Vector3.Distance(b.center, focus) > MaxExtent) continue;
            var model = Matrix4x4.Transpose(renderer.Node.LocalToWorld);
            var mirrored = renderer.Node.LocalToWorld.GetDeterminant() < 0;
            if (mirrored) Rlgl.SetCullFace(0);
            for (var s = 0; s < mesh.subMeshes.Count; s++)
            {
                if (!castsShadow(renderer, s)) continue;
                foreach (var piece in meshes.Get(mesh, s))
                {
                    Raylib.DrawMesh(piece, depthMaterial, model);
                    DrawCalls++;
                }
            }
            if (mirrored) Rlgl.SetCullFace(1);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(depthMaterial.Shader);
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Depth.Id);
    }
}
