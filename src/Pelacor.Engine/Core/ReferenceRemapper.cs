using System.Collections;
using System.Reflection;

namespace Pelacor.Engine;

/// <summary>After a copy, points component fields that referenced the original hierarchy at the copies.</summary>
internal static class ReferenceRemapper
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is null) continue;
            if (value is EngineObject or Transform)
            {
                if (map.TryGetValue(value, out var mapped)) f.SetValue(copy, mapped);
            }
            else if (value is Array array && IsRef(array.GetType().GetElementType()!))
            {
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
                var fresh = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) fresh.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(copy, fresh);
            }
        }
    }

    private static bool IsRef(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform);

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
                list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            var arr = list.ToArray();
            Fields[t] = arr;
            return arr;
        }
    }
}
