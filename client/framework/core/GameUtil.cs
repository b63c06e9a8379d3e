using System.Reflection;
using System.Runtime.CompilerServices;

namespace Obrinax.Client;

public static class GameUtil
{
    public static string RedColorLb(string str) => "<color=#ff0000>" + str + "</color>";

    /// <summary>
    /// Texts and value types as they are; any other object copied field by field, deeply. An object
    /// met twice (also through a cycle) is copied once, so shared parts stay shared and cycles end.
    /// A field that cannot be copied (a delegate, a pointer) is left at its default.
    /// </summary>
    public static T DeepCopy<T>(T obj) => (T)Copy(obj, new Dictionary<object, object>(ReferenceEqualityComparer.Instance))!;

    private static object? Copy(object? obj, Dictionary<object, object> copies)
    {
        if (obj is null or string || obj.GetType().IsValueType)
        {
            return obj;
        }

        if (copies.TryGetValue(obj, out object? done))
        {
            return done;
        }

        Type type = obj.GetType();
        if (obj is Array array)
        {
            Type element = type.GetElementType()!;
            int[] lengths = Enumerable.Range(0, array.Rank).Select(array.GetLength).ToArray();
            var copy = Array.CreateInstance(element, lengths);
            copies[obj] = copy;
            if (element.IsPrimitive || element.IsEnum)
            {
                Array.Copy(array, copy, array.Length);
                return copy;
            }

            int[] index = new int[array.Rank];
            for (int n = 0; n < array.Length; n++)
            {
                int rest = n;
                for (int d = array.Rank - 1; d >= 0; d--)
                {
                    index[d] = rest % lengths[d];
                    rest /= lengths[d];
                }

                copy.SetValue(Copy(array.GetValue(index), copies), index);
            }

            return copy;
        }

        if (obj is Delegate || obj is Type || obj is MemberInfo)
        {
            return null;
        }

        object target = RuntimeHelpers.GetUninitializedObject(type);
        copies[obj] = target;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsPointer || typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    continue;
                }

                try
                {
                    field.SetValue(target, Copy(field.GetValue(obj), copies));
                }
                catch (Exception e) when (e is FieldAccessException or ArgumentException or NotSupportedException or TargetException)
                {
                    // left at its default, as the copy promises
                }
            }
        }

        return target;
    }
}
