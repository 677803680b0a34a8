using System.Reflection;

namespace Antline;

/// <summary>The version this build was made from, a semantic version from the git tags (see packaging/version.targets).</summary>
public static class BuildVersion
{
    public static string Text { get; } =
        typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0-dev";
}
