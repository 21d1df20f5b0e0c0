/*
 * Finishes the shallow copies that Scene.Instantiate makes, whose fields still hold the template's
 * own references. Remap looks each referenced engine object or transform up in the map that
 * CloneTree filled, and stores the mapped copy. The map must already cover the whole cloned tree,
 * since a component may refer to one cloned after it. Field lists are reflected once per component
 * type and cached under a lock.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Pelacor.Engine;

/// <summary>After a copy, points component fields that referenced the original hierarchy at the copies.</summary>
internal static class ReferenceRemapper
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    // Over reference types only, so a trimmed, ahead-of-time compiled program has the code for any element type.
    private static readonly MethodInfo NewListOf =
        typeof(ReferenceRemapper).GetMethod(nameof(NewList), BindingFlags.NonPublic | BindingFlags.Static)!;

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "NewList's type parameter is constrained to reference types, whose shared code the compiler always makes.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "NewList has no trimming requirements on its type parameter.")]
    public static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is null) continue;
            if (value is EngineObject or Transform)
            {
                // A target outside the copied hierarchy is not in the map, so the copy keeps
                // pointing at it.
                if (map.TryGetValue(value, out var mapped)) f.SetValue(copy, mapped);
            }
            else if (value is Array array && IsRef(array.GetType().GetElementType()!))
            {
                // The shallow copy shares this array with the original, so writing in place would
                // redirect the original too. With only a mapped, [a, x, null] becomes [a2, x,
                // null] in a new array.
                var fresh = (Array)array.Clone();
                for (int i = 0; i < fresh.Length; i++)
                {
                    var item = fresh.GetValue(i);
                    if (item is not null && map.TryGetValue(item, out var m)) fresh.SetValue(m, i);
                }
                f.SetValue(copy, fresh);
            }
            else if (value is IList list && value.GetType().IsGenericType &&
                     value.GetType().GetGenericTypeDefinition() == typeof(List<>) &&
                     IsRef(value.GetType().GetGenericArguments()[0]))
            {
                var fresh = (IList)NewListOf.MakeGenericMethod(value.GetType().GetGenericArguments()[0]).Invoke(null, [list.Count])!;
                foreach (var item in list) fresh.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(copy, fresh);
            }
        }
    }

    private static IList NewList<T>(int capacity) where T : class => new List<T>(capacity);

    /// <summary>
    /// Tests the declared element type, so an object[] holding components stays shared.
    /// </summary>
    private static bool IsRef(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform);

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base type walked is a component type, whose fields Component's annotation keeps.")]
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Members)] Type t)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Reflection on a derived type omits its bases' private fields, hence the walk with
            // DeclaredOnly. Stopping at Component leaves the owner set by Attach alone.
            for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
                list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            var arr = list.ToArray();
            Fields[t] = arr;
            return arr;
        }
    }
}
