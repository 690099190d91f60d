using System.Numerics;

namespace PastryMatch.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>A physics body on an object: velocity and gravity; its colliders are the object's own.</summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public float gravityScale = 1f;
    public float mass = 1f;
    public bool freezeRotation = true;

    internal object? PhysicsHandle;
    internal Vector2 PendingVelocity;
    internal bool VelocityDirty;

    public Vector2 velocity
    {
        get => gameObject.Runtime.Physics.GetVelocity(this);
        set => gameObject.Runtime.Physics.SetVelocity(this, value);
    }

    internal override void OnRegister(GameRuntime runtime) => runtime.Physics.Add(this);
    internal override void OnUnregister(GameRuntime runtime) => runtime.Physics.Remove(this);
}

/// <summary>
/// The 2D physics world, stepped once per fixed step. Scenes that use physics switch it on; the
/// puzzle board only uses colliders for pointer hits and leaves it off.
/// </summary>
public sealed partial class Physics2DWorld
{
    private readonly GameRuntime _rt;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();

    internal Physics2DWorld(GameRuntime rt) { _rt = rt; }

    /// <summary>Off unless a scene asks for it.</summary>
    public bool enabled;

    public Vector2 gravity = new(0, -9.81f);

    internal void Add(Rigidbody2D b) => _bodies.Add(b);
    internal void Remove(Rigidbody2D b) => _bodies.Remove(b);
    internal void Add(Collider2D c) => _colliders.Add(c);
    internal void Remove(Collider2D c) => _colliders.Remove(c);

    internal Vector2 GetVelocity(Rigidbody2D b) => b.PendingVelocity;

    internal void SetVelocity(Rigidbody2D b, Vector2 v)
    {
        b.PendingVelocity = v;
        b.VelocityDirty = true;
    }

    internal void Step(float dt)
    {
        if (!enabled) return;
        // Simple integration until the full physics world arrives: gravity and velocity only.
        foreach (var b in _bodies)
        {
            if (b.bodyType != RigidbodyType2D.Dynamic || !b.gameObject.activeInHierarchy) continue;
            b.PendingVelocity += gravity * b.gravityScale * dt;
            b.transform.position += new Vector3(b.PendingVelocity * dt, 0);
        }
    }
}
