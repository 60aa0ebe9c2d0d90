/*
 * Holds the tree the scene is made of: each node keeps its parent, its ordered children and its
 * components, and works out world position, world scale and active state by walking up the parents
 * at each read. Changes of place, parent or active state are passed to the Scene, which flags the
 * picture as changed and runs the enable and disable steps. The Scene also creates nodes, marks
 * them for destruction and detaches them through the internal methods, so the parent link, the
 * child list and the scene's root list must change together.
 */
namespace Tablora;

/// <summary>An object of the scene: a named node with a transform (position and scale, no rotation),
/// children in order, and components in order.</summary>
public sealed class SceneObject
{
    public const int UILayer = 5;

    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;

    public SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
    }

    public string Name { get; set; }
    public Scene Scene { get; }
    public int Layer { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The template this object was made from, when it is the root of a template instance.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>True once the object has been destroyed (at the end of the frame in which Destroy was asked).</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set by Scene.Destroy on the object and on everything below it, so IsGone can answer without
    /// walking up the parents.
    /// </summary>
    internal bool destroyPending;

    /// <summary>Gone or about to go: a destroyed object tests as gone from the moment Destroy is asked.</summary>
    public bool IsGone => IsDestroyed || destroyPending;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// A parentless node is active only while the scene lists it as a root, so an object built with
    /// the bare constructor stays inactive until it is added.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && !IsGone && (Parent == null ? IsRootInScene : Parent.ActiveInHierarchy);

    internal bool IsRootInScene { get; set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Scene.MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Scene.MarkChanged(); }
    }

    public Vector3 WorldScale => Parent == null ? localScale : Vector3.Scale(Parent.WorldScale, localScale);

    /// <summary>
    /// With the parent at x 10 and world scale 2, local x 3 reads as 10 + 2 * 3 = 16; writing 16
    /// gives (16 - 10) / 2 = 3 back.
    /// </summary>
    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.Position + Vector3.Scale(Parent.WorldScale, localPosition);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            var ps = Parent.WorldScale;
            var d = value - Parent.Position;
            // An axis on which the parent is scaled to zero has no inverse, so its local value
            // becomes 0 instead of infinity or NaN.
            LocalPosition = new Vector3(ps.x == 0 ? 0 : d.x / ps.x, ps.y == 0 ? 0 : d.y / ps.y, ps.z == 0 ? 0 : d.z / ps.z);
        }
    }

    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // World position and active state depend on the parent chain, so both are read before the
        // links change.
        var world = Position;
        var wasActive = ActiveInHierarchy;
        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent.children.Add(this);
        else Scene.AddRoot(this);
        // Runs after the new parent is linked, because the setter converts through that parent.
        // The local scale is kept, so the world scale can change.
        if (worldPositionStays) Position = world;
        Scene.MarkChanged();
        Scene.ActiveChanged(this, wasActive);
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Under an inactive ancestor the state is false before and after, and ActiveChanged then
        // runs no component steps.
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        Scene.MarkChanged();
        Scene.ActiveChanged(this, wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        // On an active object this runs Awake before AddComponent returns, so values the caller
        // sets afterwards are not there yet in Awake.
        Scene.ComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Attaches without telling the scene. The caller must follow with Scene.Register, and later
    /// Scene.AwakenTree, so that fields can be filled before Awake runs.
    /// </summary>
    internal void AddComponentUnawakened(Component component)
    {
        component.Attach(this);
        components.Add(component);
    }

    internal void RemoveComponentInternal(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Components of a type on this object and its descendants, depth first, parent before children.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        // A gone or excluded inactive object ends the search for its whole subtree, not just for
        // itself.
        if (IsGone) return;
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in children) child.Collect(list, includeInactive);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsGone || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty and "." parts stay on the same object, so "" returns this object and "a//b"
            // equals "a/b".
            if (part == "." || part.Length == 0) continue;
            SceneObject? next = null;
            // The first live match in child order is taken without backtracking: of two children
            // named "a", the second is not tried for "a/b". Inactive children match too.
            foreach (var c in current.children)
                if (c.Name == part && !c.IsGone) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant (depth first) with the given name.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.IsGone) continue;
            if (c.Name == name) return c;
            // Searching below each child before its next sibling lets a deep match under an early
            // child win over a later direct child.
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // Walks a copy, so callers may add or remove children while iterating. Gone objects are
        // included, which destruction relies on.
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>
    /// Meant for an object just created: it neither leaves a root list nor keeps the world position
    /// nor reports an active change.
    /// </summary>
    internal void SetParentInitial(SceneObject parent)
    {
        Parent = parent;
        parent.children.Add(this);
    }

    internal void DetachForDestroy()
    {
        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    public override string ToString() => Name;
}

