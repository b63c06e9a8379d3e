/*
 * Turns template JSON into a detached object tree in two passes, gathering problems in a list
 * instead of stopping at the first. Both loads end in the byte version, which parses the text and
 * hands the root element to a Loading made for that one call. Its first pass walks the nodes,
 * creating objects, placing them and adding components, and queues the components' field values.
 * The second pass works through that queue once the whole tree stands. A single recorded error
 * makes the load throw at the end, so a caller gets a complete tree or an exception. Text that
 * does not parse fails before either pass, with one error.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Obrinax.Engine.Templates;

/// <summary>
/// Loads a template from its JSON (see FORMAT.md next to this file): a detached object tree that
/// <see cref="SceneObject.Copy(SceneObject, Transform?)"/> turns into live objects. Every problem in the
/// file is collected and reported together in one <see cref="TemplateException"/>; nothing of a file
/// that fails is kept. Main thread only, like every scene object.
/// </summary>
public static class TemplateLoader
{
    /// <summary>
    /// Hand-written files may hold comments and trailing commas. Each level of child nodes costs
    /// two levels of JSON depth, the list and the object in it, so the limit of 256 also bounds how
    /// deep Node recurses. Going beyond it is reported as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>
    /// Keys are compared exactly, case included. A new key must be added here and also read in
    /// Node: listed but not read, it would be accepted and ignored; read but not listed, it would
    /// be reported as unknown.
    /// </summary>
    private static readonly string[] NodeKeys = ["name", "active", "transform", "rect", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "fields"];
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];

    /// <summary>Loads the template in <paramref name="json"/>; <paramref name="fileName"/> names it in messages.</summary>
    /// <param name="assets">Resolves asset references; without it a template that names an asset fails.</param>
    /// <exception cref="TemplateException">The file is not a valid template; the message names the file and node of each problem.</exception>
    public static SceneObject Load(string json, string fileName, ITemplateAssets? assets = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileName);
        // A leading U+FEFF in the string encodes to the same three bytes the other overload
        // strips, so it is harmless here too.
        return Load(Encoding.UTF8.GetBytes(json), fileName, assets);
    }

    /// <summary>Loads the template in the UTF-8 bytes <paramref name="utf8Json"/> (a byte-order mark is allowed).</summary>
    /// <exception cref="TemplateException">The file is not a valid template.</exception>
    public static SceneObject Load(ReadOnlyMemory<byte> utf8Json, string fileName, ITemplateAssets? assets = null)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        // The JSON parser rejects a byte-order mark, so it is cut off first; slicing moves the
        // start by three bytes without copying.
        if (utf8Json.Span.StartsWith(bom))
        {
            utf8Json = utf8Json[bom.Length..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8Json, Options);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? "line " + (line + 1) + ": " : string.Empty;
            throw new TemplateException([new TemplateError(fileName, string.Empty, where + "not valid JSON: " + FirstSentence(e.Message))]);
        }

        // The queued fields are views into this document, so Run has to finish before it is
        // disposed. The caller's bytes are likewise needed only until this method returns.
        using (document)
        {
            return new Loading(fileName, assets).Run(document.RootElement);
        }
    }

    /// <summary>
    /// Cuts the message before the first " Path:"; a message without that text comes back whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(" Path:", StringComparison.Ordinal);
        return end < 0 ? message : message[..end];
    }

    /// <summary>
    /// Holds the errors and queue of one load, so an instance is run once and not reused.
    /// </summary>
    private sealed class Loading(string file, ITemplateAssets? assets)
    {
        private readonly List<TemplateError> errors = new();
        /// <summary>
        /// Filled parent before child, and within a node its rect before its components in file
        /// order; SetFields later runs in the same order.
        /// </summary>
        private readonly List<(string Path, Component Component, string Label, JsonElement Fields)> pending = new();

        internal SceneObject Run(JsonElement rootElement)
        {
            // Objects and components first, fields after: a reference may point anywhere in the tree.
            SceneObject? root = Node(rootElement, null, string.Empty, "template");
            // With no root there is nothing to set. Errors from the first pass do not stop the
            // second, so field problems are reported in the same exception.
            if (root is not null)
            {
                var values = new TemplateValues(root, assets);
                foreach ((string path, Component component, string label, JsonElement fields) in pending)
                {
                    SetFields(values, path, component, label, fields);
                }
            }

            // A null root has always recorded its own error, so the exception is never thrown with
            // an empty list.
            if (errors.Count > 0 || root is null)
            {
                // The half-built tree is detached and unreferenced: dropping it leaves nothing behind.
                throw new TemplateException(errors);
            }

            return root;
        }

        /// <summary>
        /// Creates the node, attaches it to its parent and recurses into its children. Returns
        /// null, after recording an error under the parent's path, when the element is no object or
        /// has no usable name; the subtree below it is then not visited. Later problems are
        /// recorded under the node's own path and the walk goes on.
        /// </summary>
        private SceneObject? Node(JsonElement e, SceneObject? parent, string parentPath, string what)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Error(parentPath, what + ": expected an object, found " + TemplateValues.Describe(e));
                return null;
            }

            if (!e.TryGetProperty("name", out JsonElement nameElement) || nameElement.ValueKind != JsonValueKind.String)
            {
                Error(parentPath, what + ": 'name' must be a string");
                return null;
            }

            string name = nameElement.GetString()!;
            // '/' joins names into paths, so a name containing it would make a path ambiguous.
            if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal))
            {
                Error(parentPath, what + ": name " + TemplateValues.Quote(name) + " must be non-empty and free of '/'");
                return null;
            }

            SceneObject node = parent is null ? SceneObject.CreateDetached(name) : new SceneObject(name, parent.Transform);
            // The root's name appears only in its own path. For Panel > Box > Label the paths are
            // "Panel", "Box" and "Box/Label".
            string path = parent is null || parent.Transform.Parent is null ? name : parentPath + "/" + name;
            // The result is ignored on purpose of going on: the error already fails the load, and
            // the rest of the node can still be checked. For a key given twice the reads below see
            // the last one.
            CheckKeys(e, NodeKeys, path, null);
            if (e.TryGetProperty("active", out JsonElement active))
            {
                if (active.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    node.SetActive(active.ValueKind == JsonValueKind.True);
                }
                else
                {
                    Error(path, "'active' must be true or false, found " + TemplateValues.Describe(active));
                }
            }

            if (e.TryGetProperty("transform", out JsonElement placement))
            {
                Placement(node, path, placement);
            }

            // Made before the components, so the rect is already on the node when they are added.
            if (e.TryGetProperty("rect", out JsonElement rect))
            {
                Rect(node, path, rect);
            }

            if (e.TryGetProperty("components", out JsonElement components))
            {
                Components(node, path, components);
            }

            if (e.TryGetProperty("children", out JsonElement children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                {
                    Error(path, "'children' must be a list");
                }
                else
                {
                    int i = 0;
                    foreach (JsonElement child in children.EnumerateArray())
                    {
                        // The returned node is not needed, since the constructor has attached it.
                        // The index counts failed children too: "child 2" is the third entry of
                        // the list.
                        Node(child, node, path, "child " + i++);
                    }
                }
            }

            return node;
        }

        private void Placement(SceneObject node, string path, JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Error(path, "'transform' must be an object");
                return;
            }

            CheckKeys(e, TransformKeys, path, "transform");
            // Placement is read at once rather than queued, because vectors and a number do not
            // depend on the rest of the tree.
            var values = new TemplateValues(node, assets);
            if (e.TryGetProperty("position", out JsonElement p) && Value(values, path, "transform.position", p, typeof(Vector3), out object? position))
            {
                node.Transform.LocalPosition = (Vector3)position!;
            }

            if (e.TryGetProperty("rotation", out JsonElement r) && Value(values, path, "transform.rotation", r, typeof(float), out object? rotation))
            {
                node.Transform.LocalRotation = (float)rotation!;
            }

            if (e.TryGetProperty("scale", out JsonElement s) && Value(values, path, "transform.scale", s, typeof(Vector3), out object? scale))
            {
                node.Transform.LocalScale = (Vector3)scale!;
            }
        }

        private void Rect(SceneObject node, string path, JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Error(path, "'rect' must be an object");
                return;
            }

            Component? made = Make(node, path, TemplateTypes.RectComponent);
            if (made is not null)
            {
                // The rect object is itself the set of fields, so its names are not checked here;
                // SetFields reports unknown and repeated ones, with messages such as "rect.x:
                // given twice".
                pending.Add((path, made, "rect", e));
            }
        }

        private void Components(SceneObject node, string path, JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                Error(path, "'components' must be a list");
                return;
            }

            int i = 0;
            foreach (JsonElement c in e.EnumerateArray())
            {
                string what = "component " + i++;
                if (c.ValueKind != JsonValueKind.Object)
                {
                    Error(path, what + ": expected an object, found " + TemplateValues.Describe(c));
                    continue;
                }

                // Unlike a node, a component with a bad key is skipped whole, so its type and
                // fields are not checked in this load.
                if (!CheckKeys(c, ComponentKeys, path, what))
                {
                    continue;
                }

                if (!c.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
                {
                    Error(path, what + ": 'type' must be a string");
                    continue;
                }

                string typeName = typeElement.GetString()!;
                if (!TemplateTypes.TryFind(typeName, out Type type))
                {
                    Error(path, "unknown component " + TemplateValues.Quote(typeName));
                    continue;
                }

                if (type == TemplateTypes.RectComponent)
                {
                    Error(path, typeName + " is given as the node's 'rect', not as a component");
                    continue;
                }

                Component? made = Make(node, path, type);
                // A component without 'fields' stays on the node with its default values.
                if (made is null || !c.TryGetProperty("fields", out JsonElement fields))
                {
                    continue;
                }

                if (fields.ValueKind != JsonValueKind.Object)
                {
                    Error(path, typeName + ": 'fields' must be an object");
                    continue;
                }

                pending.Add((path, made, typeName, fields));
            }
        }

        private Component? Make(SceneObject node, string path, Type type)
        {
            // Adding a component can run code of that component's type, so any exception becomes
            // an error of this node and the remaining nodes are still checked.
            try
            {
                return node.AddComponent(type);
            }
            catch (Exception e)
            {
                Error(path, type.Name + " could not be made: " + e.Message);
                return null;
            }
        }

        private void SetFields(TemplateValues values, string path, Component component, string label, JsonElement fields)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // The runtime type is used, because the variable is only typed as the base Component.
            Type type = component.GetType();
            foreach (JsonProperty p in fields.EnumerateObject())
            {
                string where = label + "." + p.Name;
                // Checked before the value is read, so the first value is the one applied and a
                // repeat only adds an error.
                if (!seen.Add(p.Name))
                {
                    Error(path, where + ": given twice");
                    continue;
                }

                TemplateMember? member = TemplateMembers.Find(type, p.Name);
                if (member is null)
                {
                    Error(path, label + ": unknown field " + TemplateValues.Quote(p.Name));
                    continue;
                }

                if (member.ReadOnly)
                {
                    Error(path, where + ": read-only");
                    continue;
                }

                // Live objects are made by copying the template, so a value the copy leaves out
                // would be lost without notice.
                if (member.NotCopied)
                {
                    Error(path, where + ": not copied to live objects, so a template cannot set it");
                    continue;
                }

                if (!Value(values, path, where, p.Value, member.Type, out object? value))
                {
                    continue;
                }

                try
                {
                    member.Set(component, value);
                }
                catch (Exception e)
                {
                    // A setter called through reflection has its exception wrapped, and the
                    // wrapper's message does not say what went wrong; the inner one does.
                    Exception cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
                    Error(path, where + ": " + cause.Message);
                }
            }
        }

        /// <summary>
        /// Reads a value as the given type. On false the error is already recorded, so callers just
        /// skip the assignment.
        /// </summary>
        private bool Value(TemplateValues values, string path, string where, JsonElement e, Type type, out object? value)
        {
            if (values.TryRead(e, type, out value, out string error))
            {
                return true;
            }

            Error(path, where + ": " + error);
            return false;
        }

        /// <summary>
        /// Records each unknown or repeated key and returns false if there was one. The element
        /// must be an object, which callers check first, since enumerating anything else throws. An
        /// unknown key is reported as unknown each time it occurs, never as given twice.
        /// </summary>
        private bool CheckKeys(JsonElement e, string[] allowed, string path, string? what)
        {
            string prefix = what is null ? string.Empty : what + ": ";
            bool ok = true;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in e.EnumerateObject())
            {
                if (!allowed.Contains(p.Name, StringComparer.Ordinal))
                {
                    Error(path, prefix + "unknown key " + TemplateValues.Quote(p.Name));
                    ok = false;
                }
                else if (!seen.Add(p.Name))
                {
                    Error(path, prefix + "key " + TemplateValues.Quote(p.Name) + " given twice");
                    ok = false;
                }
            }

            return ok;
        }

        /// <summary>
        /// Only records: the caller decides whether to skip or carry on, and Run throws at the end.
        /// </summary>
        private void Error(string path, string message) => errors.Add(new TemplateError(file, path, message));
    }
}
