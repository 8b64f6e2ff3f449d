using System.Reflection;
using System.Runtime.CompilerServices;

namespace CastleDefense.Tests.Support;

/// <summary>
/// The approximate managed bytes an object graph holds, found by walking its fields: objects and arrays at
/// their field and element sizes (array capacity counts, used or not). The walk stops at objects of the
/// game's own assemblies, so the storage of a library can be weighed without the scene it points back into.
/// Unlike the process's heap size, the answer does not depend on what other tests hold at the same time.
/// </summary>
internal static class RetainedSize
{
    public static long Of(object root)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance) { root };
        var pending = new Stack<object>();
        pending.Push(root);
        long bytes = 0;
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            var type = o.GetType();
            if (o is Array array)
            {
                var element = type.GetElementType()!;
                bytes += 24 + (long)array.Length * SlotSize(element);
                if (element.IsPrimitive || element.IsEnum || element.IsPointer || !HoldsReferences(element)) continue;
                foreach (var item in array) Visit(item, element, seen, pending);
                continue;
            }
            bytes += 16 + (type.IsValueType ? 0 : InstanceFields(type).Sum(f => SlotSize(f.FieldType)));
            foreach (var f in InstanceFields(type)) Visit(f.GetValue(o), f.FieldType, seen, pending);
        }
        return bytes;
    }

    private static void Visit(object? value, Type declared, HashSet<object> seen, Stack<object> pending)
    {
        if (value == null || declared.IsPointer || value is Type or MemberInfo or Delegate or string) return;
        var type = value.GetType();
        if (type.Assembly.GetName().Name!.StartsWith("CastleDefense", StringComparison.Ordinal)) return;
        if (declared.IsValueType)
        {
            // An inline struct: its reference fields are followed, its size was counted with its holder.
            if (!HoldsReferences(type)) return;
            foreach (var f in InstanceFields(type)) Visit(f.GetValue(value), f.FieldType, seen, pending);
            return;
        }
        if (seen.Add(value)) pending.Push(value);
    }

    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    private static FieldInfo[] InstanceFields(Type type)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(type, out var known)) return known;
            var list = new List<FieldInfo>();
            for (var t = type; t != null; t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return Fields[type] = list.Where(f => !f.FieldType.IsByRefLike).ToArray();
        }
    }

    private static readonly Dictionary<Type, (int Size, bool References)> Layouts = new();

    private static (int Size, bool References) Layout(Type t)
    {
        lock (Layouts)
        {
            if (Layouts.TryGetValue(t, out var known)) return known;
            int size = !t.IsValueType || t.IsPointer ? 8 : (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;
            bool references = !t.IsPointer && (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;
            return Layouts[t] = (size, references);
        }
    }

    private static bool HoldsReferences(Type t) => Layout(t).References;

    private static int SlotSize(Type t) => Layout(t).Size;
}
