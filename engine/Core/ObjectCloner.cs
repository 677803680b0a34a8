using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a live object with its hierarchy: transforms, active flags, and every component's
/// authored fields (public or [SerializeField]). References into the copied hierarchy are
/// remapped to the copy; references outside it are kept. Run-time state starts as constructed.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static T Clone<T>(T template, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template._destroyed) throw new ArgumentException($"Cannot copy '{template.Name}': it was destroyed.", nameof(template));
        var sourceRoot = template switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects can be copied.", nameof(template)),
        };

        var world = World.Current;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var scene = parent?.GameObject._scene ?? world.Scenes.CreationScene;

        // Build the copy asleep (root inactive), so no callback sees half-copied state.
        var copyRoot = CopyTree(sourceRoot, scene, parent, map, world, isRoot: true);
        copyRoot.Name = sourceRoot.Name + "(Clone)";
        foreach (var (src, dst) in map)
            if (src is Component sc && dst is Component dc && sc is not Transform)
                CopyFields(sc, dc, map);
        foreach (var (src, dst) in map)
            if (src is Component sc && dst is Component dc) dc.OnCopied(sc);

        if (position.HasValue) copyRoot.Transform.Position = position.Value;
        if (rotation.HasValue) copyRoot.Transform.Rotation = rotation.Value;

        copyRoot._activeSelf = sourceRoot._activeSelf;
        world.RefreshActivation(copyRoot);

        return template is GameObject ? (T)(EngineObject)copyRoot : (T)map[template];
    }

    private static GameObject CopyTree(GameObject src, Scene scene, Transform? parent, Dictionary<EngineObject, EngineObject> map, World world, bool isRoot)
    {
        var dst = new GameObject(src.Name, scene, parent, activeSelf: isRoot ? false : src._activeSelf)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyPlacementFrom(src.Transform);
        foreach (var c in src._components)
        {
            if (c is Transform || c._destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            world.AttachSleeping(dst, copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform._children)
            if (!child._destroyed) CopyTree(child.GameObject, scene, dst.Transform, map, world, isRoot: false);
        return dst;
    }

    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
    }

    /// <summary>Authored fields of a type and its bases, cached.</summary>
    internal static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NonSerializedStateAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var remapped) ? remapped : eo;
            case string: return value;
            case Array arr:
                {
                    var elem = arr.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(elem, arr.Length);
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), elem, map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var elem = value.GetType().GetGenericArguments()[0];
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(CopyValue(item, elem, map));
                    return copy;
                }
        }
        var type = value.GetType();
        if (type.IsValueType || type.IsPrimitive || type.IsEnum) return value;
        if (type.IsDefined(typeof(SerializableAttribute)) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            // Plain authored records are copied, not shared.
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))))
                    f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        return value;
    }
}
