using TimberHaul.Engine;

namespace TimberHaul.AdsSdk;

/// <summary>
/// The ads SDK stand-in: serves our house ads locally. Loads, initialisation and the ad screens run on unscaled
/// time (ads play while the game is frozen), driven by a kept-on-load object; events are raised from that object's
/// update, so they always arrive on the main thread and never inside the call that caused them.
/// </summary>
public sealed class LocalAdsSdk : IAdsSdk
{
    private enum InitState { None, Pending, Done, Refused }
    private enum UnitState { Idle, Loading, Ready }

    private sealed class Unit
    {
        public UnitState State;
        public HouseAd? Ad;
    }

    private readonly EngineCore _engine;
    private readonly AdsSimulation _sim;
    private readonly Rng _rng;
    private readonly int _mainThread;
    private readonly Dictionary<string, Unit> _interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Unit> _rewarded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BannerAd> _banners = new(StringComparer.Ordinal);
    private readonly List<(double due, Action action)> _timers = new();
    private readonly List<(double due, Action action)> _dueNow = new();
    private string? _sdkKey;
    private InitState _init;
    private int _loads, _shows, _nextAd;
    private LocalAdsSdkDriver? _driver;
    private double _lastInterstitialAt = double.NaN;

    public LocalAdsSdk(EngineCore engine, AdsSimulation? simulation = null)
    {
        _engine = engine;
        _sim = simulation ?? new AdsSimulation();
        _rng = new Rng(_sim.Seed);
        _mainThread = engine.MainThreadId;
    }

    public bool IsInitialized => _init == InitState.Done;
    public AdsSimulation Simulation => _sim;
    /// <summary>The interstitial or rewarded ad on screen, or null.</summary>
    public FullscreenAd? Presenting { get; private set; }
    public IReadOnlyCollection<BannerAd> Banners => _banners.Values;
    /// <summary>Bumped whenever a banner is created, shown or destroyed, so the view rebinds only then.</summary>
    public int BannerVersion { get; private set; }

    public BannerAd? VisibleBanner()
    {
        foreach (BannerAd b in _banners.Values)
            if (b.Visible) return b;
        return null;
    }

    public event Action<SdkConfiguration>? SdkInitialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? RewardedAdLoaded;
    public event Action<string, int>? RewardedAdLoadFailed;
    public event Action<string, int>? RewardedAdDisplayFailed;
    public event Action<string>? RewardedAdDisplayed;
    public event Action<string>? RewardedAdHidden;
    public event Action<string, AdReward>? RewardedAdReceivedReward;

    private double Now => _engine.RealTime;

    public void SetSdkKey(string sdkKey)
    {
        if (!OnMainThread) { _engine.Post(() => SetSdkKey(sdkKey)); return; }
        _sdkKey = sdkKey;
    }

    public void InitializeSdk()
    {
        if (!OnMainThread) { _engine.Post(InitializeSdk); return; }
        if (_init is InitState.Pending or InitState.Done) return;
        if (!SdkKey.IsWellFormed(_sdkKey))
        {
            // Never echo the key: a near-miss of a real key is as sensitive as the key.
            _init = InitState.Refused;
            _engine.Log.Error($"Ads SDK: initialisation refused: the SDK key (setting \"ads.sdkKey\") is missing or not {SdkKey.Length} characters of letters, digits, '-' and '_'. No ads will load.");
            return;
        }
        _init = InitState.Pending;
        EnsureDriver();
        if (_sim.SimulatesFailures) _engine.Log.Info($"Ads SDK: simulating failures: {_sim}");
        After(_sim.InitialiseSeconds, () =>
        {
            _init = InitState.Done;
            _engine.Log.Info("Ads SDK: initialised (house ads served locally)");
            SdkInitialized?.Invoke(new SdkConfiguration("ZZ"));
        });
    }

    // ---- Interstitial and rewarded ads ----

    public void LoadInterstitial(string adUnitId)
    {
        if (!OnMainThread) { _engine.Post(() => LoadInterstitial(adUnitId)); return; }
        Load(_interstitials, adUnitId, id => InterstitialLoaded?.Invoke(id), (id, code) => InterstitialLoadFailed?.Invoke(id, code));
    }

    public void LoadRewardedAd(string adUnitId)
    {
        if (!OnMainThread) { _engine.Post(() => LoadRewardedAd(adUnitId)); return; }
        Load(_rewarded, adUnitId, id => RewardedAdLoaded?.Invoke(id), (id, code) => RewardedAdLoadFailed?.Invoke(id, code));
    }

    public bool IsInterstitialReady(string adUnitId) => IsReady(_interstitials, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(_rewarded, adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null)
    {
        if (!OnMainThread) { _engine.Post(() => ShowInterstitial(adUnitId, placement, customData)); return; }
        if (Presenting == null && InterstitialCapped)
        {
            // The ready ad is kept for when the gap has passed; the caller hears at once that none is shown.
            After(0f, () => InterstitialDisplayFailed?.Invoke(adUnitId ?? "", AdErrorCodes.NoFill));
            return;
        }
        if (Show(FullscreenAdKind.Interstitial, _interstitials, adUnitId, (id, code) => InterstitialDisplayFailed?.Invoke(id, code)))
        {
            _lastInterstitialAt = _engine.GameTime;
            After(0f, () => InterstitialDisplayed?.Invoke(adUnitId));
        }
    }

    /// <summary>Too little play since the last interstitial: a restart or a quick loss right after one gets none.</summary>
    public bool InterstitialCapped =>
        !double.IsNaN(_lastInterstitialAt) && _engine.GameTime - _lastInterstitialAt < _sim.InterstitialGapSeconds;

    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null)
    {
        if (!OnMainThread) { _engine.Post(() => ShowRewardedAd(adUnitId, placement, customData)); return; }
        if (Show(FullscreenAdKind.Rewarded, _rewarded, adUnitId, (id, code) => RewardedAdDisplayFailed?.Invoke(id, code)))
            After(0f, () => RewardedAdDisplayed?.Invoke(adUnitId));
    }

    /// <summary>The close button: closes the full-screen ad if it may be closed yet. A rewarded ad closed early
    /// earns nothing.</summary>
    public bool CloseFullscreenAd()
    {
        FullscreenAd? ad = Presenting;
        if (ad == null || !ad.CanClose) return false;
        Presenting = null;
        string id = ad.AdUnitId;
        if (ad.Kind == FullscreenAdKind.Interstitial) After(0f, () => InterstitialHidden?.Invoke(id));
        else After(0f, () => RewardedAdHidden?.Invoke(id));
        return true;
    }

    private void Load(Dictionary<string, Unit> units, string adUnitId, Action<string> loaded, Action<string, int> failed)
    {
        if (string.IsNullOrEmpty(adUnitId)) { After(0f, () => failed(adUnitId ?? "", AdErrorCodes.InvalidAdUnit)); return; }
        if (_init != InitState.Done) { After(0f, () => failed(adUnitId, AdErrorCodes.NotInitialised)); return; }
        Unit unit = UnitOf(units, adUnitId);
        // A request while one is pending or an ad is waiting adds nothing: the caller hears about the one in hand.
        if (unit.State != UnitState.Idle) return;
        unit.State = UnitState.Loading;
        bool fill = !Fails(ref _loads, _sim.NoFillFirst, _sim.NoFillChance);
        After(_sim.LoadSeconds, () =>
        {
            if (unit.State != UnitState.Loading) return;
            if (fill)
            {
                unit.State = UnitState.Ready;
                unit.Ad = HouseAdCatalogue.All[_nextAd++ % HouseAdCatalogue.All.Count];
                loaded(adUnitId);
            }
            else
            {
                unit.State = UnitState.Idle;
                failed(adUnitId, AdErrorCodes.NoFill);
            }
        });
    }

    private bool Show(FullscreenAdKind kind, Dictionary<string, Unit> units, string adUnitId, Action<string, int> failed)
    {
        int error = 0;
        Unit? unit = null;
        if (_init != InitState.Done) error = AdErrorCodes.NotInitialised;
        else if (string.IsNullOrEmpty(adUnitId)) error = AdErrorCodes.InvalidAdUnit;
        else if (Presenting != null) error = AdErrorCodes.FullscreenAdAlreadyShowing;
        else if (!units.TryGetValue(adUnitId, out unit) || unit.State != UnitState.Ready) error = AdErrorCodes.AdNotReady;
        else if (Fails(ref _shows, _sim.DisplayFailureFirst, _sim.DisplayFailureChance))
        {
            // The ad is spent either way, so the caller's reload fetches a fresh one.
            unit.State = UnitState.Idle;
            unit.Ad = null;
            error = AdErrorCodes.DisplayFailed;
        }
        if (error != 0)
        {
            string id = adUnitId ?? "";
            After(0f, () => failed(id, error));
            return false;
        }
        HouseAd ad = unit!.Ad!;
        unit.State = UnitState.Idle;
        unit.Ad = null;
        // The game is not frozen from here: the game's ad layer hears the displayed event and asks its level to.
        Presenting = new FullscreenAd(kind, adUnitId, ad, Now, _sim.InterstitialCloseAfter, _sim.RewardedLength);
        EnsureDriver();
        return true;
    }

    private static bool IsReady(Dictionary<string, Unit> units, string adUnitId) =>
        adUnitId != null && units.TryGetValue(adUnitId, out Unit? u) && u.State == UnitState.Ready;

    private static Unit UnitOf(Dictionary<string, Unit> units, string id)
    {
        if (!units.TryGetValue(id, out Unit? u)) units[id] = u = new Unit();
        return u;
    }

    private bool Fails(ref int attempts, int firstFailing, float chance)
    {
        attempts++;
        if (attempts <= firstFailing) return true;
        return chance > 0f && _rng.Value < chance;
    }

    // ---- Banner ----

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (!OnMainThread) { _engine.Post(() => CreateBanner(adUnitId, position)); return; }
        if (_init != InitState.Done || string.IsNullOrEmpty(adUnitId))
        {
            _engine.Log.Warning(_init != InitState.Done ? "Ads SDK: banner requested before initialisation; ignored." : "Ads SDK: banner requested without an ad unit; ignored.");
            return;
        }
        // One banner per ad unit: creating it again replaces it rather than stacking a second one.
        _banners[adUnitId] = new BannerAd(adUnitId, position, HouseAdCatalogue.All[_nextAd++ % HouseAdCatalogue.All.Count]);
        BannerVersion++;
        EnsureDriver();
    }

    public void ShowBanner(string adUnitId)
    {
        if (!OnMainThread) { _engine.Post(() => ShowBanner(adUnitId)); return; }
        if (adUnitId == null || !_banners.TryGetValue(adUnitId, out BannerAd? b)) return;
        b.Visible = true;
        BannerVersion++;
    }

    public void DestroyBanner(string adUnitId)
    {
        if (!OnMainThread) { _engine.Post(() => DestroyBanner(adUnitId)); return; }
        if (adUnitId != null && _banners.Remove(adUnitId)) BannerVersion++;
    }

    // ---- Time ----

    /// <summary>Calls from other threads are replayed on the main thread, where every event is raised.</summary>
    private bool OnMainThread => Environment.CurrentManagedThreadId == _mainThread;

    private void After(float seconds, Action action)
    {
        _timers.Add((Now + seconds, action));
        EnsureDriver();
    }

    /// <summary>Runs what is due; called once a frame by the driver.</summary>
    internal void Tick()
    {
        double now = Now;
        if (Presenting is { } p)
        {
            p.Elapsed = (float)(now - p.StartedAt);
            if (p.Kind == FullscreenAdKind.Rewarded && !p.RewardGranted && p.Elapsed >= p.Length - 1e-4f)
            {
                p.RewardGranted = true;
                RewardedAdReceivedReward?.Invoke(p.AdUnitId, new AdReward("Reward", 1));
            }
        }
        if (_timers.Count == 0) return;
        _dueNow.Clear();
        for (int i = 0; i < _timers.Count; i++)
            if (_timers[i].due <= now + 1e-5) _dueNow.Add(_timers[i]);
        if (_dueNow.Count == 0) return;
        // By hand rather than with a lambda: capturing `now` would allocate a closure on every tick.
        for (int i = _timers.Count - 1; i >= 0; i--)
            if (_timers[i].due <= now + 1e-5) _timers.RemoveAt(i);
        // Handlers may start new requests; those wait for the next tick.
        foreach (var (_, action) in _dueNow)
        {
            // One faulty handler must not swallow the events queued behind it.
            try { action(); }
            catch (Exception ex) when (!_engine.Options.RethrowExceptions) { _engine.Log.Error($"Ads SDK: an event handler failed: {ex}"); }
        }
        _dueNow.Clear();
    }

    private void EnsureDriver()
    {
        if (_driver != null && _driver.IsAlive) return;
        EngineCore? previous = EngineCore.CurrentOrNull;
        EngineCore.Current = _engine;
        try
        {
            var go = new GameObject("AdsSdk");
            GameObject.DontDestroyOnLoad(go);
            _driver = go.AddComponent<LocalAdsSdkDriver>();
            _driver.Sdk = this;
            go.AddComponent<HouseAdView>().Sdk = this;
        }
        finally
        {
            if (previous != null) EngineCore.Current = previous;
        }
    }

    internal GameObject? DriverObject => _driver?.GameObject;
}

/// <summary>Gives the stand-in its frame tick on the main thread.</summary>
internal sealed class LocalAdsSdkDriver : Behaviour
{
    internal LocalAdsSdk? Sdk;

    protected override void Update() => Sdk?.Tick();
}
