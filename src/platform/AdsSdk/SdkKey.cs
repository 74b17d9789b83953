namespace TimberHaul.AdsSdk;

/// <summary>The form of a publisher key. The key itself never goes into a log line or onto the screen.</summary>
public static class SdkKey
{
    public const int Length = 86;

    public static bool IsWellFormed(string? key)
    {
        if (key == null || key.Length != Length) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }
}
