/*
 * Keeps one GPU texture per engine texture object in a static table shared by all callers. Get
 * uploads on a miss, otherwise compares the stored version, mipmap flag and sampling settings with
 * the texture's current ones and redoes only what differs. It also stamps the entry with the frame
 * counter that BeginFrame advances, and BeginFrame's periodic sweep frees entries whose stamp is
 * too old. UnloadAll empties the table.
 */
using Busline.Engine;
using Raylib_cs;
using EngineTexture = Busline.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Busline.Desktop.Rendering;

/// <summary>
/// The GPU copies of the game's textures: uploaded on first use, refreshed when the texture's
/// version changes, and let go after they have not been drawn for a while.
/// </summary>
public static unsafe class GpuTextures
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is released (it is uploaded again if drawn later).</summary>
    private const long UnusedFrames = 600;

    /// <summary>
    /// Keyed by object identity, so two textures with equal contents still get separate GPU copies.
    /// </summary>
    private static readonly Dictionary<EngineTexture, Entry> Entries = new(ReferenceEqualityComparer.Instance);
    private static readonly List<EngineTexture> Stale = new();
    private static long _frame;

    /// <summary>Called once per drawn frame.</summary>
    public static void BeginFrame()
    {
        _frame++;
        // Sweeping only every 300 frames means a copy goes 601 to 900 frames after its last use:
        // last drawn at frame 299 it goes at 900, last drawn at 300 it stays until 1200.
        if (_frame % 300 != 0)
        {
            return;
        }
        foreach (var (texture, entry) in Entries)
        {
            if (_frame - entry.LastUsed > UnusedFrames)
            {
                Stale.Add(texture);
            }
        }
        // Removal waits for this second pass so the table is not changed while it is being walked.
        foreach (var texture in Stale)
        {
            Raylib.UnloadTexture(Entries[texture].Gpu);
            Entries.Remove(texture);
        }
        Stale.Clear();
    }

    /// <summary>The GPU texture for <paramref name="texture"/>, uploaded or refreshed as needed.</summary>
    public static RlTexture Get(EngineTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!Entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Gpu = Upload(texture), Version = texture.Version, Mipmaps = texture.Mipmaps };
            ApplySampling(entry, texture);
            Entries[texture] = entry;
        }
        else if (entry.Version != texture.Version || entry.Mipmaps != texture.Mipmaps)
        {
            if (entry.Mipmaps != texture.Mipmaps)
            {
                Raylib.UnloadTexture(entry.Gpu);
                entry.Gpu = Upload(texture);
                entry.Mipmaps = texture.Mipmaps;
                // The new GPU texture has default sampling; null equals no filter mode, so the
                // check below applies both filter and wrap again.
                entry.Filter = null;
            }
            else
            {
                fixed (Color32* pixels = texture.Pixels)
                {
                    // Overwrites the existing texture in place, so the picture must keep the size
                    // it was uploaded with.
                    Raylib.UpdateTexture(entry.Gpu, pixels);
                }
                if (texture.Mipmaps)
                {
                    // The update replaces only the full-size level; the smaller ones are rebuilt
                    // from it.
                    Raylib.GenTextureMipmaps(ref entry.Gpu);
                }
            }
            entry.Version = texture.Version;
        }
        if (entry.Filter != texture.Filter || entry.Repeat != texture.Repeat)
        {
            ApplySampling(entry, texture);
        }
        entry.LastUsed = _frame;
        return entry.Gpu;
    }

    /// <summary>Releases every GPU copy (the window is closing).</summary>
    public static void UnloadAll()
    {
        foreach (var entry in Entries.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
        Entries.Clear();
    }

    private static RlTexture Upload(EngineTexture texture)
    {
        RlTexture gpu;
        fixed (Color32* pixels = texture.Pixels)
        {
            // Borrows the pinned pixels without copying, so it is valid only inside this block and
            // must not be unloaded as an image.
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Mipmaps)
        {
            Raylib.GenTextureMipmaps(ref gpu);
        }
        return gpu;
    }

    private static void ApplySampling(Entry entry, EngineTexture texture)
    {
        // Goes by the level count raylib recorded in the GPU texture, so Upload must run first.
        var filter = texture.Filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            _ when entry.Gpu.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        };
        Raylib.SetTextureFilter(entry.Gpu, filter);
        Raylib.SetTextureWrap(entry.Gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        entry.Filter = texture.Filter;
        entry.Repeat = texture.Repeat;
    }

    /// <summary>
    /// A class, so Get's changes to a looked-up entry reach the table without storing it back.
    /// </summary>
    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
        public bool Mipmaps;
        public FilterMode? Filter;
        public bool Repeat;
        public long LastUsed;
    }
}
