/*
 * Stands in for the four offer wall SDKs so that tests can check which calls a launcher makes and
 * in what order. The constructor hands one Calls list to all four fakes, so calls to different
 * networks land in one sequence. Install registers the fakes as runtime services under their SDK
 * interfaces. Tests set readiness through plain properties and raise SDK events through methods
 * such as RaiseOpened and Connected; neither adds an entry of its own to Calls.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Platform;

namespace LaneNinja.Tests.OfferWalls;

/// <summary>The four networks' SDKs as test doubles: every call is written down in order, readiness is set by the test.</summary>
public sealed class FakeWallSdks
{
    /// <summary>
    /// Grows for the life of the fakes and is not cleared here, so a test that wants the calls of
    /// one step has to remember the count before it.
    /// </summary>
    public List<string> Calls { get; } = [];

    public FakeAdgem AdGem { get; }
    public FakeIronSource IronSource { get; }
    public FakeOffertoro OfferToro { get; }
    public FakeTapjoy Tapjoy { get; }

    public FakeWallSdks()
    {
        AdGem = new FakeAdgem(Calls);
        IronSource = new FakeIronSource(Calls);
        OfferToro = new FakeOffertoro(Calls);
        Tapjoy = new FakeTapjoy(Calls);
    }

    public void Install(Runtime runtime)
    {
        runtime.Services.Set<IAdgemSdk>(AdGem);
        runtime.Services.Set<IIronSourceSdk>(IronSource);
        runtime.Services.Set<IOffertoroSdk>(OfferToro);
        runtime.Services.Set<ITapjoySdk>(Tapjoy);
    }

    public sealed class FakeAdgem(List<string> calls) : IAdgemSdk
    {
        private string player = "";
        public bool Ready { get; set; }
        public void StartSession(int appId, bool interstitialVideos, bool rewardedVideos, bool offerWall) =>
            calls.Add($"adgem.StartSession({appId},{interstitialVideos},{rewardedVideos},{offerWall})");
        /// <summary>
        /// Setting the id is logged, reading it is not, so a test can inspect the current player
        /// without disturbing the expected calls.
        /// </summary>
        public string PlayerId { get => player; set { player = value; calls.Add($"adgem.PlayerId={value}"); } }
        /// <summary>
        /// The question itself is logged, which lets a test prove that readiness was asked before
        /// the wall was shown. Tests set Ready, which leaves no entry.
        /// </summary>
        public bool OfferWallReady { get { calls.Add("adgem.OfferWallReady"); return Ready; } }
        public bool LoadOfferWallBeforeShowing { get; set; }
        public bool VerboseLogging { get; set; }
        public void ShowOfferWall() => calls.Add("adgem.ShowOfferWall");
    }

    public sealed class FakeIronSource(List<string> calls) : IIronSourceSdk
    {
        public bool Available { get; set; }
        /// <summary>
        /// An event without subscribers is null, hence the fallback to 0. The count shows whether a
        /// launcher left its handler behind when its scene went.
        /// </summary>
        public int OpenedHandlers => OfferwallOpened?.GetInvocationList().Length ?? 0;
        public void ValidateIntegration() => calls.Add("ironsource.ValidateIntegration");
        /// <summary>
        /// The units are joined with commas after the key, so a call without units ends in a bare
        /// colon, as in ironsource.Init(key:).
        /// </summary>
        public void Init(string appKey, params IronSourceAdUnit[] units) => calls.Add($"ironsource.Init({appKey}:{string.Join(",", units)})");
        public void SetUserId(string id) => calls.Add($"ironsource.SetUserId={id}");
        public void SetDynamicUserId(string id) => calls.Add($"ironsource.SetDynamicUserId={id}");
        public bool ClientSideCallbacks { get; set; }
        public string? GetAdvertiserId() { calls.Add("ironsource.GetAdvertiserId"); return null; }
        public bool IsOfferwallAvailable() { calls.Add("ironsource.IsOfferwallAvailable"); return Available; }
        public void ShowOfferwall() => calls.Add("ironsource.ShowOfferwall");
        public void LoadInterstitial() => calls.Add("ironsource.LoadInterstitial");
        public void LoadBanner(int width, int height, bool bottom) => calls.Add($"ironsource.LoadBanner({width}x{height},{bottom})");
        public void OnApplicationPause(bool paused) => calls.Add($"ironsource.Pause({paused})");
        public void GetOfferwallCredits() => calls.Add("ironsource.GetOfferwallCredits");
        public event Action? OfferwallOpened;
        public void RaiseOpened() => OfferwallOpened?.Invoke();
    }

    public sealed class FakeOffertoro(List<string> calls) : IOffertoroSdk
    {
        public int InitHandlers => InitSucceeded?.GetInvocationList().Length ?? 0;
        public void ConfigInit(string appId, string secretKey, string userId) => calls.Add($"offertoro.ConfigInit({appId},{secretKey},{userId})");
        public void Create() => calls.Add("offertoro.Create");
        public void ShowOfferWall() => calls.Add("offertoro.ShowOfferWall");
        public event Action? InitSucceeded;
        public void RaiseInitSucceeded() => InitSucceeded?.Invoke();
    }

    public sealed class FakeTapjoy(List<string> calls) : ITapjoySdk
    {
        public bool IsConnected { get; set; }
        public List<Placement> Placements { get; } = [];
        public void Connect() => calls.Add("tapjoy.Connect");
        public ITapjoyPlacement CreatePlacement(string name)
        {
            calls.Add($"tapjoy.CreatePlacement({name})");
            var p = new Placement(name, calls);
            Placements.Add(p);
            return p;
        }
        public void SetUserID(string id) => calls.Add($"tapjoy.SetUserID={id}");
        public event Action? ConnectSucceeded;
        public event Action? ConnectFailed;
        public event Action<ITapjoyPlacement>? ContentReady;
        public event Action<ITapjoyPlacement, string>? RequestFailed;
        public event Action<ITapjoyPlacement>? ContentDismissed;
        /// <summary>
        /// Sums the subscribers of all five events, so one launcher that subscribes once to each
        /// gives 5.
        /// </summary>
        public int Handlers => (ConnectSucceeded?.GetInvocationList().Length ?? 0) + (ConnectFailed?.GetInvocationList().Length ?? 0)
            + (ContentReady?.GetInvocationList().Length ?? 0) + (RequestFailed?.GetInvocationList().Length ?? 0)
            + (ContentDismissed?.GetInvocationList().Length ?? 0);
        /// <summary>
        /// The flag is set before the event, so a handler that checks IsConnected already sees the
        /// connection.
        /// </summary>
        public void Connected() { IsConnected = true; ConnectSucceeded?.Invoke(); }
        public void FailConnect() => ConnectFailed?.Invoke();
        /// <summary>
        /// Here too the flag comes first, so a handler finds the placement ready to show.
        /// </summary>
        public void Ready(Placement p) { p.IsContentReady = true; ContentReady?.Invoke(p); }
        public void FailRequest(Placement p) => RequestFailed?.Invoke(p, "no fill");
        public void Dismiss(Placement p) => ContentDismissed?.Invoke(p);

        public sealed class Placement(string name, List<string> calls) : ITapjoyPlacement
        {
            public string Name { get; } = name;
            public bool IsContentReady { get; set; }
            public void RequestContent() => calls.Add($"tapjoy.RequestContent({Name})");
            /// <summary>
            /// Showing uses the content up: the next open finds the placement not ready until Ready
            /// is called again.
            /// </summary>
            public void ShowContent() { calls.Add($"tapjoy.ShowContent({Name})"); IsContentReady = false; }
        }
    }
}
