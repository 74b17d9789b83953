using TimberHaul.Engine;

namespace TimberHaul.AdsSdk;

/// <summary>
/// How the local stand-in behaves: how long things take and how often it fails, so the game's retry paths can be
/// watched in a running game. Read from the "ads.simulate.*" and "ads.house.*" settings.
/// </summary>
public sealed class AdsSimulation
{
    public float InitialiseSeconds { get; init; } = 0.2f;
    public float LoadSeconds { get; init; } = 0.5f;
    /// <summary>Chance (0..1) that a load comes back without an ad.</summary>
    public float NoFillChance { get; init; }
    /// <summary>The first this many loads come back without an ad, whatever the chance.</summary>
    public int NoFillFirst { get; init; }
    /// <summary>Chance (0..1) that showing a ready ad fails.</summary>
    public float DisplayFailureChance { get; init; }
    public int DisplayFailureFirst { get; init; }
    /// <summary>Seconds before an interstitial can be closed: one, so it never holds the player up for long.</summary>
    public float InterstitialCloseAfter { get; init; } = 1f;
    /// <summary>Seconds a rewarded ad must run to earn its reward.</summary>
    public float RewardedLength { get; init; } = 10f;
    /// <summary>Seconds of play (game time, which stands still on frozen screens and under an ad) an interstitial
    /// waits after the one before; asked sooner, the service reports no fill, as real services cap frequency.</summary>
    public float InterstitialGapSeconds { get; init; } = 180f;
    public int? Seed { get; init; }

    public bool SimulatesFailures => NoFillChance > 0f || NoFillFirst > 0 || DisplayFailureChance > 0f || DisplayFailureFirst > 0;

    public static AdsSimulation FromSettings(Settings s) => new()
    {
        InitialiseSeconds = NonNegative(s.GetFloat("ads.simulate.initialiseSeconds", 0.2f)),
        LoadSeconds = NonNegative(s.GetFloat("ads.simulate.loadSeconds", 0.5f)),
        NoFillChance = Mathf.Clamp01(s.GetFloat("ads.simulate.noFill", 0f)),
        NoFillFirst = Math.Max(0, s.GetInt("ads.simulate.noFillFirst", 0)),
        DisplayFailureChance = Mathf.Clamp01(s.GetFloat("ads.simulate.displayFailure", 0f)),
        DisplayFailureFirst = Math.Max(0, s.GetInt("ads.simulate.displayFailureFirst", 0)),
        InterstitialCloseAfter = NonNegative(s.GetFloat("ads.house.closeAfterSeconds", 1f)),
        RewardedLength = NonNegative(s.GetFloat("ads.house.rewardedSeconds", 10f)),
        InterstitialGapSeconds = NonNegative(s.GetFloat("ads.house.interstitialGapSeconds", 180f)),
    };

    private static float NonNegative(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    public override string ToString() =>
        $"no-fill chance {NoFillChance:0.##}, first {NoFillFirst} loads empty; display-failure chance {DisplayFailureChance:0.##}, first {DisplayFailureFirst} shows failing";
}
