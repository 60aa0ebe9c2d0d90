/*
 * Turns JSON descriptions of screens and tables into live scene objects. Template finds a file by
 * name, parses it once and keeps it in a cache shared by all threads; Instantiate hands it to a
 * fresh TemplateBuilder. The builder walks the JSON tree, creates objects and components, sets
 * plain fields on the way and puts fields that point at other objects aside until the whole tree
 * exists. Components are attached without running their creation step, and Scene.AwakenTree runs
 * it at the end, so Awake sees finished fields. Mistakes in the data surface as TemplateException,
 * and the build stops there.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Tablora;

/// <summary>A template load or field error: names the file, the object path and the field.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message) : base(message) { }
}

/// <summary>A screen or table template: a JSON data file that the loader turns into scene objects and
/// components by type name. Looked up by name in "tables/", "screens/" and "prefabs/".</summary>
public sealed class Template
{
    // Shared by every context (a template never changes once read); tables may load them side by side.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Template> cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Searched in this order: a name found in two folders loads from the earlier one.
    /// </summary>
    private static readonly string[] folders = { "tables/", "screens/", "prefabs/", "tours/" };

    private Template(string name, string file, JsonElement root)
    {
        Name = name;
        File = file;
        Root = root;
    }

    public string Name { get; }
    public string File { get; }
    public JsonElement Root { get; }

    /// <summary>The layer of the template's root object (5 = user interface).</summary>
    public int Layer => Root.TryGetProperty("layer", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetInt32() : 0;

    /// <summary>A top-level number of the file such as "cameraSize", when present.</summary>
    public float? Number(string key) => Root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;

    /// <summary>Reads and parses templates ahead of use and learns the component types, so a program can do it
    /// on another thread while its window opens. Call it before any other use of templates, then wait for it.</summary>
    public static void Preload(params string[] names)
    {
        // Fills the static type map now, so later builds merely read it. The map is a plain field
        // without a lock, which is why callers must wait for the preload to end.
        TemplateBuilder.LearnTypes();
        foreach (var name in names)
            if (Exists(name)) Load(name);
    }

    public static bool Exists(string name)
    {
        // Checks presence without parsing, so Load can still throw on malformed JSON after this
        // returned true.
        if (cache.ContainsKey(name)) return true;
        return folders.Any(f => Resources.HasText(f + name + ".json"));
    }

    /// <summary>Loads (once) the template of that name. Throws <see cref="TemplateException"/> when it is missing or malformed.</summary>
    public static Template Load(string name)
    {
        if (cache.TryGetValue(name, out var t)) return t;
        foreach (var folder in folders)
        {
            var file = folder + name + ".json";
            var text = Resources.LoadText(file);
            if (text == null) continue;
            // Parse throws before the assignment, so a malformed file is not cached and the next
            // Load reads it again. Two threads missing the same name may both parse it; the later
            // write stays in the cache.
            return cache[name] = Parse(name, file, text);
        }
        throw new TemplateException("Template not found: " + name);
    }

    /// <summary>Parses a template from JSON text (tests build small fixtures this way).</summary>
    public static Template Parse(string name, string file, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The document is disposed on return and takes its memory with it; the clone keeps the
            // element readable for as long as the template lives.
            return new Template(name, file, doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            throw new TemplateException(file + ": not valid JSON: " + e.Message);
        }
    }

    /// <summary>Makes an instance in the scene: the root is named after the template plus "(Clone)".
    /// Creation steps run once every object and field exists, in hierarchy order.</summary>
    public SceneObject Instantiate(Scene scene, SceneObject? parent = null, bool awaken = true)
    {
        var builder = new TemplateBuilder(this, scene);
        var root = builder.Build(parent);
        // With awaken false, the caller has to run Scene.AwakenTree itself. An inactive root is
        // left alone here, and its components get their creation step from Scene.ActiveChanged
        // once it becomes active.
        if (awaken && root.ActiveInHierarchy) scene.AwakenTree(root);
        return root;
    }

    public override string ToString() => Name;
}

/// <summary>Builds one template instance: objects first, then field values, then references.</summary>
internal sealed class TemplateBuilder
{
    private static Dictionary<string, Type>? componentTypes;
    /// <summary>
    /// BuildObject rejects any key outside this set, so a misspelt key is reported instead of
    /// ignored. A new key must be added here as well as read below; a few, such as "cameraSize",
    /// are accepted but not read by the builder.
    /// </summary>
    private static readonly HashSet<string> objectKeys = new() { "name", "position", "scale", "collider", "active", "layer", "components", "children", "cameraSize", "size", "anchor", "pivot", "rect", "template" };

    private readonly Template template;
    private readonly Scene scene;
    /// <summary>
    /// Fields that hold a "ref", in document order. BuildComponent adds them, and Build sets them
    /// after the last object exists.
    /// </summary>
    private readonly List<(Component component, MemberInfo member, JsonElement value, string path)> references = new();
    /// <summary>
    /// Assigned only when the whole tree has been built, so "ref" paths cannot be resolved before
    /// that.
    /// </summary>
    private SceneObject root = null!;
    private float cardScale = 1;

    public TemplateBuilder(Template template, Scene scene)
    {
        this.template = template;
        this.scene = scene;
    }

    private static Dictionary<string, Type> ComponentTypes
    {
        get
        {
            if (componentTypes != null) return componentTypes;
            var map = new Dictionary<string, Type>(StringComparer.Ordinal);
            // Components live in the library; other assemblies (the backend, tests) add none to templates.
            foreach (var asm in new[] { typeof(Component).Assembly })
            {
                Type[] types;
                // When some types cannot be loaded, the exception still carries the others, with
                // null in place of the failed ones.
                try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                // Templates name components by simple class name, without namespace; of two
                // classes with the same name the first one found is kept. A type needs a public
                // parameterless constructor to be usable.
                foreach (var t in types)
                    if (t != null && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                        map.TryAdd(t.Name, t);
            }
            return componentTypes = map;
        }
    }

    /// <summary>Registers a component type under its name (tests add their own fixtures' types).</summary>
    internal static void ResetTypeCache() => componentTypes = null;

    internal static void LearnTypes() => _ = ComponentTypes;

    public SceneObject Build(SceneObject? parent)
    {
        // Must come first: default pile colliders are sized from the deck's scale, and a pile can
        // precede the deck in the file.
        cardScale = FindCardScale(template.Root);
        root = BuildObject(template.Root, parent, ".", isRoot: true);
        root.TemplateName = template.Name;
        foreach (var (component, member, value, path) in references)
            SetMember(component, member, value, path, resolveRefs: true);
        return root;
    }

    /// <summary>
    /// Searches depth first for a node with a "Deck" component and returns that node's own x scale,
    /// not multiplied by its parents' scales. Decks inside nested templates are not seen, since
    /// their JSON is in another file.
    /// </summary>
    private static float FindCardScale(JsonElement node)
    {
        if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (var c in comps.EnumerateArray())
                if (c.TryGetProperty("type", out var t) && t.GetString() == "Deck")
                    return node.TryGetProperty("scale", out var s) ? ReadScale(s).x : 1;
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray())
            {
                var found = FindCardScale(child);
                // The value 1 also means "no deck here", so the search goes on past a deck at
                // scale 1.
                if (found != 1) return found;
            }
        return 1;
    }

    /// <summary>
    /// One number scales all axes alike: 0.5 gives (0.5, 0.5, 0.5), while [2, 3] gives (2, 3, 1).
    /// </summary>
    private static Vector3 ReadScale(JsonElement s) => s.ValueKind == JsonValueKind.Number
        ? new Vector3(s.GetSingle(), s.GetSingle(), s.GetSingle())
        : ReadVector(s, 1);

    private string Where(string path) => template.File + ": " + path;

    private SceneObject BuildObject(JsonElement node, SceneObject? parent, string path, bool isRoot)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new TemplateException(Where(path) + ": an object must be a JSON object");
        foreach (var p in node.EnumerateObject())
            if (!objectKeys.Contains(p.Name))
                throw new TemplateException(Where(path) + ": unknown key \"" + p.Name + "\"");
        // A nested template supplies its own content; BuildNested takes just name, position and
        // active from this node.
        if (!isRoot && node.TryGetProperty("template", out var nestedName))
            return BuildNested(node, nestedName.GetString() ?? "", parent, path);
        var name = node.TryGetProperty("name", out var n) ? n.GetString() ?? "" : template.Name;
        if (isRoot) name += "(Clone)";
        var o = scene.CreateObject(name, parent);
        var objPath = isRoot ? "." : path;
        try
        {
            // Has to precede the position, whose default z depends on the layer. Children inherit
            // the layer, but a template's root does not take it from the parent it is placed
            // under.
            if (node.TryGetProperty("layer", out var layer)) o.Layer = layer.GetInt32();
            else if (parent != null && !isRoot) o.Layer = parent.Layer;
            if (node.TryGetProperty("position", out var pos))
            {
                var v = ReadVector(pos, 0);
                // A position of two numbers on a non-root object outside the user interface layer
                // gets z 200: [3, 4] becomes (3, 4, 200) on layer 0, but (3, 4, 0) on layer 5.
                if (pos.GetArrayLength() < 3 && !isRoot && o.Layer != SceneObject.UILayer) v.z = 200;
                o.LocalPosition = v;
            }
            if (node.TryGetProperty("scale", out var sc)) o.LocalScale = ReadScale(sc);
            // Done while the object has no components, so switching it off triggers no enable or
            // disable step.
            if (node.TryGetProperty("active", out var act) && !act.GetBoolean()) o.SetActive(false);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            throw new TemplateException(Where(objPath) + ": bad transform value: " + e.Message);
        }

        var hasPile = false;
        if (node.TryGetProperty("components", out var comps))
        {
            var index = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var component = BuildComponent(c, o, objPath, index++);
                if (component is Pile) hasPile = true;
            }
        }
        if (node.TryGetProperty("collider", out var col))
        {
            // An explicit collider wins over the default pile collider below. Left out, its depth
            // is 1.
            var size = ReadVector(col, 1);
            var box = new BoxCollider { Size = size };
            o.AddComponentUnawakened(box);
            scene.Register(box);
        }
        else if (hasPile && o.GetComponent<BoxCollider>() == null)
        {
            var own = o.LocalScale;
            // Width and height are divided by the object's own scale to cancel it: with card scale
            // 2 and own x scale 0.5 the width is 1.5 * 2 / 0.5 = 6, and 6 * 0.5 gives 3 again. The
            // depth is not divided.
            var box = new BoxCollider { Size = new Vector3(1.5f * cardScale / own.x, 2.1f * cardScale / own.y, cardScale) };
            o.AddComponentUnawakened(box);
            scene.Register(box);
        }

        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
            {
                var childName = child.TryGetProperty("name", out var cn) ? cn.GetString() ?? "" : "";
                // The path leaves out the root, as "ref" paths do, so an error message shows a
                // path that can be used in a "ref".
                BuildObject(child, o, objPath == "." ? childName : objPath + "/" + childName, false);
            }
        return o;
    }

    /// <summary>An object made from another template, placed here under its own name.</summary>
    private SceneObject BuildNested(JsonElement node, string templateName, SceneObject? parent, string path)
    {
        Template nested;
        // Wraps the error so that it names the place that asked for the template as well as the
        // one that is missing or malformed.
        try { nested = Template.Load(templateName); }
        catch (TemplateException e) { throw new TemplateException(Where(path) + ": " + e.Message); }
        // The nested template has its own builder, so its references resolve inside its own tree
        // and its piles use its own deck's scale. Nothing is awakened here; the outermost
        // Instantiate does that for the whole tree.
        var o = new TemplateBuilder(nested, scene).Build(parent);
        // Replaces the "(Clone)" name before the outer references are resolved, so they can reach
        // this object by the name written in the outer file.
        o.Name = node.TryGetProperty("name", out var n) ? n.GetString() ?? nested.Name : nested.Name;
        // With two numbers, the z from the nested template's own root is kept.
        if (node.TryGetProperty("position", out var pos)) o.LocalPosition = ReadVector(pos, o.LocalPosition.z);
        if (node.TryGetProperty("active", out var act) && !act.GetBoolean()) o.SetActive(false);
        return o;
    }

    private Component BuildComponent(JsonElement node, SceneObject o, string path, int index)
    {
        if (!node.TryGetProperty("type", out var typeEl) || typeEl.GetString() is not { } typeName)
            throw new TemplateException(Where(path) + ": component #" + index + " has no \"type\"");
        foreach (var p in node.EnumerateObject())
            if (p.Name != "type" && p.Name != "fields" && p.Name != "enabled")
                throw new TemplateException(Where(path) + ": component " + typeName + ": unknown key \"" + p.Name + "\"");
        if (!ComponentTypes.TryGetValue(typeName, out var type))
            throw new TemplateException(Where(path) + ": unknown component type \"" + typeName + "\"");
        var component = (Component)Activator.CreateInstance(type)!;
        o.AddComponentUnawakened(component);
        // Lists the component in the scene without awakening it; Scene.ComponentAdded could run
        // Awake here, before the fields below are set.
        scene.Register(component);
        if (node.TryGetProperty("enabled", out var en) && !en.GetBoolean()) component.SetEnabledSilently(false);
        if (node.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object)
                throw new TemplateException(Where(path) + ": " + typeName + ": \"fields\" must be an object");
            foreach (var f in fields.EnumerateObject())
            {
                var member = FindMember(type, f.Name)
                    ?? throw new TemplateException(Where(path) + ": " + typeName + "." + f.Name + ": unknown field");
                // The target may come later in the file, so a reference waits until Build has the
                // whole tree.
                if (NeedsReference(MemberType(member), f.Value)) references.Add((component, member, f.Value.Clone(), path));
                else SetMember(component, member, f.Value, path, resolveRefs: false);
            }
        }
        return component;
    }

    /// <summary>
    /// Accepts public instance fields that are not readonly, then properties with a public setter.
    /// Names are case-sensitive, and anything else is reported as an unknown field.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var field = type.GetField(name, flags);
        if (field != null && !field.IsInitOnly) return field;
        var prop = type.GetProperty(name, flags);
        if (prop != null && prop.CanWrite && prop.SetMethod!.IsPublic) return prop;
        return null;
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static bool NeedsReference(Type t, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out _)) return true;
        // One reference inside an array puts the whole array off, so its elements are converted
        // together and keep their order.
        if (value.ValueKind == JsonValueKind.Array && IsList(t, out var item))
            return value.EnumerateArray().Any(v => NeedsReference(item, v));
        return false;
    }

    private static bool IsList(Type t, out Type item)
    {
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { item = t.GetGenericArguments()[0]; return true; }
        if (t.IsArray) { item = t.GetElementType()!; return true; }
        item = typeof(object);
        return false;
    }

    private void SetMember(Component component, MemberInfo member, JsonElement value, string path, bool resolveRefs)
    {
        var type = MemberType(member);
        object? converted;
        try
        {
            // The present value is read so that Convert can refill an existing list. A property
            // therefore needs a getter too: without one GetValue throws, and the field is reported
            // as a bad value.
            var existing = member is FieldInfo fi ? fi.GetValue(component) : ((PropertyInfo)member).GetValue(component);
            converted = Convert(type, value, path, existing);
        }
        catch (TemplateException e)
        {
            throw new TemplateException(Where(path) + ": " + component.GetType().Name + "." + member.Name + ": " + e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException or KeyNotFoundException)
        {
            throw new TemplateException(Where(path) + ": " + component.GetType().Name + "." + member.Name + ": bad value " + value.GetRawText() + " (" + e.Message + ")");
        }
        if (member is FieldInfo f) f.SetValue(component, converted);
        else ((PropertyInfo)member).SetValue(component, converted);
    }

    private object? Convert(Type type, JsonElement value, string path, object? existing = null)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Nullable value types such as int? are refused here too, as they also count as value
            // types.
            if (type.IsValueType) throw new TemplateException("null is not a value for " + type.Name);
            return null;
        }
        // The Get calls throw on a wrong kind of value, and GetInt32 also on a fraction or an
        // overflow; SetMember turns that into an error naming the field.
        if (type == typeof(int)) return value.GetInt32();
        if (type == typeof(float)) return value.GetSingle();
        if (type == typeof(double)) return value.GetDouble();
        if (type == typeof(bool)) return value.GetBoolean();
        if (type == typeof(string)) return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new TemplateException("expected a string");
        if (type.IsEnum)
        {
            var s = value.GetString() ?? "";
            // TryParse also accepts numbers as text, so IsDefined rejects those without a named
            // member. Flags enums skip that test, because a combination such as "A, B" need not be
            // a defined value itself.
            if (!Enum.TryParse(type, s, false, out var e) || !Enum.IsDefined(type, e!) && !type.IsDefined(typeof(FlagsAttribute), false))
                throw new TemplateException("\"" + s + "\" is not a " + type.Name);
            return e;
        }
        if (type == typeof(Vector3)) return ReadVector(value, 0);
        if (type == typeof(Vector2)) { var v = ReadVector(value, 0); return new Vector2(v.x, v.y); }
        if (type == typeof(Color)) return ReadColor(value);
        if (type == typeof(Sprite))
        {
            var p = value.GetString() ?? "";
            return Resources.LoadSprite(p) ?? throw new TemplateException("no sprite \"" + p + "\"");
        }
        if (type == typeof(Template))
        {
            var name = value.GetString() ?? "";
            if (name.Length == 0) return null;
            // The file is read during the build, so a malformed one fails here and not at first
            // use. It is only parsed, not instantiated, so templates may name each other in
            // fields.
            return Template.Exists(name) ? new LazyTemplateRef(name).Get() : throw new TemplateException("no template \"" + name + "\"");
        }
        if (IsList(type, out var itemType))
        {
            if (value.ValueKind != JsonValueKind.Array) throw new TemplateException("expected an array");
            // ToList converts every element before the target list is cleared, so a bad element
            // leaves the existing list as it was.
            var items = value.EnumerateArray().Select(v => Convert(itemType, v, path)).ToList();
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(itemType, items.Count);
                for (var i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            // A list the component made itself is filled in place (no constructor has to be found at run time).
            var list = existing as IList ?? (IList)Activator.CreateInstance(type)!;
            // The JSON array replaces whatever the component's constructor put in the list; it
            // does not add to it.
            list.Clear();
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var refEl))
        {
            var refPath = refEl.GetString() ?? ".";
            // Paths start at this template's root, not at the object that holds the field; "." is
            // the root itself.
            var target = refPath == "." ? root : root.FindChild(refPath);
            if (target == null) throw new TemplateException("no object \"" + refPath + "\" in the template");
            if (type == typeof(SceneObject)) return target;
            // Takes the first component assignable to the field's type, so a field may be declared
            // as a base class or interface.
            var c = target.Components.FirstOrDefault(type.IsInstanceOfType);
            return c ?? throw new TemplateException("object \"" + refPath + "\" has no " + type.Name);
        }
        throw new TemplateException("cannot read a " + type.Name + " from " + value.ValueKind);
    }

    /// <summary>
    /// Takes two or three numbers and fails on any other length. The caller picks the missing z: 0
    /// for positions, 1 for scales and collider sizes.
    /// </summary>
    internal static Vector3 ReadVector(JsonElement value, float defaultZ)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < 2 || value.GetArrayLength() > 3)
            throw new TemplateException("expected [x, y] or [x, y, z]");
        var x = value[0].GetSingle();
        var y = value[1].GetSingle();
        var z = value.GetArrayLength() == 3 ? value[2].GetSingle() : defaultZ;
        return new Vector3(x, y, z);
    }

    private static Color ReadColor(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var s = value.GetString()!.TrimStart('#');
            if (s.Length is not (6 or 8)) throw new TemplateException("colour must be #RRGGBB or #RRGGBBAA");
            // Written with its namespace because Convert alone means this class's own method.
            // Digits that are not hexadecimal throw FormatException, which SetMember reports.
            var v = System.Convert.ToUInt32(s, 16);
            // Six digits are moved up to make room for full alpha: FF8000 becomes FF8000FF, which
            // reads as red 1, green 128 / 255, blue 0, alpha 1.
            if (s.Length == 6) v = (v << 8) | 0xFF;
            return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        }
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is not (3 or 4))
            throw new TemplateException("colour must be [r, g, b] or [r, g, b, a]");
        // Array numbers are used as written, without dividing by 255, so full intensity is 1 here
        // and FF in the text form.
        return new Color(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle(), value.GetArrayLength() == 4 ? value[3].GetSingle() : 1);
    }

    private readonly struct LazyTemplateRef
    {
        private readonly string name;
        public LazyTemplateRef(string name) => this.name = name;
        public Template Get() => Template.Load(name);
    }
}
