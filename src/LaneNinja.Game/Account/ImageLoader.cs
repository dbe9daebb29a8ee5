/*
 * Fetches pictures over HTTP and hands them to image elements on the main thread. LoadImageFromURL
 * answers from the cache or appends to the queue, RunQueue starts the head entry, and Downloaded
 * applies the result, drops the head and starts the next. The head entry stays in the list while
 * its download runs, and isRunning stays set until the list is empty. Only the fetching and
 * decoding in FetchAsync run off the main thread, so the cache and queue need no locks.
 */
using LaneNinja.Engine;
using Quillon;

namespace LaneNinja.Game.Account;

/// <summary>
/// Puts remote pictures into image elements: one download at a time, in the order asked, each address fetched once
/// and kept. PNG and JPEG pictures are read; anything else counts as a failed download.
/// </summary>
#pragma warning disable IDE1006
public sealed class ImageLoader : Singleton<ImageLoader>
{
    /// <summary>
    /// 4 shifted left by 20 is 4,194,304 bytes. A longer body makes HttpClient throw, so it ends as
    /// a failed download.
    /// </summary>
    public const int MaxPictureBytes = 4 << 20;

    public Dictionary<string, PixelImage> cachedImages = new(StringComparer.Ordinal);
    public List<(string Url, UiImage Target)> imagesLoadingQueue = new();
    public bool isRunning;

    /// <summary>
    /// The 15 seconds for connecting count within the 30 seconds for the whole request.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(15), MaxAutomaticRedirections = 3 })
    {
        Timeout = TimeSpan.FromSeconds(30),
        MaxResponseContentBufferSize = MaxPictureBytes,
    };

    protected override void OnRegistered()
    {
        cachedImages = new Dictionary<string, PixelImage>(StringComparer.Ordinal);
        isRunning = false;
    }

    public void LoadImageFromURL(UiImage targetImage, string url)
    {
        ArgumentNullException.ThrowIfNull(targetImage);
        if (string.IsNullOrEmpty(url))
        {
            // With no address there is nothing to wait for, so the first image found is hidden
            // whatever its tag.
            HideSpinner(targetImage, testTag: false);
            return;
        }
        if (cachedImages.TryGetValue(url, out PixelImage? cached))
        {
            UpdateObjectImage(targetImage, cached);
            return;
        }
        imagesLoadingQueue.Add((url, targetImage));
        RunQueue();
    }

    public void RunQueue()
    {
        if (isRunning || imagesLoadingQueue.Count == 0) return;
        isRunning = true;
        DownloadImage(imagesLoadingQueue[0].Url, imagesLoadingQueue[0].Target);
    }

    public void ClearQueue()
    {
        isRunning = false;
        imagesLoadingQueue.Clear();
    }

    public void DownloadImage(string url, UiImage targetImage)
    {
        Runtime runtime = Runtime;
        // The continuation runs on success, failure and cancellation alike. If a failure did not
        // reach Downloaded, isRunning would stay set and the queue would stop.
        _ = FetchAsync(url).ContinueWith(t => runtime.MainThread.Post(() => Downloaded(url, targetImage, t)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static async Task<PixelImage> FetchAsync(string url)
    {
        // Throwing inside the async method gives a faulted task, so a bad address is logged and
        // skipped like a failed download.
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new InvalidOperationException("not a web address");
        byte[] bytes = await Client.GetByteArrayAsync(uri).ConfigureAwait(false);
        try
        {
            return PixelImage.Decode(bytes);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException("not a PNG or JPEG picture");
        }
    }

    private void Downloaded(string url, UiImage target, Task<PixelImage> t)
    {
        if (IsDestroyed) return;
        if (!t.IsCompletedSuccessfully)
        {
            // A timeout cancels the task and leaves Exception null, which logs "cancelled". A 404
            // reply logs "HTTP 404", and a failure without a status logs "HTTP connection".
            Exception? e = t.Exception?.InnerException;
            Log.Info("Image Loading Error: " + (e is HttpRequestException h ? "HTTP " + (h.StatusCode is { } s ? ((int)s).ToString(System.Globalization.CultureInfo.InvariantCulture) : "connection") : e?.Message ?? "cancelled"));
            DisableImageSpinner(target);
        }
        else if (!target.IsDestroyed && !target.Owner.IsDestroyed)
        {
            // TryAdd keeps the entry already there when the same address was queued again before
            // its first download ended.
            cachedImages.TryAdd(url, t.Result);
            UpdateObjectImage(target, t.Result);
        }
        // ClearQueue may have emptied the list while the download ran, hence the count check.
        if (imagesLoadingQueue.Count > 0) imagesLoadingQueue.RemoveAt(0);
        if (imagesLoadingQueue.Count > 0) DownloadImage(imagesLoadingQueue[0].Url, imagesLoadingQueue[0].Target);
        else isRunning = false;
    }

    public void UpdateObjectImage(UiImage targetImage, PixelImage picture)
    {
        targetImage.Pixels = picture;
        targetImage.Color = new Rgba(255, 255, 255);
        DisableImageSpinner(targetImage);
    }

    public void DisableImageSpinner(UiImage targetImage) => HideSpinner(targetImage, testTag: true);

    private static void HideSpinner(UiImage target, bool testTag)
    {
        SceneObject? parent = target.Owner.Parent ?? target.Owner;
        UiImage? first = FirstImage(parent);
        if (first is not null && (!testTag || first.Owner.Tag == "Spinner")) first.Owner.SetActive(false);
    }

    /// <summary>
    /// Depth first, the object's own image before its children's. HideSpinner tests the tag of this
    /// one result, so an untagged image found earlier keeps a later spinner from being considered.
    /// </summary>
    private static UiImage? FirstImage(SceneObject o)
    {
        if (o.GetComponent<UiImage>() is { } here) return here;
        foreach (SceneObject c in o.Children)
            if (FirstImage(c) is { } found) return found;
        return null;
    }
}

#pragma warning restore IDE1006
