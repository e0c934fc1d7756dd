using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// Draws the particles of every active particle system as small soft discs facing the camera,
/// fading out over the last part of their lives. Particles carry no colour, so they are drawn
/// as a light mist, the look of a disinfectant spray.
/// </summary>
public sealed class ParticlePainter : IDisposable
{
    public static readonly Color Mist = new(235, 242, 255, 215);

    private const float FadeFrom = 0.8f;

    private readonly Raylib_cs.Texture2D disc;

    public ParticlePainter()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.3f, Color.White, new Color(255, 255, 255, 0));
        disc = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(disc, TextureFilter.Bilinear);
    }

    /// <summary>Inside a camera's 3D pass, after the opaque surfaces: particles hide nothing behind them.</summary>
    public void Draw(Engine engine, Platform.Rendering.Camera camera)
    {
        var systems = engine.FindAll<ParticleSystem>();
        if (systems.Count == 0) return;
        var right = camera.Node.Right;
        var up = camera.Node.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(disc.Id);
        foreach (var system in systems)
        {
            if (!system.isActiveAndEnabled || !camera.DrawsLayer(system.Node.Layer)) continue;
            foreach (ref readonly var p in system.Particles)
            {
                var life = p.lifetime > 0 ? p.age / p.lifetime : 0;
                var alpha = life < FadeFrom ? 1f : MathF.Max(0, (1 - life) / (1 - FadeFrom));
                if (alpha <= 0 || p.size <= 0) continue;
                var h = p.size * 0.5f;
                var r = right * h;
                var u = up * h;
                Quad(p.position - r + u, p.position - r - u, p.position + r - u, p.position + r + u, (byte)(Mist.A * alpha));
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Quad(Vector3 topLeft, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, byte alpha)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(Mist.R, Mist.G, Mist.B, alpha);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(topLeft.X, topLeft.Y, topLeft.Z);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(bottomLeft.X, bottomLeft.Y, bottomLeft.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(bottomRight.X, bottomRight.Y, bottomRight.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(topRight.X, topRight.Y, topRight.Z);
        Rlgl.End();
    }

    public void Dispose() => Raylib.UnloadTexture(disc);
}
