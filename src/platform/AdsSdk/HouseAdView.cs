/*
 * Creates the widgets for both kinds of house ad once, hidden, and afterwards only shows, fills
 * and hides them. Each frame Update compares the SDK's state with what was last drawn: a different
 * full-screen ad goes through Bind, a running one through Refresh, and a new banner version
 * through BindBanner. Time, rewards and the right to close are decided by the SDK's objects, never
 * here. The fields starting with _shown, with _bound and _bannerVersion, remember what is on
 * screen, so texts are set only when they change.
 */
using TimberHaul.Engine;

namespace TimberHaul.AdsSdk;

/// <summary>
/// Draws the stand-in's house ads: the full-screen interstitial or rewarded ad above everything else, and the
/// banner. It only mirrors the SDK's state each frame and turns the close button into <see cref="LocalAdsSdk.CloseFullscreenAd"/>.
/// </summary>
internal sealed class HouseAdView : Behaviour
{
    /// <summary>
    /// One canvas holds both ads, so this order counts for the banner as well as the full-screen
    /// ad.
    /// </summary>
    public const int SortingOrder = 30000;
    private static readonly Color BadgeColor = Color.FromBytes(250, 204, 21);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.35f);

    /// <summary>
    /// Must be set before the first Update. Awake does not read it, as the close button looks it up
    /// only when pressed.
    /// </summary>
    internal LocalAdsSdk Sdk = null!;

    private Image _fullscreen = null!;
    private Text _title = null!, _tagline = null!, _cta = null!, _countdown = null!, _rewardText = null!;
    private Image _ctaBox = null!, _rewardTrack = null!, _rewardFill = null!;
    private Button _close = null!;
    private Text _closeLabel = null!;
    private Image _banner = null!;
    private Text _bannerTitle = null!, _bannerTagline = null!, _bannerCta = null!;
    private Image _bannerCtaBox = null!;

    /// <summary>
    /// The ad the widgets were last filled from, or null when none is up. It is compared by
    /// reference, so a new showing of the same house ad is bound afresh.
    /// </summary>
    private FullscreenAd? _bound;
    /// <summary>
    /// The whole seconds last written. -1 matches no countdown, since those stop at 0, and so
    /// forces the next text to be written.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _shownCanClose, _shownReward;
    /// <summary>
    /// Starts at -1 so that the first Update normally binds the banner.
    /// </summary>
    private int _bannerVersion = -1;
    /// <summary>
    /// Indexed by seconds, 0 to 31. The two caches are separate because their texts begin
    /// differently.
    /// </summary>
    private readonly string?[] _closeTexts = new string?[32];
    private readonly string?[] _rewardTexts = new string?[32];

    /// <summary>
    /// This and the next two properties are usable only after Awake has created the widgets.
    /// </summary>
    internal Button CloseButton => _close;
    internal GameObject FullscreenObject => _fullscreen.GameObject;
    internal GameObject BannerObject => _banner.GameObject;

    protected override void Awake()
    {
        Canvas canvas = Ui.CreateCanvas("HouseAdCanvas", SortingOrder, parent: Transform);

        _fullscreen = Ui.CreatePanel(canvas, "Fullscreen", Placement.Fill, Color.Black);
        Ui.CreateImage(_fullscreen, "Footer", Placement.Stretch(0, 0, 0, 1000), null, Dim, raycastTarget: false);
        Ui.CreateText(_fullscreen, "Sponsor", Placement.Stretch(40, 0, 40, 1000), "Sponsored - from the makers of Timber Haul", 28f,
            TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.7f));
        Image badge = Ui.CreateImage(_fullscreen, "Badge", Placement.At(UiAnchor.TopLeft, new(40, -40), new(90, 54)), null, BadgeColor, raycastTarget: false);
        Ui.CreateText(badge, "Text", Placement.Fill, "Ad", 34f, TextAnchor.MiddleCenter, Color.Black);
        _countdown = Ui.CreateText(_fullscreen, "Countdown", Placement.At(UiAnchor.TopRight, new(-40, -40), new(420, 70)), "", 34f, TextAnchor.MiddleRight);
        // Shares the top right corner with the countdown; Refresh shows one and hides the other.
        _close = Ui.CreateButton(_fullscreen, "CloseButton", Placement.At(UiAnchor.TopRight, new(-40, -36), new(300, 80)), "Close",
            () => Sdk.CloseFullscreenAd(), fontSize: 36f);
        _closeLabel = _close.GetComponentInChildren<Text>()!;
        _close.NavigationDefault = true;
        _title = Ui.CreateText(_fullscreen, "Title", Placement.Center(new(1600, 200), new(0, 170)), "", 110f);
        _title.BestFit = true;
        _tagline = Ui.CreateText(_fullscreen, "Tagline", Placement.Center(new(1400, 150), new(0, -10)), "", 48f);
        _ctaBox = Ui.CreateImage(_fullscreen, "CallToAction", Placement.Center(new(520, 120), new(0, -200)), null, Color.White, raycastTarget: false);
        _cta = Ui.CreateText(_ctaBox, "Text", Placement.Fill, "", 52f, TextAnchor.MiddleCenter, Color.Black);
        _rewardTrack = Ui.CreateImage(_fullscreen, "RewardTrack", Placement.At(UiAnchor.Bottom, new(0, 90), new(1200, 28)), null, new Color(1, 1, 1, 0.25f), raycastTarget: false);
        _rewardFill = Ui.CreateImage(_rewardTrack, "Fill", Placement.Fill, null, BadgeColor, raycastTarget: false);
        // A filled image is drawn only as far as its FillAmount, which Refresh sets from the ad's
        // progress.
        _rewardFill.Type = ImageType.Filled;
        _rewardFill.FillMethod = FillMethod.Horizontal;
        _rewardText = Ui.CreateText(_fullscreen, "RewardText", Placement.At(UiAnchor.Bottom, new(0, 130), new(1200, 60)), "", 36f);
        _fullscreen.GameObject.SetActive(false);

        // This placement is provisional: BindBanner applies the banner's own position before
        // showing matters, using the same size as PlacementOf.
        _banner = Ui.CreatePanel(canvas, "Banner", Placement.At(UiAnchor.Bottom, Vector2.Zero, new(960, 110)), Color.Black);
        Image bBadge = Ui.CreateImage(_banner, "Badge", Placement.At(UiAnchor.TopLeft, new(0, 0), new(54, 32)), null, BadgeColor, raycastTarget: false);
        Ui.CreateText(bBadge, "Text", Placement.Fill, "Ad", 22f, TextAnchor.MiddleCenter, Color.Black);
        _bannerTitle = Ui.CreateText(_banner, "Title", Placement.Stretch(70, 50, 300, 6), "", 40f, TextAnchor.MiddleLeft);
        _bannerTitle.BestFit = true;
        _bannerTagline = Ui.CreateText(_banner, "Tagline", Placement.Stretch(70, 6, 300, 60), "", 26f, TextAnchor.MiddleLeft);
        _bannerTagline.BestFit = true;
        _bannerCtaBox = Ui.CreateImage(_banner, "CallToAction", Placement.At(UiAnchor.Right, new(-24, 0), new(250, 70)), null, Color.White, raycastTarget: false);
        _bannerCta = Ui.CreateText(_bannerCtaBox, "Text", Placement.Fill, "", 34f, TextAnchor.MiddleCenter, Color.Black);
        _bannerCta.BestFit = true;
        _banner.GameObject.SetActive(false);
    }

    /// <summary>
    /// Bind comes first so that Refresh never writes one ad's values over another's widgets.
    /// </summary>
    protected override void Update()
    {
        FullscreenAd? p = Sdk.Presenting;
        if (p != _bound) Bind(p);
        if (p != null) Refresh(p);
        if (Sdk.BannerVersion != _bannerVersion) BindBanner();
    }

    /// <summary>
    /// Fills the widgets for a new ad, or hides them when p is null, in which case the old contents
    /// stay until the next ad.
    /// </summary>
    private void Bind(FullscreenAd? p)
    {
        _bound = p;
        _shownSeconds = -1;
        _fullscreen.GameObject.SetActive(p != null);
        if (p == null) return;
        HouseAd ad = p.Ad;
        _fullscreen.Color = ad.Background;
        _title.Value = ad.Title;
        _title.Color = ad.Accent;
        _tagline.Value = ad.Tagline;
        _cta.Value = ad.CallToAction;
        _ctaBox.Color = ad.Accent;
        bool rewarded = p.Kind == FullscreenAdKind.Rewarded;
        _rewardTrack.GameObject.SetActive(rewarded);
        _rewardText.GameObject.SetActive(rewarded);
        // Set to the opposite of the truth so that the Refresh below sees a change and sets button
        // and countdown. Otherwise they could keep the state the previous ad left.
        _shownCanClose = !p.CanClose;
        _shownReward = !p.RewardGranted;
        Refresh(p);
    }

    /// <summary>
    /// Safe to call every frame for the bound ad; it touches texts and visibility only where a
    /// remembered value differs.
    /// </summary>
    private void Refresh(FullscreenAd p)
    {
        if (p.CanClose != _shownCanClose)
        {
            _shownCanClose = p.CanClose;
            _close.GameObject.SetActive(p.CanClose);
            _countdown.GameObject.SetActive(!p.CanClose);
        }
        if (p.Kind == FullscreenAdKind.Interstitial)
        {
            // Rounded up, so 0.2 s left still reads 1 and the countdown does not show 0 while the
            // player waits.
            int s = (int)MathF.Ceiling(p.SecondsUntilClose);
            if (s != _shownSeconds && !p.CanClose) _countdown.Value = SecondsText(_closeTexts, "Close in ", s);
            _shownSeconds = s;
            return;
        }
        // Set every frame, unlike the texts, so that the bar moves smoothly between whole seconds.
        _rewardFill.FillAmount = p.Progress;
        // Held at 0 because a rewarded ad can stay up after its length has passed. At 3.2 s of 10
        // it gives 7.
        int left = (int)MathF.Ceiling(MathF.Max(0f, p.Length - p.Elapsed));
        // Both are checked since the reward may be granted without the whole seconds changing, and
        // the label depends on it.
        if (p.RewardGranted != _shownReward || left != _shownSeconds)
        {
            _shownReward = p.RewardGranted;
            _shownSeconds = left;
            _rewardText.Value = p.RewardGranted ? "Reward earned" : SecondsText(_rewardTexts, "Reward in ", left);
            _closeLabel.Value = p.RewardGranted ? "Close" : "Skip";
        }
    }

    /// <summary>Countdown texts made once per second value, not once per frame.</summary>
    private static string SecondsText(string?[] cache, string prefix, int seconds)
    {
        // Longer countdowns work too but build a new string: from 45 s, the values down to 32 are
        // not kept.
        if (seconds < 0 || seconds >= cache.Length) return $"{prefix}{seconds} s";
        return cache[seconds] ??= $"{prefix}{seconds} s";
    }

    /// <summary>
    /// Runs when the SDK's banner version changes, and hides the banner if none is visible. The
    /// version is stored first, so the work is not repeated each frame even then.
    /// </summary>
    private void BindBanner()
    {
        _bannerVersion = Sdk.BannerVersion;
        BannerAd? b = Sdk.VisibleBanner();
        _banner.GameObject.SetActive(b != null);
        if (b == null) return;
        // Applied on every bind, as the next banner may sit elsewhere.
        _banner.RectTransform.Apply(PlacementOf(b.Position));
        _banner.Color = b.Ad.Background;
        _bannerTitle.Value = b.Ad.Title;
        _bannerTitle.Color = b.Ad.Accent;
        _bannerTagline.Value = b.Ad.Tagline;
        _bannerCta.Value = b.Ad.CallToAction;
        _bannerCtaBox.Color = b.Ad.Accent;
    }

    private static Placement PlacementOf(BannerPosition pos)
    {
        // The same size as in Awake; change both together.
        var size = new Vector2(960, 110);
        // BottomCenter has no case of its own and falls to the default, as would an unknown value.
        UiAnchor a = pos switch
        {
            BannerPosition.TopLeft => UiAnchor.TopLeft,
            BannerPosition.TopCenter => UiAnchor.Top,
            BannerPosition.TopRight => UiAnchor.TopRight,
            BannerPosition.CenterLeft => UiAnchor.Left,
            BannerPosition.Centered => UiAnchor.Center,
            BannerPosition.CenterRight => UiAnchor.Right,
            BannerPosition.BottomLeft => UiAnchor.BottomLeft,
            BannerPosition.BottomRight => UiAnchor.BottomRight,
            _ => UiAnchor.Bottom,
        };
        return Placement.At(a, Vector2.Zero, size);
    }
}
