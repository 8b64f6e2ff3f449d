using System.Reflection;
using System.Runtime.InteropServices;

namespace CastleDefense.Desktop;

/// <summary>The game's release version, set once in the build properties and read back from this assembly.</summary>
public static class AppVersion
{
    static AppVersion()
    {
        var assembly = typeof(AppVersion).Assembly;
        // The build writes "1.0.0+<commit>" when it knows the commit, plain "1.0.0" otherwise.
        string informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                               ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = informational.IndexOf('+');
        Number = plus >= 0 ? informational[..plus] : informational;
        string commit = plus >= 0 ? informational[(plus + 1)..] : "";
        Commit = commit.Length == 0 ? null : commit.Length > 12 ? commit[..12] : commit;
    }

    /// <summary>The release number, such as "1.0.0".</summary>
    public static string Number { get; }

    /// <summary>The commit the build was made from (short form), or null when the build did not record one.</summary>
    public static string? Commit { get; }

    /// <summary>"CastleDefense 1.0.0": what the window title and the version option show.</summary>
    public static string Title => $"CastleDefense {Number}";

    /// <summary>The version with the commit and the system, for the first log line and bug reports.</summary>
    public static string Describe() =>
        $"{Title}{(Commit != null ? $" ({Commit})" : "")} on {RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}";
}
