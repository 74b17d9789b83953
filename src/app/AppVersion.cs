/*
 * Reads the informational version from the assembly's metadata once, when the type is initialised,
 * and builds the log's header line from it on each access.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace TimberHaul.App;

/// <summary>The game's version, set once in Directory.Build.props and read back from this assembly.</summary>
public static class AppVersion
{
    public static string Text { get; } = Read();

    public static string LogHeader =>
        $"Timber Haul {Text} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}, {RuntimeInformation.OSDescription})";

    private static string Read()
    {
        string? v = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) return "dev";
        // Cuts build metadata off at the first plus sign: "1.2.0+abc" becomes "1.2.0".
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
