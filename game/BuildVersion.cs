using System.Reflection;

namespace Antline;

/// <summary>The version this build was made from: the git description of its commit (see Antline.csproj).</summary>
public static class BuildVersion
{
    public static string Text { get; } =
        typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
