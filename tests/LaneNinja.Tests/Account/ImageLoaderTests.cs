/*
 * Drives ImageLoader against a small HTTP server that the class runs on loopback. The constructor
 * starts the listener and the serving loop, which counts requests and answers with a generated
 * one-pixel PNG, a 404 or bytes that are no picture. The test queues one download of each kind,
 * waits for the queue to run out, then asks for the good address again and compares the request
 * count. Dispose closes the listener, and the exception this raises in the loop ends it.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using LaneNinja.Engine;
using LaneNinja.Game.Account;

namespace LaneNinja.Tests.Account;

/// <summary>Pictures into image elements: one download at a time, each address once, failures hide the spinner.</summary>
public sealed class ImageLoaderTests : IDisposable
{
    private readonly HttpListener server;
    private readonly string root;
    /// <summary>
    /// Raised by the serving loop on its own thread, hence the Interlocked call there; the test
    /// reads it only once the queue has run out.
    /// </summary>
    private int requests;

    public ImageLoaderTests()
    {
        server = Loopback.Listen(out root);
        // The task is not awaited: the loop runs beside the test until the listener closes.
        _ = ServeAsync();
    }

    [Fact]
    public void Pictures_load_in_turn_are_kept_once_and_failures_only_hide_the_spinner()
    {
        using var h = new AccountHarness(null, withBackend: false);
        h.Frame();
        Scene scene = h.Runtime.Scene;
        (UiImage a, SceneObject spinA) = Target(scene, "A");
        (UiImage b, SceneObject spinB) = Target(scene, "B");
        (UiImage c, SceneObject spinC) = Target(scene, "C");
        using var scope = h.Runtime.Enter();
        ImageLoader loader = ImageLoader.Instance;
        loader.LoadImageFromURL(a, root + "good.png");
        loader.LoadImageFromURL(b, root + "missing.png");
        loader.LoadImageFromURL(c, root + "junk.png");
        Assert.True(loader.isRunning);
        // All three still count right after the calls, although the loader is already running:
        // none has left the queue yet.
        Assert.Equal(3, loader.imagesLoadingQueue.Count);

        h.Until(() => !loader.isRunning, "the queue to run out");
        Assert.NotNull(a.Pixels);
        Assert.Equal(new Rgba(10, 200, 30), a.Pixels!.GetPixel(0, 0));
        Assert.False(spinA.ActiveSelf);
        Assert.Null(b.Pixels);
        Assert.False(spinB.ActiveSelf);
        // This answer had status 200, so the failure comes from decoding the bytes and not from
        // the download.
        Assert.Null(c.Pixels);
        Assert.False(spinC.ActiveSelf);
        Assert.Contains(h.Log, l => l == "Image Loading Error: HTTP 404");
        // Only the good picture is kept; neither the 404 nor the undecodable answer enters the
        // cache.
        Assert.Single(loader.cachedImages);

        // A cached address is applied at once, without a download or the queue.
        int asked = requests;
        (UiImage d, _) = Target(scene, "D");
        loader.LoadImageFromURL(d, root + "good.png");
        // Both elements share one pixel object, so a change to it would show in both.
        Assert.Same(a.Pixels, d.Pixels);
        Assert.Empty(loader.imagesLoadingQueue);
        Assert.Equal(asked, requests);
    }

    /// <summary>
    /// Builds a picture and a spinner under one parent. The loader is handed only the picture, so
    /// this layout and the "Spinner" tag are what link the two.
    /// </summary>
    private static (UiImage, SceneObject) Target(Scene scene, string name)
    {
        SceneObject parent = scene.CreateObject("Frame" + name);
        SceneObject spinner = scene.CreateObject("Spinner" + name, parent);
        spinner.Tag = "Spinner";
        spinner.AddComponent<UiImage>();
        SceneObject picture = scene.CreateObject("Picture" + name, parent);
        return (picture.AddComponent<UiImage>(), spinner);
    }

    private async Task ServeAsync()
    {
        try
        {
            while (true)
            {
                HttpListenerContext ctx = await server.GetContextAsync();
                Interlocked.Increment(ref requests);
                string path = ctx.Request.Url!.AbsolutePath;
                // A path that is not listed gets an empty body, and only /missing.png changes the
                // status.
                byte[] body = path switch { "/good.png" => OnePixelPng(10, 200, 30), "/junk.png" => "not a picture"u8.ToArray(), _ => [] };
                ctx.Response.StatusCode = path == "/missing.png" ? 404 : 200;
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private static byte[] OnePixelPng(byte r, byte g, byte b)
    {
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width 1 and height 1 as four-byte numbers, then 8 bits per channel and colour type 6,
        // which is RGBA.
        Chunk(png, "IHDR", [0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0]);
        var raw = new MemoryStream();
        // The leading 0 is the row's filter byte (none) and 255 makes the pixel opaque. The stream
        // has to be disposed before raw is read, or the end of the compressed data would be
        // missing.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true)) z.Write([0, r, g, b, 255]);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data, checksum. The length counts the data alone, most
    /// significant byte first, so the 13 bytes of IHDR give 0, 0, 0, 13.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        byte[] head = [(byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length];
        s.Write(head);
        // Type and data are joined because the checksum covers both, but not the length.
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        uint crc = 0xFFFFFFFF;
        foreach (byte x in typed)
        {
            crc ^= x;
            // CRC-32 bit by bit, lowest bit first: eight shifts per byte, with the polynomial
            // mixed in whenever a 1 falls out. It starts from all ones and is inverted at the end,
            // as PNG requires.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        crc ^= 0xFFFFFFFF;
        s.Write([(byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc]);
    }

    public void Dispose() => server.Close();
}
