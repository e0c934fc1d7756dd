using System.Numerics;
using Cleanroom.Platform.UI;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// Draws the canvases' drawing data: screen canvases in screen pixels over the view, world
/// canvases as panels in the scene (inside a camera's 3D pass). Both sides of a panel show, and
/// a canvas's own pieces never hide each other: they are drawn in order, like paint.
/// </summary>
public sealed class CanvasPainter
{
    private readonly UiFonts fonts;
    private readonly GpuTextures textures;
    private readonly TextPainter text = new();

    public CanvasPainter(UiFonts fonts, GpuTextures textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    /// <summary>A screen canvas: its positions are pixels from the bottom-left, raylib's from the top-left.</summary>
    public void DrawScreen(CanvasDrawList list, int screenHeight) => Draw(list, p => new Vector3(p.X, screenHeight - p.Y, 0));

    public void DrawWorld(CanvasDrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Draw(list, p => p);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void Draw(CanvasDrawList list, Func<Vector3, Vector3> toOutput)
    {
        Rlgl.DisableBackfaceCulling();
        foreach (var command in list.Commands)
        {
            if (command.Kind == UiDrawKind.Triangles) Triangles(list, command, toOutput);
            else Text(command, toOutput);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void Triangles(CanvasDrawList list, UiDrawCommand command, Func<Vector3, Vector3> toOutput)
    {
        var id = command.Texture is { IsEmpty: false } t ? textures.Get(t).Id : Rlgl.GetTextureIdDefault();
        // rlgl gives a draw call of a new mode the default texture, and a new texture starts a draw call
        // whose mode is left from an earlier batch: so triangles, the texture, triangles again (now
        // without a new call) and the texture again, which leaves one call of triangles with it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.End();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.End();
        Rlgl.SetTexture(id);
        var end = Math.Min(command.FirstVertex + command.VertexCount, list.Vertices.Count);
        for (var i = command.FirstVertex; i + 2 < end; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin(DrawMode.Triangles);
            for (var k = 0; k < 3; k++)
            {
                var v = list.Vertices[i + k];
                var c = ColorConvert.ToRaylib(v.Color);
                var p = toOutput(v.Position);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void Text(UiDrawCommand command, Func<Vector3, Vector3> toOutput)
    {
        if (command.Corners.Length < 4 || command.UnitsToWorld <= 0) return;
        var topLeft = command.Corners[1];
        var acrossWorld = command.Corners[2] - topLeft;
        var downWorld = command.Corners[0] - topLeft;
        var width = acrossWorld.Length() / command.UnitsToWorld;
        var height = downWorld.Length() / command.UnitsToWorld;
        if (width <= 0 || height <= 0) return;
        var across = Vector3.Normalize(acrossWorld) * command.UnitsToWorld;
        var down = Vector3.Normalize(downWorld) * command.UnitsToWorld;
        var atlas = fonts.For(command.Font, command.FontStyle);
        text.Draw(atlas, command.Text, command.FontSize, width, height, command.Alignment, command.WordWrap, command.LineSpacing,
            ColorConvert.ToRaylib(command.Color), command.Caret, (x, y) => toOutput(topLeft + across * x + down * y));
    }
}
