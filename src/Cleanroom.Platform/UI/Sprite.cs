using System.Numerics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.UI;

/// <summary>A picture for images: a region of a texture, with a pivot and a nine-slice border in pixels.</summary>
public sealed class Sprite : Asset
{
    public Texture2D? texture;

    /// <summary>The region of the texture, in pixels from the bottom-left; zero size means the whole texture.</summary>
    public UiRect rect;

    /// <summary>Fractions of the region.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public float pixelsPerUnit = 100;

    /// <summary>Left, bottom, right, top border in pixels, kept unstretched by sliced images.</summary>
    public Vector4 border;

    /// <summary>The region actually used: <see cref="rect"/>, or the whole texture when it is empty.</summary>
    public UiRect Region => rect.Width > 0 && rect.Height > 0 ? rect : new UiRect(Vector2.Zero, texture == null ? Vector2.Zero : new Vector2(texture.Width, texture.Height));

    /// <summary>The region in texture coordinates (0..1, v from the top as the pixels are stored): min u, min v, max u, max v.</summary>
    public Vector4 TextureCoordinates
    {
        get
        {
            if (texture == null || texture.Width == 0 || texture.Height == 0) return new Vector4(0, 0, 1, 1);
            var r = Region;
            float w = texture.Width, h = texture.Height;
            return new Vector4(r.XMin / w, 1 - r.YMax / h, r.XMax / w, 1 - r.YMin / h);
        }
    }

    public static Sprite Create(Texture2D texture, UiRect? region = null, Vector2? pivot = null, float pixelsPerUnit = 100)
    {
        var sprite = new Sprite
        {
            texture = texture,
            rect = region ?? new UiRect(Vector2.Zero, new Vector2(texture.Width, texture.Height)),
            pivot = pivot ?? new Vector2(0.5f, 0.5f),
            pixelsPerUnit = pixelsPerUnit,
            Name = texture.Name,
            SourcePath = texture.SourcePath,
        };
        return sprite;
    }

    /// <summary>A sprite of a whole PNG or JPEG file; an unreadable file is logged naming it and gives a sprite of the empty texture.</summary>
    public static Sprite Load(string fullPath, string contentPath, Log log) => Create(Texture2D.Load(fullPath, contentPath, log));
}
