using System.Reflection;

namespace Fusebox.Platform;

/// <summary>
/// The commit this build was made from. The SDK appends it to the informational version ("1.0.0+&lt;commit&gt;")
/// when the source is a git checkout; built from a copy without git it is <see cref="Unknown"/>.
/// </summary>
public static class BuildStamp
{
    public const string Unknown = "unknown";

    /// <summary>This build's commit: the engine's own assembly, which every host (window, simulator, tests) carries the same.</summary>
    public static string Commit { get; } = CommitOf(typeof(BuildStamp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    internal static string CommitOf(string? informational) =>
        informational?.Split('+', 2) is [_, var commit] && commit.Trim().Length > 0 && !commit.Any(char.IsWhiteSpace) ? commit.Trim() : Unknown;

    /// <summary>A commit as a message names it: its first twelve characters.</summary>
    public static string Short(string commit) => commit.Length > 12 ? commit[..12] : commit;
}
