/*
 * Get hands out the raylib texture for an engine texture, uploading it when it is new or its
 * version differs. It stamps the entry with the current frame, which EndFrame advances and
 * compares to free idle entries. The GPU handles belong to this class and may be replaced or
 * unloaded, so callers ask Get at each draw instead of keeping one.
 */
using Raylib_cs;
using EngineTexture = Cleanroom.Platform.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Cleanroom.Desktop;

/// <summary>
/// The GPU copies of textures, uploaded once per <see cref="EngineTexture.Version"/> (in place
/// when the size is unchanged). Copies not drawn for a while are freed.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    private const long UnusedFrames = 600;

    private sealed class Entry
    {
        public int Version;
        public long LastUsed;
        public RlTexture Texture;
    }

    /// <summary>
    /// Keyed by object identity, so two textures with equal content still get separate copies.
    /// </summary>
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> stale = new();
    private long frame;

    public int Count => entries.Count;

    /// <summary>Counts uploads, so that tests and benchmarks can see a texture is not sent every frame.</summary>
    public int Uploads { get; private set; }

    public RlTexture Get(EngineTexture texture)
    {
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Version = texture.Version, Texture = Load(texture) };
            entries[texture] = entry;
        }
        else if (entry.Version != texture.Version)
        {
            if (entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height)
            {
                Raylib.UpdateTexture(entry.Texture, texture.Pixels);
                // The update writes only the full-size level, so the smaller ones are rebuilt from
                // it.
                Raylib.GenTextureMipmaps(ref entry.Texture);
                Uploads++;
            }
            else
            {
                Raylib.UnloadTexture(entry.Texture);
                entry.Texture = Load(texture);
            }
            entry.Version = texture.Version;
        }
        entry.LastUsed = frame;
        return entry.Texture;
    }

    private unsafe RlTexture Load(EngineTexture texture)
    {
        Uploads++;
        RlTexture gpu;
        // The pixels are pinned only while raylib uploads them; the image borrows this memory, so
        // it must not be unloaded.
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        return gpu;
    }

    public void EndFrame()
    {
        frame++;
        // Idle copies are looked for only every 120 frames: one last used at frame 0 has age 600
        // at frame 600, not above the limit, and is freed at frame 720.
        if (frame % 120 != 0) return;
        foreach (var (texture, entry) in entries)
            if (frame - entry.LastUsed > UnusedFrames) stale.Add(texture);
        foreach (var texture in stale)
        {
            Raylib.UnloadTexture(entries[texture].Texture);
            entries.Remove(texture);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Raylib.UnloadTexture(entry.Texture);
        entries.Clear();
    }
}
