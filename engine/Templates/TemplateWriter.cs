/*
 * Turns a scene object tree into template text in two passes. Write hands the root to a Writing,
 * which walks the tree recursively and emits compact JSON into a memory buffer, recording problems
 * as it goes instead of stopping at the first. If it recorded none, the buffer is parsed again and
 * TemplateLayout prints the parsed tree with its own line breaks and indentation. A member is
 * written when it differs from the same member of a freshly made component, and Writing keeps one
 * such component per type. LeadingComment works on finished text alone and returns lines in the
 * form that Write takes as its comment.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.Templates;

/// <summary>
/// Writes an object tree as a template file that <see cref="TemplateLoader"/> reads back into the same
/// tree. Only what differs from a new object or component is written. Everything that cannot be written
/// (an unregistered component, a reference out of the tree, an asset the source cannot name) is collected
/// and reported together in one <see cref="TemplateException"/>. The layout is the compact one of
/// FORMAT.md: a node a few lines, small values on one line.
/// </summary>
public static class TemplateWriter
{
    /// <summary>
    /// Lets letters of other scripts through as they are, so é stays é, while characters such as
    /// &lt; are still written as escapes. The layout pass encodes keys with this same instance, so
    /// both passes escape alike.
    /// </summary>
    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);

    /// <summary>
    /// Static fields are initialized in the order they stand, so this must stay below Encoder;
    /// above it, the options would capture null and the JSON writer would use its default escaping.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Encoder = Encoder };

    /// <summary>Writes <paramref name="root"/> and everything under it; <paramref name="fileName"/> names it in messages.</summary>
    /// <param name="assets">Names asset values (sprites, fonts); without it a tree holding an asset cannot be written.</param>
    /// <exception cref="TemplateException">Part of the tree cannot be expressed as a template.</exception>
    /// <param name="comment">Lines written as a "//" comment before the tree: what the file is, for its readers.</param>
    public static string Write(SceneObject root, string fileName, ITemplateAssets? assets = null, string? comment = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(fileName);
        var writing = new Writing(root, fileName, assets);
        using var buffer = new MemoryStream();
        // The JSON writer holds output back until it is flushed. Its own using block disposes it,
        // and so flushes it, before the buffer is read below.
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            writing.Node(json, root, root.Name);
        }

        // Checked only after the whole walk, so one exception carries the problems of the entire
        // tree, and before any text is built, so a tree with errors yields no partial result.
        if (writing.Errors.Count > 0)
        {
            throw new TemplateException(writing.Errors);
        }

        var text = new StringBuilder();
        // A null comment becomes an empty string, which splits into no lines. "a\r\nb" gives "//
        // a" and "// b": the split takes the line feed and TrimEnd the carriage return.
        foreach (string line in (comment ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            text.Append("// ").Append(line.TrimEnd('\r')).Append('\n');
        }

        using JsonDocument written = JsonDocument.Parse(buffer.ToArray());
        TemplateLayout.Node(text, written.RootElement, 0);
        return text.Append('\n').ToString();
    }

    /// <summary>
    /// The comment lines a file opens with, before its tree or right after the tree's opening brace,
    /// without their "//"; null when it has none. What a rewrite of the file keeps.
    /// </summary>
    public static string? LeadingComment(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = new List<string>();
        bool inTree = false;
        foreach (string raw in text.Split('\n'))
        {
            // Trim does not count a byte order mark as white space, so it is stripped separately;
            // otherwise a first line of mark plus "//" would not be seen as a comment.
            string line = raw.Trim().TrimStart('\uFEFF');
            if (line.StartsWith("//", StringComparison.Ordinal))
            {
                lines.Add(line[2..].Trim());
            }
            else if (line == "{" && !inTree)
            {
                // One line holding only the opening brace may be passed, so comments on either
                // side of it are joined. A second such line, or other content, ends the search;
                // blank lines are skipped.
                inTree = true;
            }
            else if (line.Length > 0)
            {
                break;
            }
        }

        return lines.Count == 0 ? null : string.Join("\n", lines);
    }

    /// <summary>
    /// The state of one Write call. Its methods record an error and still write some value in that
    /// place, because a property name left without a value would make the JSON writer throw and
    /// hide the problems further on.
    /// </summary>
    private sealed class Writing(SceneObject root, string file, ITemplateAssets? assets)
    {
        // Marks a member whose value could not be read.
        private static readonly object Unreadable = new();

        /// <summary>
        /// Holds null for a type whose component could not be made, so a failed creation is
        /// remembered and not tried again.
        /// </summary>
        private readonly Dictionary<Type, Component?> defaults = new();

        internal List<TemplateError> Errors { get; } = new();

        /// <summary>
        /// Writes one node and, through recursion, its subtree. The path serves the error messages
        /// only; references get theirs from TemplatePaths.
        /// </summary>
        internal void Node(Utf8JsonWriter json, SceneObject node, string path)
        {
            json.WriteStartObject();
            json.WriteString("name", node.Name);
            // The slash separates names in a path, so a name holding one, or an empty name, could
            // not be told apart in "Row/Icon".
            if (node.Name.Length == 0 || node.Name.Contains('/', StringComparison.Ordinal))
            {
                Error(path, "name " + TemplateValues.Quote(node.Name) + " must be non-empty and free of '/'");
            }

            if (!node.IsActive)
            {
                json.WriteBoolean("active", false);
            }

            Type rectType = TemplateTypes.RectComponent;
            Component? rect = null;
            var others = new List<Component>();
            foreach (Component c in node.components)
            {
                // The transform is written by Placement under its own key, and a component already
                // marked for destroy is treated as gone.
                if (c is Transform || c.IsMarkedForDestroy)
                {
                    continue;
                }

                // Compares the exact type, so a subclass of the rectangle component goes with the
                // others. So does a second rectangle, which is reported in the loop over them.
                if (rect is null && c.GetType() == rectType)
                {
                    rect = c;
                }
                else
                {
                    others.Add(c);
                }
            }

            // A rectangle keeps the position itself, as its anchored position.
            Placement(json, node.Transform, withPosition: rect is null);
            if (rect is not null)
            {
                // Written even when no field differs, as an empty object, because the key itself
                // records that the node has a rectangle. Other components are recorded by their
                // "type" and can drop an empty "fields".
                json.WritePropertyName("rect");
                Fields(json, rect, path, "rect");
            }

            if (others.Count > 0)
            {
                json.WriteStartArray("components");
                foreach (Component c in others)
                {
                    string typeName = c.GetType().Name;
                    if (c.GetType() == rectType)
                    {
                        Error(path, "a second " + typeName + " cannot be written");
                    }
                    else if (!TemplateTypes.IsRegistered(c.GetType()))
                    {
                        Error(path, c.GetType().FullName + " is not a registered template component");
                    }

                    json.WriteStartObject();
                    json.WriteString("type", typeName);
                    if (HasFields(c))
                    {
                        json.WritePropertyName("fields");
                        Fields(json, c, path, typeName);
                    }

                    json.WriteEndObject();
                }

                json.WriteEndArray();
            }

            // Gathered before the array is opened, so a node whose children are all marked for
            // destroy gets no "children" key.
            var children = new List<SceneObject>();
            for (int i = 0; i < node.Transform.ChildCount; i++)
            {
                SceneObject child = node.Transform.GetChild(i).SceneObject;
                if (!child.IsMarkedForDestroy)
                {
                    children.Add(child);
                }
            }

            if (children.Count > 0)
            {
                json.WriteStartArray("children");
                foreach (SceneObject child in children)
                {
                    // Paths leave out the root's name: under a root "Panel", the child "Row" has
                    // the path "Row" and its child "Icon" has "Row/Icon". Only the root itself is
                    // reported under its own name.
                    Node(json, child, ReferenceEquals(node, root) ? child.Name : path + "/" + child.Name);
                }

                json.WriteEndArray();
            }

            json.WriteEndObject();
        }

        /// <summary>
        /// Writes just the parts that differ from zero position, zero rotation and unit scale, and
        /// no "transform" key when none do. A node moved to (10, 0, 0) gets only "position": [10,
        /// 0, 0].
        /// </summary>
        private static void Placement(Utf8JsonWriter json, Transform t, bool withPosition)
        {
            bool position = withPosition && t.LocalPosition != Vector3.Zero;
            bool rotation = t.LocalRotation != 0f;
            bool scale = t.LocalScale != Vector3.One;
            if (!position && !rotation && !scale)
            {
                return;
            }

            json.WriteStartObject("transform");
            if (position)
            {
                json.WritePropertyName("position");
                Numbers(json, t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
            }

            if (rotation)
            {
                json.WriteNumber("rotation", t.LocalRotation);
            }

            if (scale)
            {
                json.WritePropertyName("scale");
                Numbers(json, t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
            }

            json.WriteEndObject();
        }

        /// <summary>
        /// Uses the same member filter and comparison as Fields. The two must stay in step, or a
        /// component would get an empty "fields" object or lose its values.
        /// </summary>
        private bool HasFields(Component c)
        {
            Component? fresh = Default(c.GetType());
            return Writable(c.GetType()).Any(m => Differs(m, c, fresh));
        }

        /// <summary>
        /// The label starts the member's name in messages: key "size" under label "rect" is
        /// reported as "rect.size".
        /// </summary>
        private void Fields(Utf8JsonWriter json, Component c, string path, string label)
        {
            Component? fresh = Default(c.GetType());
            json.WriteStartObject();
            foreach (TemplateMember m in Writable(c.GetType()))
            {
                if (Differs(m, c, fresh))
                {
                    json.WritePropertyName(m.Key);
                    Value(json, Read(m, c), m.Type, path, label + "." + m.Key);
                }
            }

            json.WriteEndObject();
        }

        /// <summary>
        /// Members filtered out here are skipped without an error, unsupported kinds included, so a
        /// value dropped at this point leaves no trace in the result.
        /// </summary>
        private static IEnumerable<TemplateMember> Writable(Type type) =>
            TemplateMembers.Of(type).Where(m => m.CanRead && !m.ReadOnly && !m.NotCopied && TemplateMembers.KindOf(m.Type) != ValueKind.Unsupported);

        /// <summary>
        /// An unreadable value never differs and is left out. If there is no fresh component, or
        /// its member cannot be read, the value is compared with the marker, which equals nothing
        /// readable, so it is written, even when null.
        /// </summary>
        private static bool Differs(TemplateMember m, Component c, Component? fresh)
        {
            object? value = Read(m, c);
            return value != Unreadable && !Same(value, fresh is null ? Unreadable : Read(m, fresh));
        }

        // A value that cannot be read is left out rather than guessed.
        private static object? Read(TemplateMember m, Component c)
        {
            try
            {
                return m.Get(c);
            }
            catch (Exception)
            {
                return Unreadable;
            }
        }

        // What a new component of the type holds, made on a scratch template object outside the scene.
        private Component? Default(Type type)
        {
            // Creating the component can run code that throws. The null stored then makes Differs
            // report every readable member, so the component is written in full rather than
            // failing the walk.
            if (!defaults.TryGetValue(type, out Component? fresh))
            {
                try
                {
                    fresh = SceneObject.CreateDetached("defaults").AddComponent(type);
                }
                catch (Exception)
                {
                    fresh = null;
                }

                defaults[type] = fresh;
            }

            return fresh;
        }

        /// <summary>
        /// Lists of the same runtime type are compared item by item, so two separate lists holding
        /// 1 and 2 are the same. Value types and strings use Equals; other objects count as the
        /// same only when they are one instance.
        /// </summary>
        private static bool Same(object? a, object? b)
        {
            if (a is null || b is null)
            {
                return a is null && b is null;
            }

            if (a is IList la && b is IList lb && a.GetType() == b.GetType())
            {
                if (la.Count != lb.Count)
                {
                    return false;
                }

                for (int i = 0; i < la.Count; i++)
                {
                    if (!Same(la[i], lb[i]))
                    {
                        return false;
                    }
                }

                return true;
            }

            return a.GetType().IsValueType || a is string ? a.Equals(b) : ReferenceEquals(a, b);
        }

        /// <summary>
        /// Writes exactly one JSON value on each path, errors included. The declared type picks the
        /// format, and where grows with the nesting, as in "Label.items[2]".
        /// </summary>
        private void Value(Utf8JsonWriter json, object? value, Type type, string path, string where)
        {
            if (value is null)
            {
                json.WriteNullValue();
                return;
            }

            ValueKind kind = TemplateMembers.KindOf(type);
            if (kind == ValueKind.Nullable)
            {
                // Null was handled above, and a boxed nullable is boxed as its inner type, so the
                // casts below work once the type is unwrapped.
                type = TemplateMembers.Inner(type);
                kind = TemplateMembers.KindOf(type);
            }

            switch (kind)
            {
                case ValueKind.Bool:
                    json.WriteBooleanValue((bool)value);
                    break;
                case ValueKind.Integer:
                    // Values above long.MaxValue would overflow in Convert.ToInt64, so ulong is
                    // written directly.
                    if (value is ulong big)
                    {
                        json.WriteNumberValue(big);
                    }
                    else
                    {
                        json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    }

                    break;
                case ValueKind.Float:
                    Number(json, value, path, where);
                    break;
                case ValueKind.Decimal:
                    json.WriteNumberValue((decimal)value);
                    break;
                case ValueKind.String:
                    json.WriteStringValue((string)value);
                    break;
                case ValueKind.Enum:
                    // Combined flags print as "A, B", so each part is checked by itself. A number
                    // without a name prints as digits, such as "7", which is no defined name and
                    // is reported.
                    string name = value.ToString()!;
                    if (name.Split(',', StringSplitOptions.TrimEntries).Any(p => !Enum.IsDefined(type, p)))
                    {
                        Error(path, where + ": " + name + " is not a named " + type.Name);
                    }

                    json.WriteStringValue(name);
                    break;
                case ValueKind.Vector:
                    Vector(json, value, path, where);
                    break;
                case ValueKind.Color:
                    var c = (Color)value;
                    // Full opacity is implied by leaving alpha out: red 255, green 128, blue 0
                    // gives #FF8000, and with alpha 128 it gives #FF800080.
                    json.WriteStringValue(c.A == 255
                        ? string.Create(CultureInfo.InvariantCulture, $"#{c.R:X2}{c.G:X2}{c.B:X2}")
                        : string.Create(CultureInfo.InvariantCulture, $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}"));
                    break;
                case ValueKind.List or ValueKind.Array:
                    Type element = TemplateMembers.Inner(type);
                    json.WriteStartArray();
                    int i = 0;
                    foreach (object? item in (IList)value)
                    {
                        Value(json, item, element, path, where + "[" + i++ + "]");
                    }

                    json.WriteEndArray();
                    break;
                default:
                    // The remaining kinds are told apart by the value itself, not the declared
                    // type, so a field declared as object can hold a reference or an asset.
                    if (value is SceneObject or Component)
                    {
                        Reference(json, value, type, path, where);
                    }
                    else
                    {
                        Asset(json, value, path, where);
                    }

                    break;
            }
        }

        private void Number(Utf8JsonWriter json, object value, string path, string where)
        {
            double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            if (!double.IsFinite(d))
            {
                Error(path, where + ": " + d.ToString(CultureInfo.InvariantCulture) + " is not a finite number");
                json.WriteNullValue();
            }
            else if (value is float f)
            {
                // Written as float to keep its short form: 0.1f widened to double would print as
                // 0.10000000149011612.
                json.WriteNumberValue(f);
            }
            else
            {
                json.WriteNumberValue(d);
            }
        }

        private void Vector(Utf8JsonWriter json, object value, string path, string where)
        {
            float[] n = value switch
            {
                Vector2 v => [v.X, v.Y],
                Vector3 v => [v.X, v.Y, v.Z],
                Vector4 v => [v.X, v.Y, v.Z, v.W],
                _ => [],
            };
            // The error is recorded once for the whole vector; Numbers then writes null for the
            // components that are not finite, which keeps the JSON valid.
            if (n.Any(x => !float.IsFinite(x)))
            {
                Error(path, where + ": " + value + " is not finite");
            }

            Numbers(json, n);
        }

        private void Reference(Utf8JsonWriter json, object value, Type type, string path, string where)
        {
            SceneObject target = value is Component c ? c.SceneObject : (SceneObject)value;
            (string Path, int Nth)? at = target.IsMarkedForDestroy ? null : TemplatePaths.Describe(root, target);
            // Null means the target lies outside the tree or is marked for destroy; a negative Nth
            // means that no path reaches it. Zero needs no "nth" key, so only higher values are
            // written below.
            if (at is not { Nth: >= 0 })
            {
                Error(path, where + ": refers to '" + target.Name + "', " + (at is null ? "which is not in this template" : "which no path reaches (a name holds '/')"));
                json.WriteNullValue();
                return;
            }

            json.WriteStartObject();
            json.WriteString("ref", at.Value.Path);
            if (at.Value.Nth > 0)
            {
                json.WriteNumber("nth", at.Value.Nth);
            }

            // A reference finds the first component of the named type on its object; a transform held by
            // a transform or component field needs no name, since that is what such a field finds.
            if (value is Component component && !(component is Transform && type.IsAssignableFrom(typeof(Transform)) && type != typeof(object)))
            {
                // A subclass of Transform is written under the base name, while other components
                // go by their runtime type.
                string typeName = component is Transform ? nameof(Transform) : component.GetType().Name;
                if (!ReferenceEquals(TemplateValues.FirstComponent(target, component.GetType()), component))
                {
                    Error(path, where + ": refers to a second " + typeName + " on '" + at.Value.Path + "', which a reference cannot name");
                }

                json.WriteString("component", typeName);
            }

            json.WriteEndObject();
        }

        private void Asset(Utf8JsonWriter json, object value, string path, string where)
        {
            // Set here because the call below is skipped when there is no asset source, which
            // would leave both unassigned.
            string kind = string.Empty;
            string name = string.Empty;
            bool named;
            try
            {
                named = assets is not null && assets.TryDescribe(value, out kind, out name);
            }
            catch (Exception e)
            {
                Error(path, where + ": naming the " + value.GetType().Name + " failed: " + e.Message);
                json.WriteNullValue();
                return;
            }

            if (!named)
            {
                Error(path, where + ": the " + value.GetType().Name + " '" + value + "' is not an asset " + (assets is null ? "(no asset source was given)" : "the asset source knows"));
                json.WriteNullValue();
                return;
            }

            json.WriteStartObject();
            // The kind becomes the key: kind "sprite" with name "ok" gives { "sprite": "ok" }.
            json.WriteString(kind, name);
            json.WriteEndObject();
        }

        // Vectors stay on one line: "[0.5, 1]" reads better than a number a line.
        private static void Numbers(Utf8JsonWriter json, params ReadOnlySpan<float> values)
        {
            var text = new StringBuilder("[");
            for (int i = 0; i < values.Length; i++)
            {
                text.Append(i == 0 ? string.Empty : ", ").Append(float.IsFinite(values[i]) ? values[i].ToString(CultureInfo.InvariantCulture) : "null");
            }

            // Validation can be skipped because the text is built here from invariant-culture
            // numbers, "null", commas and brackets. The invariant culture matters: a decimal comma
            // would split one number into two.
            json.WriteRawValue(text.Append(']').ToString(), skipInputValidation: true);
        }

        private void Error(string path, string message) => Errors.Add(new TemplateError(file, path, message));
    }

    // Lays the written tree out: every node broken into its keys, a line each, and its children one below
    // the other; any other value on one line when it fits in the width, else broken the same way. Number
    // lists always stay on one line.
    private static class TemplateLayout
    {
        private const int Width = 180;
        private const int IndentSize = 4;

        /// <summary>
        /// The caller has already indented the opening brace and adds the comma or line break after
        /// the closing one. Only called for nodes, so a component field named "children" is laid
        /// out as an ordinary value.
        /// </summary>
        internal static void Node(StringBuilder text, JsonElement node, int depth)
        {
            text.Append("{\n");
            var members = node.EnumerateObject().ToList();
            for (int i = 0; i < members.Count; i++)
            {
                JsonProperty p = members[i];
                string key = Key(p.Name) + ": ";
                Indent(text, depth + 1).Append(key);
                if (p.Name == "children" && p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() > 0)
                {
                    text.Append("[\n");
                    int n = p.Value.GetArrayLength();
                    int j = 0;
                    foreach (JsonElement child in p.Value.EnumerateArray())
                    {
                        Node(Indent(text, depth + 2), child, depth + 2);
                        text.Append(++j < n ? ",\n" : "\n");
                    }

                    Indent(text, depth + 1).Append(']');
                }
                else
                {
                    // The column is where the value starts: at depth 0 the key "name" with quotes,
                    // colon and space takes 8 characters after an indent of 4, which gives 12.
                    Value(text, p.Value, depth + 1, ((depth + 1) * IndentSize) + key.Length);
                }

                text.Append(i + 1 < members.Count ? ",\n" : "\n");
            }

            Indent(text, depth).Append('}');
        }

        /// <summary>
        /// Tries the value on one line first. From column 12, up to 167 characters fit, since 12 +
        /// 167 + 1 is 180. A longer value is broken into parts, and each part gets the same test at
        /// its own column; one that cannot be broken may run past the width.
        /// </summary>
        private static void Value(StringBuilder text, JsonElement value, int depth, int column)
        {
            string inline = Inline(value);

            // The one after it is a comma, hence the 1.
            if (column + inline.Length + 1 <= Width || !Breakable(value))
            {
                text.Append(inline);
                return;
            }

            bool isObject = value.ValueKind == JsonValueKind.Object;
            text.Append(isObject ? "{\n" : "[\n");
            var parts = isObject
                ? value.EnumerateObject().Select(p => (Key: Key(p.Name) + ": ", p.Value)).ToList()
                : value.EnumerateArray().Select(e => (Key: string.Empty, Value: e)).ToList();
            for (int i = 0; i < parts.Count; i++)
            {
                Indent(text, depth + 1).Append(parts[i].Key);
                Value(text, parts[i].Value, depth + 1, ((depth + 1) * IndentSize) + parts[i].Key.Length);
                text.Append(i + 1 < parts.Count ? ",\n" : "\n");
            }

            Indent(text, depth).Append(isObject ? '}' : ']');
        }

        private static bool Breakable(JsonElement value) => value.ValueKind switch
        {
            JsonValueKind.Object => value.EnumerateObject().Any(),
            JsonValueKind.Array => !Numeric(value) && value.GetArrayLength() > 0,
            _ => false,
        };

        /// <summary>
        /// Nulls count as numbers, so a list of nullable numbers stays on one line too. This also
        /// holds for an array of nulls alone.
        /// </summary>
        private static bool Numeric(JsonElement array) => array.EnumerateArray().All(e => e.ValueKind is JsonValueKind.Number or JsonValueKind.Null);

        private static string Inline(JsonElement value)
        {
            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                    var members = value.EnumerateObject().Select(p => Key(p.Name) + ": " + Inline(p.Value)).ToList();
                    return members.Count == 0 ? "{}" : "{ " + string.Join(", ", members) + " }";
                case JsonValueKind.Array:
                    var items = value.EnumerateArray().Select(Inline).ToList();
                    if (items.Count == 0)
                    {
                        return "[]";
                    }

                    return Numeric(value) ? "[" + string.Join(", ", items) + "]" : "[ " + string.Join(", ", items) + " ]";
                default:
                    // The raw text keeps the digits and escapes exactly as the first pass wrote
                    // them, so no number is rounded by being parsed and printed again.
                    return value.GetRawText();
            }
        }

        /// <summary>
        /// Property names come out of the parsed document unescaped, so they must be encoded again
        /// before they are printed.
        /// </summary>
        private static string Key(string name) => "\"" + JsonEncodedText.Encode(name, Encoder) + "\"";

        private static StringBuilder Indent(StringBuilder text, int depth) => text.Append(' ', depth * IndentSize);
    }
}
