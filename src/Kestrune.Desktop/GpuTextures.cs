/*
 * Keeps one device texture per game texture, matched by object identity. Get uploads or refreshes
 * an entry and stamps it with the caller's frame number; Trim measures age against that stamp, so
 * both need the same counter. Trim and Clear unload device textures, so a handle from Get must not
 * be used after its entry is dropped.
 */
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>Device copies of the game's textures, uploaded on first use and refreshed when their pixels change.</summary>
internal sealed unsafe class GpuTextures
{
    private sealed class Entry
    {
        public int version;
        public Texture2D texture;
        public long lastUsed;
    }

    private const long keepFrames = 600;
    private readonly Dictionary<Kestrune.Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Kestrune.Texture> stale = new();

    /// <summary>raylib's own 1 × 1 white texture, for surfaces without one.</summary>
    public static Texture2D white => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public Texture2D Get(Kestrune.Texture? texture, long frame)
    {
        if (texture == null)
            return white;
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry { version = texture.version, texture = Upload(texture) };
            entries[texture] = e;
        }
        else if (e.version != texture.version)
        {
            // Sends only pixels, into the existing device texture; its size, filter and wrap stay
            // as Upload set them.
            fixed (byte* p = texture.pixels)
                Raylib.UpdateTexture(e.texture, p);
            e.version = texture.version;
        }
        e.lastUsed = frame;
        // Id 0 means the upload failed: white is drawn instead, and the entry stays so the upload
        // is not retried every frame.
        return e.texture.Id == 0 ? white : e.texture;
    }

    public void Trim(long frame)
    {
        stale.Clear();
        foreach (var kv in entries)
        {
            // An entry last used at frame 100 survives frame 700 and goes at 701.
            if (frame - kv.Value.lastUsed > keepFrames)
                stale.Add(kv.Key);
        }
        foreach (var t in stale)
        {
            Raylib.UnloadTexture(entries[t].texture);
            entries.Remove(t);
        }
    }

    public void Clear()
    {
        foreach (var e in entries.Values)
            Raylib.UnloadTexture(e.texture);
        entries.Clear();
    }

    private static Texture2D Upload(Kestrune.Texture source)
    {
        Texture2D tex;
        fixed (byte* p = source.pixels)
        {
            // The image borrows the pinned managed array, so raylib must not free it, and the
            // pointer is valid only inside this block.
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = source.width,
                Height = source.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, source.filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, source.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }
}
