/*
 * Checks when a texture cache uploads, updates and frees, using a store that records each call as
 * text and needs no graphics device. A frame is a run of Get or Keep calls closed by EndFrame, and
 * an image named by neither loses its texture there. The first test is a single sequence: each
 * step depends on the textures and versions left by the one before.
 */
using LaneNinja.Desktop.Window;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Desktop;

public sealed class PixelImageCacheTests
{
    private sealed class RecordingStore : ITextureStore<int>
    {
        public readonly List<string> Calls = new();
        private int next;

        /// <summary>
        /// Handles count up from 1 in upload order, so in the expected calls 1 stands for a and 2
        /// for b.
        /// </summary>
        public int Upload(PixelImage image)
        {
            Calls.Add($"upload {image.Width}x{image.Height}");
            return ++next;
        }

        public void Update(int texture, PixelImage image) => Calls.Add($"update {texture}");

        public void Free(int texture) => Calls.Add($"free {texture}");
    }

    [Fact]
    public void Uploads_once_updates_on_each_new_version_and_frees_what_no_element_holds()
    {
        var store = new RecordingStore();
        var cache = new PixelImageCache<int>(store);
        var a = new PixelImage(4, 2);
        var b = new PixelImage(1, 1);

        Assert.Equal(1, cache.Get(a));
        cache.EndFrame();
        Assert.Equal(1, cache.Get(a));
        cache.EndFrame();
        Assert.Equal(["upload 4x2"], store.Calls);

        // Two changes before the next Get must cost one update, not two.
        a.SetPixel(3, 1, new Rgba(255, 0, 0));
        a.Fill(new Rgba(0, 0, 255));
        cache.Get(a);
        cache.Get(b);
        cache.EndFrame();
        // A direct write to the array is followed by MarkChanged, and the second "update 1" below
        // comes from it.
        a.Pixels[0] = 7;
        a.MarkChanged();
        cache.Get(a);
        // b's element is hidden this frame: it keeps its texture without drawing.
        cache.Keep(b);
        cache.EndFrame();
        Assert.Equal(["upload 4x2", "update 1", "upload 1x1", "update 1"], store.Calls);

        // Nothing holds a any more.
        cache.Keep(b);
        cache.EndFrame();
        Assert.Equal("free 1", store.Calls[^1]);
        Assert.Equal(1, cache.Count);
        // b's texture is still held here, so Dispose itself has to free it.
        cache.Dispose();
        Assert.Equal("free 2", store.Calls[^1]);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, -1)]
    [InlineData(PixelImage.MaxSide + 1, 1)]
    public void A_picture_of_no_size_or_of_unbounded_size_is_refused(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelImage(w, h));
}
