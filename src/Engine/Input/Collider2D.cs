using System.Numerics;

namespace PastryMatch.Engine;

/// <summary>
/// A 2D shape on an object: what pointer presses hit, and (with the physics world) what bodies touch.
/// </summary>
public abstract class Collider2D : Component
{
    public bool enabled = true;
    public bool isTrigger;
    public Vector2 offset;
    /// <summary>Surface friction against other solid colliders; none by default, so code-set speeds hold while sliding.</summary>
    public float friction;
    /// <summary>How much of the speed into a contact comes back out (0 = no bounce).</summary>
    public float bounciness;

    /// <summary>Set by the physics world for its own bookkeeping.</summary>
    internal object? PhysicsHandle;

    public bool IsLive => enabled && gameObject.activeInHierarchy && !gameObject.destroyed;

    protected Vector2 Center
    {
        get
        {
            var p = transform.TransformPoint(new Vector3(offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    public abstract bool OverlapPoint(Vector2 world);

    /// <summary>Axis-aligned bounds in world space (left, bottom, width, height).</summary>
    public abstract RectF Bounds { get; }

    internal override void OnRegister(GameRuntime runtime)
    {
        runtime.Registry.Add(this);
        runtime.Physics.Add(this);
    }

    internal override void OnUnregister(GameRuntime runtime)
    {
        runtime.Registry.Remove(this);
        runtime.Physics.Remove(this);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public override bool OverlapPoint(Vector2 world)
    {
        var s = transform.lossyScale;
        var local = transform.InverseTransformPoint(new Vector3(world, 0));
        float hx = size.X / 2f, hy = size.Y / 2f;
        _ = s;
        return MathF.Abs(local.X - offset.X) <= hx && MathF.Abs(local.Y - offset.Y) <= hy;
    }

    public override RectF Bounds
    {
        get
        {
            var s = transform.lossyScale;
            var c = Center;
            float w = MathF.Abs(size.X * s.X), h = MathF.Abs(size.Y * s.Y);
            return new RectF(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public float WorldRadius
    {
        get { var s = transform.lossyScale; return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); }
    }

    public override bool OverlapPoint(Vector2 world) => Vector2.Distance(world, Center) <= WorldRadius;

    public override RectF Bounds
    {
        get { var c = Center; float r = WorldRadius; return new RectF(c.X - r, c.Y - r, 2 * r, 2 * r); }
    }
}

/// <summary>
/// A contact between two bodies, as the toucher sees it. The physics world hands the same object to
/// every contact callback (bodies bounce all the time in play, and a new one each time would be
/// garbage): it holds its values only during the callback, so keep what you need, not the object.
/// </summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity) => Set(collider, otherCollider, relativeVelocity);

    internal Collision2D Set(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
        this.relativeVelocity = relativeVelocity;
        return this;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D collider { get; private set; } = null!;
    /// <summary>This object's own collider.</summary>
    public Collider2D otherCollider { get; private set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector2 relativeVelocity { get; private set; }
}
