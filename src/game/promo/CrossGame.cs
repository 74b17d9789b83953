using System.Globalization;

namespace TimberHaul.Game;

/// <summary>One app of the promotion list.</summary>
public readonly record struct CrossGame(string img, string bundle, string iosId)
{
    public string GetUrl() => string.Format(CultureInfo.InvariantCulture, "market://details?id={0}", bundle);
}
