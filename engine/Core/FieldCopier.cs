using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies the values of authored fields for <see cref="ObjectCloner"/>: scene-object references are
/// remapped through <see cref="Objects"/>; arrays, the standard collections, authored records and
/// structs that hold references are copied with their contents remapped; a value met twice (a
/// shared record, a cycle) is copied once and shared the same way in the copy. A value it cannot
/// copy faithfully is refused with an error naming the field, rather than copied empty.
/// </summary>
internal sealed class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, bool> s_plain = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_structFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_recordFields = new();
    private static readonly MethodInfo s_copyCollection = typeof(FieldCopier).GetMethod(nameof(CopyCollection), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_copyDictionary = typeof(FieldCopier).GetMethod(nameof(CopyDictionary), BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>Template objects to their copies.</summary>
    public readonly Dictionary<EngineObject, EngineObject> Objects = new(ReferenceEqualityComparer.Instance);

    // Records and collections already copied: the cycle guard, and what keeps shared values shared.
    private readonly Dictionary<object, object> _copied = new(ReferenceEqualityComparer.Instance);
    private string _field = "";

    public void CopyFields(Component src, Component dst)
    {
        foreach (var f in ObjectCloner.FieldsOf(src.GetType()))
        {
            _field = $"{src.GetType().Name}.{f.Name}";
            // The copy's own constructor may already have made an empty collection of the right kind.
            f.SetValue(dst, Copy(f.GetValue(src), f.GetValue(dst)));
        }
    }

    // Authored records and structs are reached through the value's own type. Their fields are kept
    // where code uses them (a field no code reads needs no copy), and the records the engine and
    // game author carry [DynamicallyAccessedMembers] so a native build keeps their constructor and
    // fields for reflection too; a record without a constructor to call is refused loudly.
    private const string RecordsKept = "Authored record types are annotated to keep their constructor and fields; unused fields need no copy.";

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = RecordsKept)]
    private object? Copy(object? value, object? fresh = null)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return Objects.TryGetValue(eo, out var remapped) ? remapped : eo;
            case string or Delegate: return value;
        }
        var type = value.GetType();
        if (type.IsValueType) return IsPlain(type) ? value : CopyStruct(value, type);
        if (_copied.TryGetValue(value, out var done)) return done;
        if (value is Array array) return CopyArray(array, type);
        if (type.IsGenericType && fresh is not null && fresh != value && fresh.GetType() == type && TryFill(value, fresh)) return fresh;
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (definition == typeof(List<>) || definition == typeof(HashSet<>) || definition == typeof(Queue<>)
                || definition == typeof(Stack<>) || definition == typeof(LinkedList<>) || definition == typeof(SortedSet<>))
                return CopyGeneric(s_copyCollection, args, value, definition);
            if (definition == typeof(Dictionary<,>) || definition == typeof(SortedDictionary<,>))
                return CopyGeneric(s_copyDictionary, args, value, definition);
        }
        if (value is IEnumerable)
            throw Refuse(type, "a collection the copier does not know; use an array, a list, a set, a queue, a stack or a dictionary");
        if (type.IsDefined(typeof(SerializableAttribute)))
        {
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
                throw Refuse(type, "an authored record without a constructor that takes no arguments");
            return CopyRecord(value, type);
        }
        // Anything else (a mesh, a material, a controller) is shared content, kept as it is.
        return value;
    }

    // Lists and dictionaries fill the empty one the copy's constructor made, through their
    // non-generic face: no code is made at run time, so this is the way native builds copy them.
    private bool TryFill(object value, object fresh)
    {
        switch (fresh)
        {
            case IList list when list.Count == 0 && !list.IsReadOnly && !list.IsFixedSize:
                _copied[value] = fresh;
                foreach (var item in (IList)value) list.Add(Copy(item));
                return true;
            case IDictionary dictionary when dictionary.Count == 0:
                _copied[value] = fresh;
                foreach (DictionaryEntry e in (IDictionary)value) dictionary.Add(Copy(e.Key)!, Copy(e.Value));
                return true;
            default:
                return false;
        }
    }

    // Other collections go through a copy method made for their element types. A native build
    // has that method for reference types only: a value-type set, queue or stack it lacks is
    // refused with the field's name (never copied empty).
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Without run-time code the missing instantiation is refused loudly, below.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "The copy methods are private methods of this type, kept by their use here.")]
    private object CopyGeneric(MethodInfo method, Type[] args, object value, Type definition)
    {
        MethodInfo made;
        try { made = method.MakeGenericMethod(args); }
        catch (NotSupportedException) { throw Refuse(value.GetType(), "a collection this native build cannot copy; use a list, an array or a dictionary, made by the field's initialiser"); }
        try { return made.Invoke(this, new[] { value, definition })!; }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
        catch (NotSupportedException) { throw Refuse(value.GetType(), "a collection this native build cannot copy; use a list, an array or a dictionary, made by the field's initialiser"); }
    }

    private NotSupportedException Refuse(Type type, string why)
        => new($"Cannot copy field {_field}: its value of type {Describe(type)} is {why}.");

    private static string Describe(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>";
    }

    private object CopyArray(Array array, Type type)
    {
        if (array.Rank != 1) throw Refuse(type, "an array of more than one dimension");
        var copy = Array.CreateInstanceFromArrayType(type, array.Length);
        _copied[array] = copy;
        for (int i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i)), i);
        return copy;
    }

    private object CopyCollection<T>(object value, Type definition)
    {
        var items = new List<T>();
        foreach (var item in (IEnumerable<T>)value) items.Add((T)Copy(item)!);
        object copy;
        if (definition == typeof(List<>)) copy = items;
        else if (definition == typeof(HashSet<>)) copy = new HashSet<T>(items, ((HashSet<T>)value).Comparer);
        else if (definition == typeof(SortedSet<>)) copy = new SortedSet<T>(items, ((SortedSet<T>)value).Comparer);
        else if (definition == typeof(Queue<>)) copy = new Queue<T>(items);
        else if (definition == typeof(LinkedList<>)) copy = new LinkedList<T>(items);
        else
        {
            // A stack lists from the top: push back from the bottom.
            items.Reverse();
            copy = new Stack<T>(items);
        }
        _copied[value] = copy;
        return copy;
    }

    private object CopyDictionary<TKey, TValue>(object value, Type definition) where TKey : notnull
    {
        IDictionary<TKey, TValue> copy = definition == typeof(Dictionary<,>)
            ? new Dictionary<TKey, TValue>(((Dictionary<TKey, TValue>)value).Comparer)
            : new SortedDictionary<TKey, TValue>(((SortedDictionary<TKey, TValue>)value).Comparer);
        _copied[value] = copy;
        foreach (var (k, v) in (IDictionary<TKey, TValue>)value) copy.Add((TKey)Copy(k)!, (TValue)Copy(v)!);
        return copy;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = RecordsKept)]
    private object CopyRecord(object value, Type type)
    {
        var copy = Activator.CreateInstance(type, nonPublic: true)!;
        // Known before its fields are copied, so a record that leads back to itself ends here.
        _copied[value] = copy;
        return CopyInto(value, copy, RecordFields(type));
    }

    // A copy of the boxed value, whose fields are then redone so the references in it are remapped
    // (a field the trimmer dropped keeps the value it had, never a zero).
    private object CopyStruct(object value, Type type) => CopyInto(value, s_memberwiseClone.Invoke(value, null)!, StructFields(type));

    private static readonly MethodInfo s_memberwiseClone = typeof(object).GetMethod(nameof(MemberwiseClone), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private object CopyInto(object value, object copy, FieldInfo[] fields)
    {
        var outer = _field;
        foreach (var f in fields)
        {
            _field = $"{outer}.{f.Name}";
            f.SetValue(copy, Copy(f.GetValue(value)));
        }
        _field = outer;
        return copy;
    }

    private static FieldInfo[] RecordFields(Type type) => s_recordFields.GetOrAdd(type, static t =>
        AllFields(t).Where(f => !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
            && !f.IsDefined(typeof(NonSerializedAttribute))).ToArray());

    // A struct is a value: every field of it is copied, not only the authored ones.
    private static FieldInfo[] StructFields(Type type) => s_structFields.GetOrAdd(type, static t => AllFields(t).ToArray());

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = RecordsKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = RecordsKept)]
    private static IEnumerable<FieldInfo> AllFields(Type t)
    {
        for (var cur = t; cur is not null && cur != typeof(object) && cur != typeof(ValueType); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>A value type with no references anywhere in it: copying the value is the whole copy.</summary>
    private static bool IsPlain(Type type) => s_plain.GetOrAdd(type, static t =>
        t.IsPrimitive || t.IsEnum || t.IsPointer
        || (t.IsValueType && AllFields(t).All(f => f.FieldType.IsValueType && f.FieldType != t && IsPlain(f.FieldType))));
}
