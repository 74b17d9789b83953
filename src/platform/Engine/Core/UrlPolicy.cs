/*
 * Vets an address with plain text tests and stops at the first that fails, leaving the reason in
 * why, which stays empty on success.
 */
namespace TimberHaul.Engine;

/// <summary>Which addresses the app may hand to the system.</summary>
public static class UrlPolicy
{
    private static readonly string[] s_allowed = ["https", "http", "market", "mailto"];

    public static bool IsAllowed(string url, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) { why = "empty or too long"; return false; }
        foreach (char ch in url)
            if (char.IsControl(ch) || ch == ' ') { why = "contains spaces or control characters"; return false; }
        int colon = url.IndexOf(':');
        // A colon at index 0 means an empty scheme, so ":x" fails here too.
        if (colon <= 0) { why = "no scheme"; return false; }
        string scheme = url[..colon].ToLowerInvariant();
        if (Array.IndexOf(s_allowed, scheme) < 0) { why = $"scheme '{scheme}' not allowed"; return false; }
        // Only web addresses must also parse as absolute URIs; "market" and "mailto" are done
        // after the scheme check.
        if ((scheme == "http" || scheme == "https") && !Uri.TryCreate(url, UriKind.Absolute, out _)) { why = "malformed address"; return false; }
        return true;
    }
}
