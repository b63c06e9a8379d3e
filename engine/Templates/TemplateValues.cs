/*
 * Converts template JSON into values that can be stored in a member of a given type, and reports
 * failures as text. TryRead asks TemplateMembers.KindOf for the kind of the type and hands the
 * element to the matching reader; nullables and list items come back through TryRead. References
 * are resolved by TemplatePaths against the live tree under root, so the objects and components
 * they point at must exist before they are read. Assets come from the ITemplateAssets given to the
 * constructor. Expected and Describe supply the wording of the general error message.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.Templates;

// Turns the JSON of one field value into a value of the field's type; every failure is a message.
internal sealed class TemplateValues
{
    private static readonly string[] Axes = ["x", "y", "z", "w"];

    private readonly SceneObject root;
    private readonly ITemplateAssets? assets;
    /// <summary>
    /// Scratch list reused by each ReadReference call, so one instance must not be used from two
    /// threads at once.
    /// </summary>
    private readonly List<SceneObject> matches = new();

    /// <summary>
    /// With no asset source, reading still works for everything except asset values, which fail
    /// with a message.
    /// </summary>
    internal TemplateValues(SceneObject root, ITemplateAssets? assets)
    {
        this.root = root;
        this.assets = assets;
    }

    /// <summary>
    /// Only the return value tells success: after false, value has no meaning and error is filled
    /// in.
    /// </summary>
    internal bool TryRead(JsonElement v, Type type, out object? value, out string error)
    {
        value = null;
        error = string.Empty;
        ValueKind kind = TemplateMembers.KindOf(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and nullables, list items included. For an int field it
            // fails with "expected a whole number from ..., found null".
            if (kind != ValueKind.Unsupported && (!type.IsValueType || kind == ValueKind.Nullable))
            {
                return true;
            }

            error = kind == ValueKind.Unsupported ? Unsupported(type) : "expected " + Expected(type) + ", found null";
            return false;
        }

        // A nullable yields the plain inner value, such as a boxed int for int?, which reflection
        // accepts for the nullable member. For assets, a "ref" property switches to ReadReference,
        // so a field typed as an interface can also point at an object or component in the tree.
        bool ok = kind switch
        {
            ValueKind.Bool => ReadBool(v, out value),
            ValueKind.Integer => ReadInteger(v, type, out value),
            ValueKind.Float => ReadFloat(v, type, out value),
            ValueKind.Decimal => ReadDecimal(v, out value),
            ValueKind.String => ReadString(v, out value),
            ValueKind.Enum => ReadEnum(v, type, out value),
            ValueKind.Vector => ReadVector(v, type, out value),
            ValueKind.Color => ReadColor(v, out value),
            ValueKind.Nullable => TryRead(v, TemplateMembers.Inner(type), out value, out error),
            ValueKind.List or ValueKind.Array => ReadList(v, type, out value, out error),
            ValueKind.ObjectRef or ValueKind.ComponentRef => ReadReference(v, type, out value, out error),
            ValueKind.Asset => v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out _)
                ? ReadReference(v, type, out value, out error)
                : ReadAsset(v, type, out value, out error),
            _ => Fail(Unsupported(type), out error),
        };

        // Readers leave error empty when the JSON has the wrong shape, and the general text is
        // made here: 3 for a bool gives "expected true or false, found 3". A more exact message
        // from a reader is kept.
        if (!ok && error.Length == 0)
        {
            error = "expected " + Expected(type) + ", found " + Describe(v);
        }

        return ok;
    }

    internal static string Expected(Type type) => TemplateMembers.KindOf(type) switch
    {
        ValueKind.Bool => "true or false",
        ValueKind.Integer => "a whole number from " + IntegerRange(type).Min + " to " + IntegerRange(type).Max,
        ValueKind.Float or ValueKind.Decimal => "a number",
        ValueKind.String => "a string",
        ValueKind.Enum => "one of " + EnumNames(type),
        ValueKind.Vector => "a list of " + VectorSize(type) + " numbers or an object with " + string.Join(", ", VectorKeys(type)),
        ValueKind.Color => "a colour (\"#RRGGBB\", \"#RRGGBBAA\", [r, g, b, a] or { \"r\", \"g\", \"b\", \"a\" } from 0 to 255)",
        ValueKind.Nullable => Expected(TemplateMembers.Inner(type)) + " or null",
        ValueKind.List or ValueKind.Array => "a list",
        ValueKind.ObjectRef or ValueKind.ComponentRef => "a reference { \"ref\": \"path\" }",
        ValueKind.Asset => "an asset reference such as { \"sprite\": \"name\" }",
        _ => "nothing",
    };

    /// <summary>
    /// Numbers appear as they were written in the file, so 1.50 is not shortened to 1.5.
    /// </summary>
    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => Quote(v.GetString()!),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };

    /// <summary>
    /// Keeps messages short: a text of 41 characters is shown as its first 40 and an ellipsis.
    /// </summary>
    internal static string Quote(string s) => "'" + (s.Length > 40 ? s[..40] + "…" : s) + "'";

    /// <summary>
    /// Decimal holds both long.MinValue and ulong.MaxValue exactly, so one comparison serves all
    /// the integer types. The last case is long; call this only for types of kind Integer.
    /// </summary>
    private static (decimal Min, decimal Max) IntegerRange(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.UInt64 => (ulong.MinValue, ulong.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };

    /// <summary>
    /// Call only for types of kind Vector, as anything but Vector2 and Vector3 counts as four.
    /// </summary>
    private static int VectorSize(Type type) => type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;

    private static string[] VectorKeys(Type type) => Axes[..VectorSize(type)];

    private static string Unsupported(Type type) => "a " + TemplateMembers.TypeName(type) + " cannot be set from a template";

    /// <summary>
    /// Lets a switch arm set the message and give false in a single expression.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }

    private static bool ReadBool(JsonElement v, out object? value)
    {
        // Value is a boxed false for non-boolean JSON as well; the result below is what refuses
        // it.
        value = v.ValueKind == JsonValueKind.True;
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    private static bool ReadInteger(JsonElement v, Type type, out object? value)
    {
        value = null;
        (decimal min, decimal max) = IntegerRange(type);
        // Tests the value and not its spelling: 3.0 is taken as 3, 3.5 is refused, and so is 256
        // for a byte. The range test also keeps ChangeType below from overflowing.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDecimal(out decimal d) || d != decimal.Truncate(d) || d < min || d > max)
        {
            return false;
        }

        // Boxes exactly the target type. A boxed int would make ReadList throw when it adds to a
        // List<byte>.
        value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        return true;
    }

    private static bool ReadFloat(JsonElement v, Type type, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        if (type == typeof(double))
        {
            value = v.TryGetDouble(out double d) && double.IsFinite(d) ? d : null;
        }
        else
        {
            // A number too big for float, such as 1e50, can parse as infinity, so it is turned
            // into null here and refused below.
            value = v.TryGetSingle(out float f) && float.IsFinite(f) ? f : null;
        }

        return value is not null;
    }

    private static bool ReadDecimal(JsonElement v, out object? value)
    {
        value = null;
        // Parsed straight to decimal and not by way of double, so 0.1 stays exact; numbers beyond
        // decimal's range are refused.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDecimal(out decimal d))
        {
            return false;
        }

        value = d;
        return true;
    }

    private static bool ReadString(JsonElement v, out object? value)
    {
        // No conversion from other JSON: the number 5 is refused for a string field.
        value = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        return value is not null;
    }

    private static bool ReadEnum(JsonElement v, Type type, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        // Names only: a number, or a name in another case, is a typo waiting to happen.
        string text = v.GetString()!;
        // Empty parts are kept, so the trailing comma in "Left," leaves a part that matches no
        // name and the value is refused.
        string[] parts = text.Split(',', StringSplitOptions.TrimEntries);
        string[] names = Enum.GetNames(type);
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        // Several names, as in "Left, Top", are allowed only for an enum marked with
        // FlagsAttribute.
        if ((parts.Length > 1 && !flags) || parts.Any(p => !names.Contains(p, StringComparer.Ordinal)))
        {
            return false;
        }

        // Every part is a known name by now, so the parse cannot fail; it combines the names of a
        // flags enum into one value.
        value = Enum.Parse(type, text);
        return true;
    }

    private static string EnumNames(Type type)
    {
        string[] names = Enum.GetNames(type);
        // With 13 names or more, the message lists the first 12 and an ellipsis.
        return names.Length <= 12 ? string.Join(", ", names) : string.Join(", ", names[..12]) + ", …";
    }

    private static bool ReadVector(JsonElement v, Type type, out object? value)
    {
        value = null;
        if (!ReadNumbers(v, VectorKeys(type), out float[] n))
        {
            return false;
        }

        // ReadNumbers returns one number per key, so the length is 2, 3 or 4 and follows from the
        // vector type.
        value = n.Length switch
        {
            2 => new Vector2(n[0], n[1]),
            3 => new Vector3(n[0], n[1], n[2]),
            _ => new Vector4(n[0], n[1], n[2], n[3]),
        };
        return true;
    }

    // Exactly the given components, as a list in that order or as an object with those keys.
    private static bool ReadNumbers(JsonElement v, string[] keys, out float[] numbers)
    {
        // May be partly filled when the method returns false, so callers use it only after true.
        numbers = new float[keys.Length];
        if (v.ValueKind == JsonValueKind.Array)
        {
            if (v.GetArrayLength() != keys.Length)
            {
                return false;
            }

            int i = 0;
            foreach (JsonElement e in v.EnumerateArray())
            {
                if (!ReadFloat(e, typeof(float), out object? f))
                {
                    return false;
                }

                numbers[i++] = (float)f!;
            }

            return true;
        }

        if (v.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        // One bit per key: for x, y, z the bits are 1, 2 and 4. Keys may come in any order, but an
        // unknown or repeated one fails.
        int seen = 0;
        foreach (JsonProperty p in v.EnumerateObject())
        {
            int at = Array.IndexOf(keys, p.Name);
            if (at < 0 || (seen & (1 << at)) != 0 || !ReadFloat(p.Value, typeof(float), out object? f))
            {
                return false;
            }

            numbers[at] = (float)f!;
            seen |= 1 << at;
        }

        // Every key must have been seen. For three keys the full mask is 7; x and z alone give 5
        // and fail.
        return seen == (1 << keys.Length) - 1;
    }

    private static bool ReadColor(JsonElement v, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            // Seven characters are "#RRGGBB" and nine "#RRGGBBAA". AllowHexSpecifier takes hex
            // digits only, without signs or spaces, and eight digits just fit a uint.
            if (s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint hex))
            {
                return false;
            }

            // The casts keep the lowest byte after each shift: "#FF8000" gives 255, 128, 0. With
            // eight digits red moves to the top byte and alpha is the lowest, hence the other
            // shifts.
            value = s.Length == 7
                ? new Color((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex)
                : new Color((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            return true;
        }

        // The number of entries decides whether alpha is expected; any other kind of JSON counts
        // as 0 and is refused below.
        int count = v.ValueKind switch
        {
            JsonValueKind.Array => v.GetArrayLength(),
            JsonValueKind.Object => v.EnumerateObject().Count(),
            _ => 0,
        };
        // Only whole numbers from 0 to 255 pass, so the casts to byte below lose nothing; 127.5
        // and 256 are both refused.
        if (count is not (3 or 4) || !ReadNumbers(v, count == 3 ? ["r", "g", "b"] : ["r", "g", "b", "a"], out float[] n)
            || n.Any(c => c < 0 || c > 255 || c != MathF.Truncate(c)))
        {
            return false;
        }

        // Without a fourth component, alpha is 255.
        value = new Color((byte)n[0], (byte)n[1], (byte)n[2], count == 4 ? (byte)n[3] : (byte)255);
        return true;
    }

    private bool ReadList(JsonElement v, Type type, out object? value, out string error)
    {
        value = null;
        error = string.Empty;
        if (v.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        Type element = TemplateMembers.Inner(type);
        // Items are gathered first, so nothing of the final type is built unless all of them can
        // be read.
        var items = new List<object?>(v.GetArrayLength());
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            if (!TryRead(e, element, out object? item, out string inner))
            {
                // Puts the index in front of the item's own message, as in "[2]: expected a
                // number, found 'a'". The first bad item ends the reading.
                error = "[" + i + "]: " + inner;
                return false;
            }

            items.Add(item);
            i++;
        }

        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (int k = 0; k < items.Count; k++)
            {
                array.SetValue(items[k], k);
            }

            value = array;
        }
        else
        {
            // The count goes to the List<T> constructor as its capacity, so the list starts empty
            // and is filled by Add.
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (object? item in items)
            {
                list.Add(item);
            }

            value = list;
        }

        return true;
    }

    private bool ReadReference(JsonElement v, Type type, out object? value, out string error)
    {
        value = null;
        error = string.Empty;
        // A wrong shape leaves error empty, so TryRead words the message from the field's type.
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out JsonElement pathElement) || pathElement.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        string path = pathElement.GetString()!;
        string? componentName = null;
        int nth = 0;
        // Strict about keys: an unknown one, or a known one with a bad value, falls to the default
        // case. So "nth": -1 gives "unexpected 'nth' = -1" instead of being ignored.
        foreach (JsonProperty p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "ref":
                    break;
                case "component" when p.Value.ValueKind == JsonValueKind.String:
                    componentName = p.Value.GetString();
                    break;
                case "nth" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n) && n >= 0:
                    nth = n;
                    break;
                default:
                    error = "reference " + Quote(path) + ": unexpected " + Quote(p.Name) + " = " + Describe(p.Value);
                    return false;
            }
        }

        // Matches only appends, so results of an earlier reference must be cleared first.
        matches.Clear();
        TemplatePaths.Matches(root, path, matches);
        // Counts from 0: with two matches, nth may be 0 or 1. When nth is left out the first match
        // is taken, and no match at all fails here too.
        if (nth >= matches.Count)
        {
            error = "broken reference " + Quote(path) + (nth > 0 ? " (match " + nth + ")" : string.Empty);
            return false;
        }

        SceneObject target = matches[nth];
        // A named component decides what to look for; otherwise a component field looks for its
        // own type. When neither applies, wanted stays null and the object itself is the result.
        Type? wanted = componentName is not null ? null
            : TemplateMembers.KindOf(type) == ValueKind.ComponentRef ? type
            : null;
        if (componentName is not null)
        {
            // Transform is handled by name here because TemplateTypes does not register transform
            // classes.
            wanted = componentName == nameof(Transform) ? typeof(Transform) : TemplateTypes.TryFind(componentName, out Type t) ? t : null;
            if (wanted is null)
            {
                error = "reference " + Quote(path) + ": unknown component " + Quote(componentName);
                return false;
            }
        }

        object found = target;
        if (wanted is not null)
        {
            Component? c = FirstComponent(target, wanted);
            if (c is null)
            {
                error = "broken reference " + Quote(path) + ": no " + wanted.Name + " there";
                return false;
            }

            found = c;
        }

        // Still needed after the lookup: a named component may not fit the field, for example when
        // "component" is given for a SceneObject field.
        if (!type.IsInstanceOfType(found))
        {
            error = "reference " + Quote(path) + " is a " + found.GetType().Name + ", expected " + TemplateMembers.TypeName(type);
            return false;
        }

        value = found;
        return true;
    }

    // The component a reference finds: the object's first one of the type (the transform for Transform).
    internal static Component? FirstComponent(SceneObject o, Type type)
    {
        // The transform is tried before the component list, so a field typed as plain Component
        // receives the transform.
        if (type.IsInstanceOfType(o.Transform))
        {
            return o.Transform;
        }

        foreach (Component c in o.components)
        {
            // Components marked for destruction are passed over, so a later one of the same type
            // can be found.
            if (type.IsInstanceOfType(c) && !c.IsMarkedForDestroy)
            {
                return c;
            }
        }

        return null;
    }

    private bool ReadAsset(JsonElement v, Type type, out object? value, out string error)
    {
        value = null;
        error = string.Empty;
        if (v.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        using JsonElement.ObjectEnumerator props = v.EnumerateObject();
        // The object must hold exactly one property with a string value, the asset kind as key and
        // the asset name as value. An empty object, or one with two properties, gets the general
        // message from TryRead.
        if (!props.MoveNext())
        {
            return false;
        }

        JsonProperty only = props.Current;
        if (props.MoveNext() || only.Value.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        string kind = only.Name;
        string name = only.Value.GetString()!;
        if (assets is null)
        {
            error = kind + " " + Quote(name) + ": no asset source was given";
            return false;
        }

        object? asset;
        try
        {
            // The source is supplied by the caller and may throw anything; the catch turns that
            // into a message, so one bad asset does not break off the reading with an exception.
            asset = assets.Find(kind, name);
        }
        catch (Exception e)
        {
            error = kind + " " + Quote(name) + ": lookup failed: " + e.Message;
            return false;
        }

        if (asset is null)
        {
            error = "missing " + kind + " " + Quote(name);
            return false;
        }

        // The source does not know the field's type, so a found asset of another class is caught
        // here, before it could reach TemplateMember.Set.
        if (!type.IsInstanceOfType(asset))
        {
            error = kind + " " + Quote(name) + " is a " + asset.GetType().Name + ", expected " + TemplateMembers.TypeName(type);
            return false;
        }

        value = asset;
        return true;
    }
}
