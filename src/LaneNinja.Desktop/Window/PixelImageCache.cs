using LaneNinja.Engine;

namespace LaneNinja.Desktop.Window;

/// <summary>Where a picture's pixels go on the graphics card: upload, update in place, free.</summary>
internal interface ITextureStore<T>
{
    T Upload(PixelImage image);
    void Update(T texture, PixelImage image);
    void Free(T texture);
}

/// <summary>
/// Keeps one texture per pixel image in use: uploaded when first drawn, updated when the image's version has
/// changed since, and freed once no live element holds the image any more (a hidden element keeps its
/// texture, so a screen shown again does not upload anew).
/// </summary>
internal sealed class PixelImageCache<T>(ITextureStore<T> store) : IDisposable
{
    private sealed class Entry(T texture, int version)
    {
        public T Texture = texture;
        public int Version = version;
        public long Seen;
    }

    private readonly Dictionary<PixelImage, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<PixelImage> gone = new();
    private long stamp = 1;

    public int Count => entries.Count;

    /// <summary>The image's texture for this frame's drawing, uploaded or brought up to date as needed.</summary>
    public T Get(PixelImage image)
    {
        if (!entries.TryGetValue(image, out Entry? e))
        {
            e = new Entry(store.Upload(image), image.Version);
            entries.Add(image, e);
        }
        else if (e.Version != image.Version)
        {
            store.Update(e.Texture, image);
            e.Version = image.Version;
        }
        e.Seen = stamp;
        return e.Texture;
    }

    /// <summary>A live element still holds the image, drawn this frame or not.</summary>
    public void Keep(PixelImage image)
    {
        if (entries.TryGetValue(image, out Entry? e)) e.Seen = stamp;
    }

    /// <summary>Frees the textures of images nothing was drawn with or kept this frame.</summary>
    public void EndFrame()
    {
        if (entries.Count > 0)
        {
            gone.Clear();
            foreach ((PixelImage image, Entry e) in entries)
                if (e.Seen != stamp) gone.Add(image);
            foreach (PixelImage image in gone)
            {
                store.Free(entries[image].Texture);
                entries.Remove(image);
            }
        }
        stamp++;
    }

    public void Dispose()
    {
        foreach (Entry e in entries.Values) store.Free(e.Texture);
        entries.Clear();
    }
}
