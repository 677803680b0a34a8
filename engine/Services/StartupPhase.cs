using System.Reflection;

namespace Engine;

/// <summary>Start-up phases, in the order a run goes through them.</summary>
public enum StartupPhase
{
    SubsystemRegistration = 0,
    AfterAssembliesLoaded = 1,
    BeforeSceneLoad = 2,
    AfterSceneLoad = 3,
}

/// <summary>Marks a static method without parameters to run at a start-up phase of every run.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunAtStartupAttribute(StartupPhase phase) : Attribute
{
    public StartupPhase Phase { get; } = phase;

    /// <summary>Lower runs first within a phase; ties go by assembly dependency order, then type and method name.</summary>
    public int Order { get; init; }
}

/// <summary>Finds and runs the methods marked for each phase.</summary>
public static class StartupPhases
{
    private sealed record Hook(StartupPhase Phase, int Order, int AssemblyRank, string Name, MethodInfo Method);

    /// <summary>Every assembly reachable from the roots that references the engine, engine first.</summary>
    public static List<Assembly> Discover(IEnumerable<Assembly> roots)
    {
        var engine = typeof(StartupPhases).Assembly;
        var ordered = new List<Assembly>();
        var seen = new HashSet<string>();
        void Visit(Assembly a)
        {
            if (!seen.Add(a.FullName!)) return;
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (r.Name is null || r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal)
                    || r.Name is "netstandard" or "mscorlib" or "xunit" || r.Name.StartsWith("xunit", StringComparison.Ordinal)) continue;
                try { Visit(Assembly.Load(r)); } catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
            if (a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name)) ordered.Add(a);
        }
        foreach (var root in roots) Visit(root);
        return ordered;
    }

    public static List<MethodInfo> Find(IReadOnlyList<Assembly> assemblies, StartupPhase phase)
    {
        var hooks = new List<Hook>();
        for (int rank = 0; rank < assemblies.Count; rank++)
        {
            Type[] types;
            try { types = assemblies[rank].GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var a = m.GetCustomAttribute<RunAtStartupAttribute>();
                    if (a is null || a.Phase != phase) continue;
                    if (m.GetParameters().Length != 0)
                        throw new InvalidOperationException($"Start-up method {t.FullName}.{m.Name} must take no parameters.");
                    hooks.Add(new Hook(a.Phase, a.Order, rank, t.FullName + "." + m.Name, m));
                }
        }
        return hooks.OrderBy(h => h.Order).ThenBy(h => h.AssemblyRank).ThenBy(h => h.Name, StringComparer.Ordinal)
            .Select(h => h.Method).ToList();
    }

    /// <summary>Runs the phase's methods; one that throws is logged and the others still run.</summary>
    public static void Run(IReadOnlyList<Assembly> assemblies, StartupPhase phase)
    {
        foreach (var m in Find(assemblies, phase))
        {
            try { m.Invoke(null, null); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                var context = $"Start-up method {m.DeclaringType?.Name}.{m.Name}";
                if (World.HasCurrent) World.Current.ReportException(e.InnerException, context);
                else Log.Exception(e.InnerException, context);
            }
        }
    }
}
