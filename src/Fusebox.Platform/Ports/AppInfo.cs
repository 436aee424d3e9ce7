using System.Reflection;

namespace Fusebox.Platform.Ports;

/// <summary>What the game knows about its own build.</summary>
public interface IAppInfo
{
    /// <summary>The version text shown to the player, such as "0.1.0".</summary>
    string Version { get; }
}

/// <summary>The entry assembly's informational version, without build metadata; "0.1.0" when it has none.</summary>
public sealed class DesktopAppInfo : IAppInfo
{
    public const string FallbackVersion = "0.1.0";

    public DesktopAppInfo()
        : this(Assembly.GetEntryAssembly())
    {
    }

    internal DesktopAppInfo(Assembly? assembly)
    {
        Version = FromInformationalVersion(assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
    }

    public string Version { get; }

    internal static string FromInformationalVersion(string? informational)
    {
        // The SDK appends "+<commit>"; the player sees only the version itself.
        string? version = informational?.Split('+', 2)[0].Trim();
        return string.IsNullOrEmpty(version) ? FallbackVersion : version;
    }
}

/// <summary>A version text set by the test.</summary>
public sealed class FixedAppInfo(string version = DesktopAppInfo.FallbackVersion) : IAppInfo
{
    public string Version { get; set; } = version;
}
