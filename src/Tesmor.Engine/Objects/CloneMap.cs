using System.Collections;
using System.Reflection;

namespace Tesmor.Engine;

/// <summary>Pairs each object and component of an Instantiate's original hierarchy with its copy.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    /// <summary>The copy of an object of the original hierarchy; objects outside it map to themselves.</summary>
    public T? Get<T>(T? original) where T : class => original is EngineObject o && _map.TryGetValue(o, out var c) ? (T)(object)c : original;

    /// <summary>Remaps a delegate whose target lies in the original hierarchy onto the copy; other delegates stay.</summary>
    public TDelegate Remap<TDelegate>(TDelegate d) where TDelegate : Delegate
    {
        if (d.Target is EngineObject o && _map.TryGetValue(o, out var copy))
            return (TDelegate)Delegate.CreateDelegate(d.GetType(), copy, d.Method);
        return d;
    }

    // Copies keep their fields (a shallow copy) except references into the copied hierarchy, which point to the
    // copies, as an editor-made template would. Arrays and lists of such references are copied and remapped.
    internal void RemapFields(Component copy)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            switch (value)
            {
                case null: continue;
                case EngineObject eo: f.SetValue(copy, Get(eo)); break;
                case Array arr:
                    var newArr = (Array)arr.Clone();
                    for (var i = 0; i < newArr.Length; i++) newArr.SetValue(Get(newArr.GetValue(i)), i);
                    f.SetValue(copy, newArr);
                    break;
                case IList list:
                    var newList = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (var item in list) newList.Add(Get(item));
                    f.SetValue(copy, newList);
                    break;
            }
        }
    }

    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (IsReference(f.FieldType)) list.Add(f);
                }
            }
            return Fields[type] = list.ToArray();
        }
    }

    private static bool IsReference(Type t)
    {
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsArray) return typeof(EngineObject).IsAssignableFrom(t.GetElementType());
        return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]);
    }
}
