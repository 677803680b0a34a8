using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine.Animation;

/// <summary>One timed call of a <see cref="Timeline"/>: at <see cref="Time"/> seconds, call the public parameterless method <see cref="Method"/> of <see cref="Target"/>.</summary>
[Serializable]
// Copied with its template: the copier reaches its fields by reflection.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public sealed class TimelineCall
{
    [SerializeField] private float _time;
    [SerializeField] private Behaviour? _target;
    [SerializeField] private string _method = "";

    public TimelineCall() { }

    public TimelineCall(float time, Behaviour target, string method)
    {
        _time = time;
        _target = target;
        _method = method;
    }

    public float Time => _time;

    public Behaviour? Target => _target;

    public string Method => _method;

    /// <summary>The method a call names, or why there is none: public, instance, no parameters.</summary>
    internal static MethodInfo? Resolve(Behaviour? target, string? method, out string problem)
    {
        problem = "";
        if (target is null) { problem = "it has no target"; return null; }
        if (string.IsNullOrEmpty(method)) { problem = "it names no method"; return null; }
        var m = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m is null || m.IsGenericMethodDefinition)
        {
            problem = $"'{target.GetType().Name}' has no public parameterless method '{method}'";
            return null;
        }
        return m;
    }
}
