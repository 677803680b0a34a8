using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Engine.Content;

namespace Engine;

/// <summary>Start-up phases, in the order a run goes through them.</summary>
public enum StartupPhase
{
    SubsystemRegistration = 0,
    AfterAssembliesLoaded = 1,
    BeforeSceneLoad = 2,
    AfterSceneLoad = 3,
}

/// <summary>
/// Marks a static method without parameters to run at a start-up phase of every run. The method's
/// type must also be named in its assembly's start-up list (<see cref="StartupList.Of"/>): nothing
/// searches assemblies for these at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunAtStartupAttribute(StartupPhase phase) : Attribute
{
    public StartupPhase Phase { get; } = phase;

    /// <summary>Lower runs first within a phase; ties go by assembly dependency order, then type and method name.</summary>
    public int Order { get; init; }
}

/// <summary>One start-up method, ready to run.</summary>
public sealed record StartupHook(StartupPhase Phase, int Order, string Name, Assembly Assembly, Action Run);

/// <summary>
/// Names the list of start-up hooks a run uses when it is started from this assembly without a list
/// of its own (<see cref="RunOptions.Startup"/>). <paramref name="listType"/> has a public static
/// property <c>Hooks</c> of type <c>IReadOnlyList&lt;StartupHook&gt;</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class StartupHooksAttribute(
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] Type listType) : Attribute
{
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)]
    public Type ListType { get; } = listType;
}

/// <summary>Builds an assembly's explicit list of start-up hooks from the types that declare them.</summary>
public static class StartupList
{
    /// <summary>The <see cref="RunAtStartupAttribute"/> methods declared on <paramref name="type"/>, by name.</summary>
    /// <remarks>Start-up methods are private or internal: the trimmer keeps those of a listed type, and only those.</remarks>
    public static IEnumerable<StartupHook> Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        var hooks = new List<StartupHook>();
        foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            var a = m.GetCustomAttribute<RunAtStartupAttribute>();
            if (a is null) continue;
            if (m.GetParameters().Length != 0 || m.ReturnType != typeof(void))
                throw new InvalidOperationException($"Start-up method {type.FullName}.{m.Name} must take no parameters and return nothing.");
            hooks.Add(new StartupHook(a.Phase, a.Order, type.FullName + "." + m.Name, type.Assembly, m.CreateDelegate<Action>()));
        }
        hooks.Sort((x, y) => string.CompareOrdinal(x.Name, y.Name));
        return hooks;
    }

    /// <summary>The parts in order, each hook once (a part may repeat a list it builds on).</summary>
    public static IReadOnlyList<StartupHook> Combine(params IEnumerable<StartupHook>[] parts)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var all = new List<StartupHook>();
        foreach (var part in parts)
            foreach (var h in part)
                if (seen.Add(h.Name)) all.Add(h);
        return all.AsReadOnly();
    }

    /// <summary>The list named by <paramref name="assembly"/>'s <see cref="StartupHooksAttribute"/>, or the engine's own.</summary>
    public static IReadOnlyList<StartupHook> For(Assembly assembly)
    {
        var named = assembly.GetCustomAttribute<StartupHooksAttribute>();
        if (named is null) return EngineStartup.Hooks;
        var property = named.ListType.GetProperty("Hooks", BindingFlags.Public | BindingFlags.Static)
            ?? throw new InvalidOperationException($"{named.ListType.FullName} has no public static Hooks property.");
        return property.GetValue(null) as IReadOnlyList<StartupHook>
            ?? throw new InvalidOperationException($"{named.ListType.FullName}.Hooks is not a list of start-up hooks.");
    }
}

/// <summary>The engine's own start-up hooks.</summary>
public static class EngineStartup
{
    public static IReadOnlyList<StartupHook> Hooks { get; } = StartupList.Combine(
        StartupList.Of(typeof(ContentLoader)),
        StartupList.Of(typeof(Audio)),
        StartupList.Of(typeof(WindowPreferences)));
}

/// <summary>Runs a list's hooks phase by phase.</summary>
public static class StartupPhases
{
    /// <summary>The phase's hooks in running order: by order, then assembly (in list order), then name.</summary>
    public static List<StartupHook> Find(IReadOnlyList<StartupHook> hooks, StartupPhase phase)
    {
        var rank = new Dictionary<Assembly, int>();
        foreach (var h in hooks) rank.TryAdd(h.Assembly, rank.Count);
        return hooks.Where(h => h.Phase == phase)
            .OrderBy(h => h.Order).ThenBy(h => rank[h.Assembly]).ThenBy(h => h.Name, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Runs the phase's hooks; one that throws is logged and the others still run.</summary>
    public static void Run(IReadOnlyList<StartupHook> hooks, StartupPhase phase)
    {
        foreach (var h in Find(hooks, phase))
        {
            try { h.Run(); }
            catch (Exception e)
            {
                var context = $"Start-up method {ShortName(h.Name)}";
                if (World.HasCurrent) World.Current.ReportException(e, context);
                else Log.Exception(e, context);
            }
        }
    }

    // The log names the type without its namespace, as it always has.
    private static string ShortName(string name)
    {
        int method = name.LastIndexOf('.');
        int type = method > 0 ? name.LastIndexOf('.', method - 1) : -1;
        return type >= 0 ? name[(type + 1)..] : name;
    }
}
