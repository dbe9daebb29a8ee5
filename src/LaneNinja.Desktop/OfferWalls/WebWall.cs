using System.Net.Http;
using LaneNinja.Engine;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop.OfferWalls;

/// <summary>
/// A network's wall as a web page: its address from the settings' template with the application id and the
/// player's id filled in (escaped), opened in the player's browser. The wall is ready once it is configured and its
/// server has answered; the answer is awaited off the game's thread and delivered through the main-thread queue.
/// </summary>
public sealed class WebWall(string network, Func<string?> template, Runtime runtime)
{
    public const string AppIdSlot = "{appId}";
    public const string UserIdSlot = "{userId}";

    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        Timeout = TimeSpan.FromSeconds(5),
    };

    private bool probing;
    private bool? lastAnswer;
    private string appId = "";

    public string Network { get; } = network;

    /// <summary>The wall's server answered the last time it was asked.</summary>
    public bool Answered { get; private set; }

    public string AppId
    {
        get => appId;
        set => appId = value ?? "";
    }

    /// <summary>The wall's address for a player, or null when the wall is not configured (no template, or no id it needs).</summary>
    public string? Address(string userId)
    {
        string? t = template();
        if (string.IsNullOrWhiteSpace(t)) return null;
        if (t.Contains(AppIdSlot, StringComparison.Ordinal) && appId.Length == 0) return null;
        string filled = t.Replace(AppIdSlot, Uri.EscapeDataString(appId), StringComparison.Ordinal)
            .Replace(UserIdSlot, Uri.EscapeDataString(userId ?? ""), StringComparison.Ordinal);
        return Uri.TryCreate(filled, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
            ? u.AbsoluteUri
            : null;
    }

    public bool Configured => Address("") is not null;

    /// <summary>Asks the wall's server whether it answers; <paramref name="done"/> hears on the main thread.</summary>
    public void Probe(string userId, Action<bool>? done = null)
    {
        string? address = Address(userId);
        if (address is null)
        {
            Answered = false;
            if (done is not null) TellLater(done, false);
            return;
        }
        if (probing && done is null) return;
        StartProbe(address, done);
    }

    // The lambdas' captures live in methods of their own: a method that captures its parameters makes the
    // closure as it is entered, so a probe that asks nothing (no wall, or one already asking) would make one.
    // An answer given at once (no wall) is still heard through the queue, in its turn; its carrier is reused, so
    // that a network retrying its connection every few seconds makes nothing each time.
    private void TellLater(Action<bool> done, bool answer)
    {
        LaterAnswer a = spareAnswers.Count > 0 ? spareAnswers.Pop() : new LaterAnswer(spareAnswers);
        a.Done = done;
        a.Value = answer;
        runtime.MainThread.Post(a.Deliver);
    }

    private readonly Stack<LaterAnswer> spareAnswers = new(4);

    private sealed class LaterAnswer
    {
        public Action<bool>? Done;
        public bool Value;
        public readonly Action Deliver;

        public LaterAnswer(Stack<LaterAnswer> spare) => Deliver = () =>
        {
            Action<bool> done = Done!;
            Done = null;
            spare.Push(this);
            done(Value);
        };
    }

    private void StartProbe(string address, Action<bool>? done)
    {
        probing = true;
        _ = Task.Run(async () =>
        {
            bool ok;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                using HttpResponseMessage r = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                // Any page short of a server failure means the wall is there (a wall may refuse a bare probe).
                ok = (int)r.StatusCode < 500;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                ok = false;
            }
            runtime.MainThread.Post(() =>
            {
                probing = false;
                if (ok != lastAnswer) runtime.Log.Info($"offer walls: the {Network} wall {(ok ? "answers" : "does not answer")}");
                lastAnswer = ok;
                Answered = ok;
                done?.Invoke(ok);
            });
        });
    }

    /// <summary>Opens the wall for the player in the browser; false when it is not configured.</summary>
    public bool Open(string userId)
    {
        string? address = Address(userId);
        if (address is null || string.IsNullOrEmpty(userId))
        {
            runtime.Log.Info($"offer walls: the {Network} wall is not opened: {(address is null ? "no wall is configured" : "no player is signed in")}");
            return false;
        }
        if (runtime.Services.Get<IWebOpener>() is not { } opener)
        {
            runtime.Log.Info($"offer walls: the {Network} wall cannot be opened: no browser here");
            return false;
        }
        runtime.Log.Info($"offer walls: opening the {Network} wall in the browser");
        opener.Open(address);
        return true;
    }
}
