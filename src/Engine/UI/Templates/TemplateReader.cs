/*
 * Turns JSON text into a tree of game objects in two passes. The first walks the nodes
 * recursively, creates objects and components, and converts member values by their declared types;
 * a reference to another node or component is only queued as a closure, because its target may
 * come later in the text. Once the root is known, the second pass runs the queue and fills the
 * references in. A separate warm-up walk makes the same type and member lookups without building
 * objects. The two share a cache of component types, kept under one lock because the warm-up may
 * run on another thread.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace StoryShell.Engine;

/// <summary>A template file that cannot be turned into an object tree; the message names the node and the member.</summary>
public sealed class TemplateException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads stored templates: JSON object trees with their components and member values. A node is
/// <code>
/// { "name": "button_left", "active": true,
///   "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "size": [320, 96], "position": [-170, 120],
///   "scale": [1, 1, 1], "stretch": [left, top, right, bottom],
///   "components": [ { "type": "Image", "color": "#3A7BD5" }, { "type": "Button", "onClick": [ { "target": "", "component": "Panel_CommonTipUI", "method": "OnClickLeft" } ] } ],
///   "children": [ … ] }
/// </code>
/// Member values follow the member's type: numbers, strings, enum names, arrays for vectors and rectangles,
/// "#rrggbb[aa]" or names for colours, { "ref": "path/below/root", "component": "Text" } for objects and
/// components of the same template, resource paths (strings) for textures, clips and other assets, arrays
/// for lists, objects for nested records, and listener lists for events. The root becomes an asset
/// (<see cref="GameObject.CreateAsset"/>): only its instantiated copies come alive.
/// </summary>
public static class TemplateReader
{
    /// <summary>
    /// Keyed by the name as the template writes it, case included, so a short and a full name of
    /// one type take two entries. Failed lookups are stored as null, but ResolveComponentType does
    /// not accept a null entry as an answer and searches again, so a type from an assembly loaded
    /// later can still be found.
    /// </summary>
    private static readonly Dictionary<string, Type?> s_componentTypes = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards both s_componentTypes and s_holdsComponents; take it before touching either.
    /// </summary>
    private static readonly object s_gate = new();

    public static GameObject Read(string json, string sourceName = "template")
    {
        // Declared outside the try so that only parsing is reported as bad JSON; what goes wrong
        // while nodes are read gets its own message naming the node.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"{sourceName}: not valid JSON ({ex.Message})", ex);
        }
        using (doc)
        {
            // Checked before the first node is made, so a document refused here leaves no
            // half-built tree.
            if (JsonUnicode.FindInvalid(doc.RootElement) is { } bad) throw new TemplateException($"{sourceName}: {bad}: text is not valid Unicode");
            var ctx = new ReadContext(sourceName);
            var root = ReadNode(doc.RootElement, null, ctx, "");
            // Has to be set before the queue runs: ResolveRef starts each search at ctx.Root,
            // which is null while the nodes are being read.
            ctx.Root = root;
            try
            {
                // Runs in the order the references were met. The closures resolve and assign but
                // queue nothing further, so the list does not change while it is enumerated.
                foreach (var fix in ctx.Deferred) fix();
            }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or InvalidCastException)
            {
                // Covers a setter that threw or a value of the wrong type. A missing node or
                // component already arrives as a TemplateException with its own label and passes
                // this catch untouched.
                throw new TemplateException($"{sourceName}: a reference cannot be set: {Reason(ex)}", ex);
            }
            return root;
        }
    }

    /// <summary>
    /// Looks up, without making any object, the component types and members a template names (their types load and
    /// the reflection caches fill), and returns the resources it names by path, so that reading it later on the main
    /// thread finds that work done. Callable on any thread; a template that does not read yields nothing here and is
    /// reported by <see cref="Read"/>.
    /// </summary>
    public static List<(string Path, Type Type)> Warm(string json)
    {
        // Lives outside the try, so entries gathered before an exception ends the walk are still
        // returned. The same path appears twice if two members name it.
        var resources = new List<(string, Type)>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            WarmNode(doc.RootElement, resources);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or AmbiguousMatchException)
        {
        }
        return resources;
    }

    /// <summary>
    /// Skips whatever has an unexpected shape instead of throwing; reporting is left to the real
    /// read.
    /// </summary>
    private static void WarmNode(JsonElement el, List<(string, Type)> resources)
    {
        if (el.ValueKind != JsonValueKind.Object) return;
        if (el.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) continue;
                if (ResolveComponentType(t.GetString()!) is not { } type) continue;
                // The result is dropped on purpose: ReadComponent makes the same call later, and
                // this one only gets the lookup done early.
                type.GetConstructor(Type.EmptyTypes);
                // The fields a copy's references are remapped through (see Component.RemapReferences).
                for (var b = type; b != null && b != typeof(object); b = b.BaseType)
                    b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                foreach (var p in c.EnumerateObject())
                {
                    // Uses the same FindMember as the real read, so both settle on the same
                    // property or field. Only strings given directly to a component member are
                    // collected; paths inside lists or nested records are not.
                    if (p.NameEquals("type") || FindMember(type, p.Name) is not { } member) continue;
                    var memberType = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
                    if (p.Value.ValueKind == JsonValueKind.String && NamesResource(memberType)) resources.Add((p.Value.GetString() ?? "", memberType));
                }
            }
        if (el.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray()) WarmNode(child, resources);
    }

    // A string that Convert reads as a resource path rather than as text, an enum name or a reference.
    private static bool NamesResource(Type type)
    {
        // Must stay in step with Convert: a type for which Convert gives strings another meaning
        // before it reaches its resource branch has to be excluded here too, or its text would be
        // returned as a path.
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type != typeof(string) && !type.IsEnum && !typeof(GameObject).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type)
               && !typeof(UIEventBase).IsAssignableFrom(type) && !(type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
               && type != typeof(Color);
    }

    /// <summary>
    /// Made afresh for each Read, so two reads share neither root nor queue.
    /// </summary>
    private sealed class ReadContext(string source)
    {
        public string Source { get; } = source;
        public GameObject Root { get; set; } = null!;
        public List<Action> Deferred { get; } = new();
    }

    /// <summary>
    /// The path argument is the parent's path, and a null parent marks the root. The new node
    /// attaches itself to its parent, which is why the recursive call below can ignore the returned
    /// object.
    /// </summary>
    private static GameObject ReadNode(JsonElement el, Transform? parent, ReadContext ctx, string path)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new TemplateException($"{ctx.Source}: node {Show(path)} is not an object");
        var name = el.TryGetProperty("name", out var n) ? NodeName(n, ctx, path) : "GameObject";
        // The root contributes nothing to paths, which matches ResolveRef searching from the root
        // downwards. A child "panel" gets "panel", and its child "ok" gets "panel/ok".
        var here = parent == null ? "" : (path.Length == 0 ? name : path + "/" + name);
        // Only the exact string "plain" gives an ordinary Transform; a missing key or another
        // value gives a RectTransform. The choice comes first because the object is constructed
        // around its transform.
        var plain = el.TryGetProperty("transform", out var tEl) && tEl.ValueKind == JsonValueKind.String && tEl.GetString() == "plain";
        Transform transform = plain ? new Transform() : new RectTransform();
        GameObject go;
        if (parent == null) go = GameObject.CreateAsset(name, transform);
        else
        {
            go = new GameObject(name, transform);
            // Parent first: under the asset root nothing wakes while components are added.
            go.Transform.SetParent(parent, false);
        }
        try
        {
            ReadPlacement(el, go.Transform);
            // Only a literal false switches the node off; other values, null included, leave it as
            // created.
            if (el.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False) go.SetActive(false);
            if (el.TryGetProperty("tag", out var tag)) go.Tag = tag.GetString() ?? "Untagged";
            // ReadComponent has already set the plain values when the component is attached, but
            // its references stay unset until the whole tree exists. A "components" value that is
            // not an array throws here and is reported with the node's path.
            if (el.TryGetProperty("components", out var comps))
                foreach (var c in comps.EnumerateArray()) go.AddComponent(ReadComponent(c, ctx, here));
        }
        catch (TemplateException) { throw; }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException or JsonException
                                       or OverflowException or TargetInvocationException)
        {
            throw new TemplateException($"{ctx.Source}: node {Show(here)}: {Reason(ex)}", ex);
        }
        if (el.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new TemplateException($"{ctx.Source}: node {Show(here)}: \"children\" must be a list of nodes");
            foreach (var child in children.EnumerateArray()) ReadNode(child, go.Transform, ctx, here);
        }
        return go;
    }

    /// <summary>
    /// Precedence follows the order of the code, not the order of keys in the JSON: "stretch" sets
    /// anchors, pivot, size and position, and the more specific keys then overwrite their part of
    /// it.
    /// </summary>
    private static void ReadPlacement(JsonElement el, Transform t)
    {
        if (t is RectTransform r)
        {
            if (el.TryGetProperty("stretch", out var s))
            {
                // A bare true means no insets, so the node covers its parent exactly. With [10,
                // 20, 30, 40], Stretch sets SizeDelta to (-40, -60) and the anchored position to
                // (-10, -10).
                var v = s.ValueKind == JsonValueKind.True ? new float[4] : Floats(s, 4);
                r.Stretch(v[0], v[1], v[2], v[3]);
            }
            if (el.TryGetProperty("anchorMin", out var amin)) r.AnchorMin = Vec2(amin);
            if (el.TryGetProperty("anchorMax", out var amax)) r.AnchorMax = Vec2(amax);
            // Collapses both anchors to one point and wins over "anchorMin" and "anchorMax",
            // because it is applied after them.
            if (el.TryGetProperty("anchor", out var anc)) r.AnchorMin = r.AnchorMax = Vec2(anc);
            if (el.TryGetProperty("pivot", out var piv)) r.Pivot = Vec2(piv);
            if (el.TryGetProperty("size", out var size)) r.SizeDelta = Vec2(size);
        }
        if (el.TryGetProperty("position", out var pos))
        {
            // Accepts one number or more; Floats refuses an empty array, so p[0] exists. For a
            // RectTransform this is the anchored position, and it replaces the offset that Stretch
            // computed, with 0 for a missing y.
            var p = Floats(pos, -1);
            t.LocalPosition = new Vector3(p[0], p.Length > 1 ? p[1] : 0, p.Length > 2 ? p[2] : 0);
        }
        if (el.TryGetProperty("scale", out var sc))
        {
            // A single number scales all three axes, z included. In an array a missing y repeats x
            // and a missing z is 1: 2 gives (2, 2, 2), [2] gives (2, 2, 1) and [2, 3] gives (2, 3,
            // 1).
            if (sc.ValueKind == JsonValueKind.Number) t.LocalScale = new Vector3(sc.GetSingle());
            else
            {
                var v = Floats(sc, -1);
                t.LocalScale = new Vector3(v[0], v.Length > 1 ? v[1] : v[0], v.Length > 2 ? v[2] : 1);
            }
        }
        if (el.TryGetProperty("rotation", out var rot)) t.LocalEulerAngles = new Vector3(0, 0, rot.GetSingle());
    }

    /// <summary>
    /// Fills the component before it belongs to any game object, so setters reached from here must
    /// work on an unattached component. A missing "type" becomes an empty name, which resolves to
    /// nothing and ends in the unknown type error.
    /// </summary>
    private static Component ReadComponent(JsonElement el, ReadContext ctx, string nodePath)
    {
        var typeName = el.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
        var type = ResolveComponentType(typeName)
                   ?? throw new TemplateException($"{ctx.Source}: node {Show(nodePath)}: unknown component type \"{typeName}\"");
        // Asked beforehand because Activator.CreateInstance would otherwise throw
        // MissingMethodException, which the catch in ReadNode does not list.
        if (type.GetConstructor(Type.EmptyTypes) == null)
            throw new TemplateException($"{ctx.Source}: component {typeName} cannot be created from a template");
        var component = (Component)Activator.CreateInstance(type)!;
        foreach (var prop in el.EnumerateObject())
        {
            if (prop.NameEquals("type")) continue;
            SetMember(component, prop.Name, prop.Value, ctx, $"{Show(nodePath)} {typeName}");
        }
        return component;
    }

    /// <summary>
    /// Serves both components and the nested records made in Convert. The where text grows by one
    /// member name per level, so an error shows the whole route to the value.
    /// </summary>
    private static void SetMember(object target, string name, JsonElement value, ReadContext ctx, string where)
    {
        var member = FindMember(target.GetType(), name)
                     ?? throw new TemplateException($"{ctx.Source}: {where}: no member \"{name}\" on {target.GetType().Name}");
        var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var label = $"{where}.{name}";
        try
        {
            var converted = Convert(value, memberType, ctx, label, v => Assign(member, target, v));
            // The marker says the assignment is queued, so nothing may be written now. Null could
            // not serve as that signal, since a JSON null is a real value to assign.
            if (!ReferenceEquals(converted, Deferred.Marker)) Assign(member, target, converted);
        }
        catch (TemplateException) { throw; }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or OverflowException or KeyNotFoundException
                                       or TargetInvocationException)
        {
            throw new TemplateException($"{ctx.Source}: {label}: {Reason(ex)}", ex);
        }
    }

    private static void Assign(MemberInfo m, object target, object? value)
    {
        if (m is PropertyInfo p) p.SetValue(target, value);
        else ((FieldInfo)m).SetValue(target, value);
    }

    /// <summary>
    /// Matches names without regard to case, so "onClick" finds OnClick. A property with a public
    /// setter wins; otherwise a public field is tried.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var prop = type.GetProperty(name, flags);
        if (prop is { CanWrite: true } && prop.SetMethod!.IsPublic) return prop;
        // An event property without a setter ends the search instead of falling through to a field
        // whose name differs only in case; SetMember then reports that there is no such member.
        if (prop is { CanWrite: false } && typeof(UIEventBase).IsAssignableFrom(prop.PropertyType)) return null;
        return type.GetField(name, flags);
    }

    /// <summary>
    /// Distinct from the ReadContext list of the same name: this only holds the marker, which is
    /// compared by reference and so cannot be confused with a converted value.
    /// </summary>
    private sealed class Deferred
    {
        public static readonly object Marker = new();
    }

    /// <summary>Converts a JSON value to <paramref name="type"/>; references inside the template are set later through <paramref name="assignLater"/>.</summary>
    private static object? Convert(JsonElement v, Type type, ReadContext ctx, string label, Action<object?> assignLater)
    {
        // Applies before the type is looked at, so a null reference is assigned at once and never
        // queued. Reflection turns null into the default for a value type: an int member becomes
        // 0.
        if (v.ValueKind == JsonValueKind.Null) return null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) type = underlying;

        // From here on the first matching type decides. The JSON getters do not coerce: a number
        // for a string member, or 1.5 for an int, throws and is reported by SetMember.
        if (type == typeof(string)) return v.GetString();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        // Names are matched without regard to case and an unknown one throws; a number is taken as
        // it is, without a check that the enum defines it.
        if (type.IsEnum)
            return v.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, v.GetInt32()) : Enum.Parse(type, v.GetString() ?? "", ignoreCase: true);
        if (type == typeof(Vector2)) return Vec2(v);
        if (type == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Rect)) { var f = Floats(v, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return ParseColor(v);

        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            // The shape of the reference is checked now, so a malformed one fails in the first
            // pass, while a missing node shows only when the queue runs.
            var (path, componentName) = ParseRef(v, label);
            ctx.Deferred.Add(() => assignLater(ResolveRef(ctx, path, componentName, type, label)));
            return Deferred.Marker;
        }
        if (typeof(UIEventBase).IsAssignableFrom(type)) return ReadEvent(v, type, ctx, label);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var itemType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // A copy per item, because the closure below may run after the loop. Had it
                // captured i, every late write in a list of three would aim at index 3, past the
                // end.
                var index = i++;
                // Reserves the slot so that a queued reference has an index to write to later. The
                // member receives the list with those slots still null, and they are filled
                // through this same list instance, so a setter that copied the items would keep
                // the nulls.
                list.Add(null);
                var converted = Convert(item, itemType, ctx, $"{label}[{index}]", x => list[index] = x);
                if (!ReferenceEquals(converted, Deferred.Marker)) list[index] = converted;
            }
            return list;
        }
        // Reached only by types not handled above, so a string here can only be a resource path. A
        // new type whose strings mean something else needs its test before this point.
        if (v.ValueKind == JsonValueKind.String)
        {
            var path = v.GetString() ?? "";
            return Resources.Load(path, type) ?? throw new TemplateException($"{ctx.Source}: {label}: no {type.Name} resource at \"{path}\"");
        }
        if (v.ValueKind == JsonValueKind.Array) return Construct(v, type, ctx, label);
        if (v.ValueKind == JsonValueKind.Object && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var obj = Activator.CreateInstance(type)!;
            foreach (var prop in v.EnumerateObject()) SetMember(obj, prop.Name, prop.Value, ctx, label);
            return obj;
        }
        throw new TemplateException($"{ctx.Source}: {label}: cannot read a {type.Name} from {v.ValueKind}");
    }

    /// <summary>Positional records (key frames): an array with one value per constructor parameter.</summary>
    private static object Construct(JsonElement v, Type type, ReadContext ctx, string label)
    {
        var items = new JsonElement[v.GetArrayLength()];
        var n = 0;
        foreach (var item in v.EnumerateArray()) items[n++] = item;
        // Chosen by the number of parameters alone, and the first public constructor with that
        // count wins, so a record with two constructors of equal length depends on their order.
        var ctor = type.GetConstructors().FirstOrDefault(c => c.GetParameters().Length == items.Length)
                   ?? throw new TemplateException($"{ctx.Source}: {label}: {type.Name} takes no {items.Length} values");
        var ps = ctor.GetParameters();
        var args = new object?[ps.Length];
        // A constructor runs once and its arguments cannot be filled in later, so the parameters
        // must be of types that Convert finishes at once, not references to nodes or components.
        for (var i = 0; i < ps.Length; i++) args[i] = Convert(items[i], ps[i].ParameterType, ctx, label, _ => { });
        return ctor.Invoke(args);
    }

    private static UIEventBase ReadEvent(JsonElement v, Type type, ReadContext ctx, string label)
    {
        var evt = (UIEventBase)Activator.CreateInstance(type)!;
        // Takes either a bare array of listeners or an object holding them under "listeners". An
        // object without that key falls through to EnumerateArray, which throws and is reported as
        // an error on this member.
        var listeners = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("listeners", out var l) ? l : v;
        foreach (var item in listeners.EnumerateArray())
        {
            var call = new PersistentCall
            {
                Method = item.TryGetProperty("method", out var m) ? m.GetString() ?? "" : "",
            };
            if (call.Method.Length == 0) throw new TemplateException($"{ctx.Source}: {label}: a listener has no method");
            var path = item.TryGetProperty("target", out var t) ? t.GetString() ?? "" : "";
            var compName = item.TryGetProperty("component", out var c) ? c.GetString() : null;
            // A listener without "target" has an empty path, which ResolveRef takes as the root.
            // Without "component" the lookup asks for the base type Component. The cast holds
            // because ResolveRef has checked the result against the wanted type.
            ctx.Deferred.Add(() => call.Target = (Component?)ResolveRef(ctx, path, compName ?? "", typeof(Component), label));
            if (item.TryGetProperty("argument", out var arg))
            {
                // Tells an explicit "argument": null apart from a listener with no argument, since
                // Argument is null in both cases.
                call.HasArgument = true;
                // Numbers always arrive as float, so 3 becomes 3f even if the method takes an int.
                // An array is treated like null.
                call.Argument = arg.ValueKind switch
                {
                    JsonValueKind.String => arg.GetString(),
                    JsonValueKind.Number => arg.GetSingle(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Object => DeferArgument(arg, call, ctx, label),
                    _ => null,
                };
            }
            evt.PersistentCalls.Add(call);
        }
        return evt;
    }

    /// <summary>
    /// The null returned here is stored in Argument first; the queued closure replaces it after the
    /// tree is built. Without "component" the argument is the game object itself, unlike a
    /// listener's target, which is always a component.
    /// </summary>
    private static object? DeferArgument(JsonElement arg, PersistentCall call, ReadContext ctx, string label)
    {
        var (path, comp) = ParseRef(arg, label);
        ctx.Deferred.Add(() => call.Argument = ResolveRef(ctx, path, comp, comp.Length == 0 ? typeof(GameObject) : typeof(Component), label));
        return null;
    }

    /// <summary>
    /// A bare string "a/b" means the same as { "ref": "a/b" }. An empty component name leaves the
    /// choice to the type the caller wants.
    /// </summary>
    private static (string Path, string Component) ParseRef(JsonElement v, string label)
    {
        if (v.ValueKind == JsonValueKind.String) return (v.GetString() ?? "", "");
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r))
            return (r.GetString() ?? "", v.TryGetProperty("component", out var c) ? c.GetString() ?? "" : "");
        throw new TemplateException($"{label}: a reference must be {{\"ref\": \"path\"}}");
    }

    /// <summary>
    /// Never returns null: a missing node, a missing component or one of the wrong type throws, so
    /// the closures can assign the result unchecked.
    /// </summary>
    private static object ResolveRef(ReadContext ctx, string path, string componentName, Type wanted, string label)
    {
        var node = path is "" or "." ? ctx.Root.Transform : ctx.Root.Transform.Find(path);
        if (node == null) throw new TemplateException($"{ctx.Source}: {label}: no node \"{path}\" in the template");
        var go = node.GameObject;
        if (wanted == typeof(GameObject)) return go;
        // A wanted transform is the node itself, so no component lookup is needed. The instance
        // test still matters: a node marked "plain" cannot fill a RectTransform member.
        if (typeof(Transform).IsAssignableFrom(wanted) && componentName.Length == 0)
            return wanted.IsInstanceOfType(node) ? node : throw new TemplateException($"{ctx.Source}: {label}: node \"{path}\" has no {wanted.Name}");
        Component? found = componentName.Length > 0 ? go.GetComponent(componentName) : go.GetComponent(wanted);
        // A component found by name may still be of a type the member cannot hold, so the type is
        // tested here rather than left to fail in the assignment.
        if (found == null || !wanted.IsInstanceOfType(found))
            throw new TemplateException($"{ctx.Source}: {label}: node \"{path}\" has no {(componentName.Length > 0 ? componentName : wanted.Name)}");
        return found;
    }

    /// <summary>Finds a concrete component type by short or full name in the loaded assemblies.</summary>
    public static Type? ResolveComponentType(string name)
    {
        if (name.Length == 0) return null;
        // Held for the whole search, so a second thread asking meanwhile waits and then finds the
        // cached answer instead of scanning again.
        lock (s_gate)
        {
            if (s_componentTypes.TryGetValue(name, out var cached) && cached != null) return cached;
            Type? best = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                // Only the engine and assemblies built on it can hold components: the framework's thousands of types
                // (loading them all cost more than the rest of opening the first panel) are never looked at.
                if (asm.IsDynamic || !CanHoldComponents(asm)) continue;
                Type[] types;
                // If some types of an assembly cannot be loaded, the exception still carries those
                // that could, with nulls in place of the rest; those are kept and searched.
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                    if (t.FullName == name) { best = t; break; }
                    // On a short name the first match stands unless a later one lives in
                    // Component's own namespace, which then replaces it. A full name match ends
                    // the search above, so writing the full name settles a clash.
                    if (t.Name == name && (best == null || t.Namespace == typeof(Component).Namespace)) best = t;
                }
                // The break above leaves only the loop over types; this one stops the loop over
                // assemblies after an exact match.
                if (best?.FullName == name) break;
            }
            s_componentTypes[name] = best;
            return best;
        }
    }

    private static readonly Assembly s_engine = typeof(Component).Assembly;
    private static readonly Dictionary<Assembly, bool> s_holdsComponents = new();

    /// <summary>
    /// Call only under s_gate, since it fills its cache without locking. Only direct references
    /// count, compared by simple name without version: an assembly that reaches the engine solely
    /// through another one is not searched.
    /// </summary>
    private static bool CanHoldComponents(Assembly asm)
    {
        if (asm == s_engine) return true;
        if (s_holdsComponents.TryGetValue(asm, out var known)) return known;
        var name = s_engine.GetName().Name;
        var refs = asm.GetReferencedAssemblies().Any(r => r.Name == name);
        s_holdsComponents[asm] = refs;
        return refs;
    }

    /// <summary>
    /// Array values go to Color unscaled, and a missing fourth number means alpha 1, so [1, 0, 0]
    /// gives (1, 0, 0, 1).
    /// </summary>
    private static Color ParseColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParse(v.GetString() ?? "", out var c) ? c : throw new FormatException($"\"{v.GetString()}\" is not a colour");
        var f = Floats(v, -1);
        if (f.Length is < 3 or > 4) throw new FormatException($"a colour takes 3 or 4 numbers, got {f.Length}");
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
    }

    private static Vector2 Vec2(JsonElement v)
    {
        var f = Floats(v, 2);
        return new Vector2(f[0], f[1]);
    }

    /// <summary>
    /// A positive count demands exactly that many numbers; -1 accepts any length except zero, which
    /// lets callers read f[0] without a check.
    /// </summary>
    private static float[] Floats(JsonElement v, int count)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of numbers, got {v.ValueKind}");
        var f = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var x in v.EnumerateArray()) f[i++] = x.GetSingle();
        if (count > 0 && f.Length != count) throw new FormatException($"expected {count} numbers, got {f.Length}");
        if (f.Length == 0) throw new FormatException("expected numbers, got an empty array");
        return f;
    }

    /// <summary>A node's name: a string (null reads as "").</summary>
    private static string NodeName(JsonElement n, ReadContext ctx, string parentPath) => n.ValueKind switch
    {
        JsonValueKind.String => n.GetString() ?? "",
        JsonValueKind.Null => "",
        _ => throw new TemplateException($"{ctx.Source}: a node below {Show(parentPath)} has a name that is not a string"),
    };

    /// <summary>What went wrong; a member's setter or constructor that refused the value reports through the inner exception.</summary>
    private static string Reason(Exception ex) => ex is TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message;

    private static string Show(string path) => path.Length == 0 ? "(root)" : "\"" + path + "\"";

}
