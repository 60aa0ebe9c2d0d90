namespace Tablora;

/// <summary>A box collider: centre (local offset) and size, in the object's scaled space.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center;
    public Vector3 Size = new(1.5f, 2.1f, 1f);

    internal override bool WantsUpdate => false;

    /// <summary>The world-space box.</summary>
    public Bounds bounds
    {
        get
        {
            var s = gameObject.WorldScale;
            var c = gameObject.Position + Vector3.Scale(Center, s);
            var e = Vector3.Scale(Size, s) * 0.5f;
            return new Bounds(c, new Vector3(MathF.Abs(e.x), MathF.Abs(e.y), MathF.Abs(e.z)));
        }
    }

    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }
}

/// <summary>What a ray or sweep touched.</summary>
public readonly struct RaycastHit
{
    public readonly BoxCollider collider;
    public readonly float distance;
    public RaycastHit(BoxCollider collider, float distance) { this.collider = collider; this.distance = distance; }
    public SceneObject gameObject => collider.gameObject;
}

/// <summary>Queries against the scene's box colliders along the camera's +z rays.</summary>
public sealed class Physics
{
    private readonly Scene scene;
    internal Physics(Scene scene) => this.scene = scene;

    /// <summary>The nearest collider towards the viewer whose box contains the ray's x and y.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit) => Sweep(ray, 0, out hit);

    /// <summary>The nearest collider that <paramref name="accept"/> allows.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, Func<BoxCollider, bool> accept) => Sweep(ray, 0, out hit, accept);

    /// <summary>The nearest collider that a sphere of <paramref name="radius"/> touches moving along the ray.</summary>
    public bool SphereCast(Ray ray, float radius, out RaycastHit hit) => Sweep(ray, radius, out hit);

    private bool Sweep(Ray ray, float radius, out RaycastHit hit, Func<BoxCollider, bool>? accept = null)
    {
        hit = default;
        var best = float.PositiveInfinity;
        BoxCollider? bestCollider = null;
        var px = ray.origin.x;
        var py = ray.origin.y;
        foreach (var c in scene.AllComponents)
        {
            if (c is not BoxCollider box || !box.isActiveAndEnabled || !box.started && !box.awakened) continue;
            if (accept != null && !accept(box)) continue;
            var b = box.bounds;
            var dx = MathF.Max(MathF.Max(b.Min.x - px, px - b.Max.x), 0);
            var dy = MathF.Max(MathF.Max(b.Min.y - py, py - b.Max.y), 0);
            if (radius <= 0 ? dx > 0 || dy > 0 : dx * dx + dy * dy > radius * radius) continue;
            var distance = b.Min.z - ray.origin.z;
            if (distance < 0) continue;
            if (distance < best) { best = distance; bestCollider = box; }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(bestCollider, best);
        return true;
    }
}
