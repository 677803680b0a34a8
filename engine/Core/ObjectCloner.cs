using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a live object with its hierarchy: transforms, active flags, and every component's
/// authored fields (public or [SerializeField]). References into the copied hierarchy are
/// remapped to the copy; references outside it are kept. Run-time state starts as constructed.
/// The copy is built detached, outside every scene and parent, and attached last, so copying an
/// object into its own hierarchy copies it as it was and a refused copy leaves nothing behind.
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
        if (parent is not null && parent._destroyed) throw new ArgumentException("Cannot copy under a destroyed parent.", nameof(parent));

        var world = sourceRoot.World;
        var copier = new FieldCopier();
        var scene = parent?.GameObject._scene ?? world.Scenes.CreationScene;

        // Asleep (root inactive) and detached until every field is in place.
        var copyRoot = CopyTree(sourceRoot, scene, null, copier.Objects, world);
        copyRoot.Name = sourceRoot.Name + "(Clone)";
        foreach (var (src, dst) in copier.Objects)
            if (src is Component sc && dst is Component dc && sc is not Transform)
                copier.CopyFields(sc, dc);
        foreach (var (src, dst) in copier.Objects)
            if (src is Component sc && dst is Component dc) dc.OnCopied(sc);

        copyRoot.Transform.AttachCopy(parent, scene);
        if (position.HasValue) copyRoot.Transform.Position = position.Value;
        if (rotation.HasValue) copyRoot.Transform.Rotation = rotation.Value;

        copyRoot._activeSelf = sourceRoot._activeSelf;
        world.RefreshActivation(copyRoot);

        return template is GameObject ? (T)(EngineObject)copyRoot : (T)copier.Objects[template];
    }

    private static GameObject CopyTree(GameObject src, Scene scene, Transform? parent, Dictionary<EngineObject, EngineObject> map, World world)
    {
        var dst = parent is null
            ? GameObject.CreateDetached(src.Name, scene)
            : new GameObject(src.Name, scene, parent, src._activeSelf);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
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
            if (!child._destroyed) CopyTree(child.GameObject, scene, dst.Transform, map, world);
        return dst;
    }

    /// <summary>Authored fields of a type and its bases, cached.</summary>
    // Each base up to Component is itself a component type, so its fields are kept as well; the
    // analysis cannot follow BaseType that far.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component types keep their fields: see Component.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component types keep their fields: see Component.")]
    internal static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Kept)] Type type) => s_fields.GetOrAdd(type, static t =>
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
}
