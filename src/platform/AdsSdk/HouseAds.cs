using TimberHaul.Engine;

namespace TimberHaul.AdsSdk;

/// <summary>One of our own ads, served locally in place of a network's.</summary>
public sealed record HouseAd(string Title, string Tagline, string CallToAction, Color Background, Color Accent);

public static class HouseAdCatalogue
{
    public static readonly IReadOnlyList<HouseAd> All =
    [
        new("Snow Plough Rush", "Clear the mountain pass before the pass closes for the night.", "Play free",
            Color.FromBytes(24, 52, 86), Color.FromBytes(246, 196, 64)),
        new("Harbour Crane 3D", "Stack containers against the tide in forty harbour missions.", "Get it now",
            Color.FromBytes(18, 70, 64), Color.FromBytes(250, 128, 60)),
        new("Timber Haul: Winter Roads", "New logging roads, chains and ice. Coming to the valley soon.", "Find out more",
            Color.FromBytes(60, 36, 22), Color.FromBytes(120, 200, 96)),
    ];
}

public enum FullscreenAdKind { Interstitial, Rewarded }

/// <summary>The full-screen ad on screen right now, as the view draws it.</summary>
public sealed class FullscreenAd
{
    internal FullscreenAd(FullscreenAdKind kind, string adUnitId, HouseAd ad, double startedAt, float closeAfter, float length)
    {
        Kind = kind;
        AdUnitId = adUnitId;
        Ad = ad;
        StartedAt = startedAt;
        CloseAfter = closeAfter;
        Length = length;
    }

    public FullscreenAdKind Kind { get; }
    public string AdUnitId { get; }
    public HouseAd Ad { get; }
    internal double StartedAt { get; }
    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public float CloseAfter { get; }
    /// <summary>Seconds a rewarded ad runs until its reward is earned.</summary>
    public float Length { get; }
    public float Elapsed { get; internal set; }
    public bool RewardGranted { get; internal set; }

    public bool CanClose => Kind == FullscreenAdKind.Rewarded || Elapsed >= CloseAfter - 1e-4f;
    public float SecondsUntilClose => Kind == FullscreenAdKind.Rewarded ? 0f : MathF.Max(0f, CloseAfter - Elapsed);
    /// <summary>0..1 through a rewarded ad; 1 for an interstitial that can be closed.</summary>
    public float Progress => Length <= 0f ? 1f : Mathf.Clamp01(Elapsed / (Kind == FullscreenAdKind.Rewarded ? Length : CloseAfter));
}

public sealed class BannerAd
{
    internal BannerAd(string adUnitId, BannerPosition position, HouseAd ad)
    {
        AdUnitId = adUnitId;
        Position = position;
        Ad = ad;
    }

    public string AdUnitId { get; }
    public BannerPosition Position { get; }
    public HouseAd Ad { get; }
    public bool Visible { get; internal set; }
}
