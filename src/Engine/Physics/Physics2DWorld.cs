using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using Collision = nkast.Aether.Physics2D.Collision.Collision;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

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
/// The 2D physics world (Aether.Physics2D underneath), stepped once per fixed step. Scenes that use
/// physics switch it on; the puzzle board only uses colliders for pointer hits and leaves it off, and
/// then registering a collider costs a set insert and nothing more: the solver's bodies are made only
/// once a scene turns the world on.
///
/// One solver body stands for each object with a collider or a rigidbody: dynamic or kinematic as the
/// rigidbody says, static for colliders without one. Before each step the world takes over what code
/// changed (the object moved or turned by hand, a velocity set, a collider switched off or resized);
/// after it, moving bodies write their pose back to their objects, and the contacts that began during
/// the step reach the behaviours of both objects: OnCollisionEnter2D for two solid colliders,
/// OnTriggerEnter2D when either is a trigger.
/// </summary>
public sealed class Physics2DWorld
{
    private static readonly Vector2 DefaultGravity = new(0, -9.81f);

    private readonly GameRuntime _rt;
    private readonly HashSet<Collider2D> _colliders = new();
    private readonly HashSet<Rigidbody2D> _rigidbodies = new();

    // Only while the solver world exists.
    private AetherWorld? _world;
    private readonly Dictionary<GameObject, BodyLink> _links = new();
    private readonly List<BodyLink> _linkList = new();
    private readonly HashSet<GameObject> _dirty = new();
    private readonly List<GameObject> _dirtyScratch = new();
    private readonly List<(AetherFixture A, AetherFixture B)> _begins = new();
    // Sized for a busy scene up front, so a new overlap in play does not grow them.
    private HashSet<(Collider2D, Collider2D)> _kinematicOverlaps = new(64);
    private HashSet<(Collider2D, Collider2D)> _kinematicScratch = new(64);
    private readonly List<AetherFixture> _query = new();
    private readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate _queryCallback;

    static Physics2DWorld()
    {
        // Nothing in our scenes moves fast enough to pass through a collider between two steps (the
        // quickest shot travels a fifth of a unit a step against colliders half a unit thick or more),
        // and the library's sweep makes garbage on every step a body spends near another one.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    internal Physics2DWorld(GameRuntime rt)
    {
        _rt = rt;
        _queryCallback = f => { _query.Add(f); return true; };
    }

    /// <summary>Off unless a scene asks for it; a new scene starts with it off again.</summary>
    public bool enabled;

    public Vector2 gravity = DefaultGravity;

    /// <summary>Solver bodies in the world (zero until a scene turns physics on).</summary>
    public int BodyCount => _linkList.Count;

    // ------------------------------------------------------------ registration

    internal void Add(Rigidbody2D b)
    {
        _rigidbodies.Add(b);
        if (_world != null) _dirty.Add(b.gameObject);
    }

    internal void Remove(Rigidbody2D b)
    {
        _rigidbodies.Remove(b);
        if (_world == null) return;
        // The solver body goes at once so nothing more is reported for it; whatever colliders remain
        // are rebuilt as a static body at the next step.
        if (_links.TryGetValue(b.gameObject, out var link) && link.Rigidbody == b)
        {
            var v = link.Body.LinearVelocity;
            b.PendingVelocity = new Vector2(v.X, v.Y);
            DropLink(link);
        }
        b.PhysicsHandle = null;
        _dirty.Add(b.gameObject);
    }

    internal void Add(Collider2D c)
    {
        _colliders.Add(c);
        if (_world != null) _dirty.Add(c.gameObject);
    }

    internal void Remove(Collider2D c)
    {
        _colliders.Remove(c);
        if (_world == null) return;
        if (c.PhysicsHandle is ColliderLink cl)
        {
            if (cl.Fixture != null) cl.Owner.Body.Remove(cl.Fixture);
            cl.Fixture = null;
            cl.Owner.Colliders.Remove(cl);
        }
        c.PhysicsHandle = null;
        _dirty.Add(c.gameObject);
    }

    /// <summary>A scene is being replaced: the next one starts with physics off and default gravity.</summary>
    internal void ResetForScene()
    {
        enabled = false;
        gravity = DefaultGravity;
        if (_world == null) return;
        foreach (var link in _linkList)
        {
            if (link.Rigidbody != null) link.Rigidbody.PhysicsHandle = null;
            foreach (var cl in link.Colliders) cl.Collider.PhysicsHandle = null;
        }
        _linkList.Clear();
        _links.Clear();
        _dirty.Clear();
        _begins.Clear();
        _kinematicOverlaps.Clear();
        _world = null;
    }

    /// <summary>
    /// An object hidden for reuse leaves the solver at once, not at the next step: shown again before
    /// that step it would keep its old contacts and never hear a new one begin.
    /// </summary>
    internal void TakeOut(GameObject o)
    {
        if (_world != null && _links.TryGetValue(o, out var link) && link.Body.Enabled) link.Body.Enabled = false;
        for (int i = 0; i < o.Children.Count; i++) TakeOut(o.Children[i]);
    }

    // ------------------------------------------------------------ velocity

    internal Vector2 GetVelocity(Rigidbody2D b)
    {
        if (b.PhysicsHandle is BodyLink link && !b.VelocityDirty)
        {
            var v = link.Body.LinearVelocity;
            return new Vector2(v.X, v.Y);
        }
        return b.PendingVelocity;
    }

    internal void SetVelocity(Rigidbody2D b, Vector2 v)
    {
        b.PendingVelocity = v;
        if (b.PhysicsHandle is BodyLink link)
        {
            link.Body.LinearVelocity = new AVec(v.X, v.Y);
            link.Body.Awake = true;
            b.VelocityDirty = false;
        }
        else b.VelocityDirty = true;
    }

    // ------------------------------------------------------------ stepping

    internal void Step(float dt)
    {
        if (!enabled || dt <= 0) return;
        if (_world == null) CreateWorld();
        var world = _world!;
        RebuildDirty();

        for (int i = 0; i < _linkList.Count; i++) PushToBody(_linkList[i]);
        world.Gravity = new AVec(gravity.X, gravity.Y);
        _begins.Clear();
        world.Step(dt);
        for (int i = 0; i < _linkList.Count; i++) PullFromBody(_linkList[i]);

        DeliverBegins();
        FindKinematicOverlaps();
    }

    private void CreateWorld()
    {
        var world = new AetherWorld(new AVec(gravity.X, gravity.Y));
        // One thread: the game's callbacks must all run on the main thread.
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.PreSolve = OnPreSolve;
        _world = world;
        foreach (var c in _colliders) _dirty.Add(c.gameObject);
        foreach (var b in _rigidbodies) _dirty.Add(b.gameObject);
    }

    private bool OnBeginContact(AetherContact contact)
    {
        // Called inside the solver: only note the pair, the game hears of it after the step.
        _begins.Add((contact.FixtureA, contact.FixtureB));
        return true;
    }

    /// <summary>
    /// Triggers are plain fixtures whose contacts are switched off before every solve, so they
    /// report their overlaps without pushing. Sensor fixtures would do the same, but the solver tests
    /// sensors with a routine that makes garbage at every step; this way no step makes any.
    /// </summary>
    private static void OnPreSolve(AetherContact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if (IsTrigger(contact.FixtureA) || IsTrigger(contact.FixtureB)) contact.Enabled = false;
    }

    private static bool IsTrigger(AetherFixture f) => f.Tag is Collider2D c && c.isTrigger;

    private void RebuildDirty()
    {
        if (_dirty.Count == 0) return;
        _dirtyScratch.Clear();
        _dirtyScratch.AddRange(_dirty);
        _dirty.Clear();
        foreach (var go in _dirtyScratch) Rebuild(go);
    }

    /// <summary>Make the object's solver body match its registered rigidbody and colliders.</summary>
    private void Rebuild(GameObject go)
    {
        if (_links.TryGetValue(go, out var old)) DropLink(old);
        if (go.destroyed) return;

        Rigidbody2D? rb = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody2D r && _rigidbodies.Contains(r)) { rb = r; break; }
        bool anyCollider = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && _colliders.Contains(c)) { anyCollider = true; break; }
        if (rb == null && !anyCollider) return;

        var pos = go.transform.position;
        float rot = go.transform.rotationZ * MathF.PI / 180f;
        var body = _world!.CreateBody(new AVec(pos.X, pos.Y), rot, ToAether(rb?.bodyType ?? RigidbodyType2D.Static));
        var link = new BodyLink(go, body, rb);
        body.Tag = link;
        body.IgnoreGravity = true; // gravity is applied per body so its scale counts
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && _colliders.Contains(c))
            {
                var cl = new ColliderLink(c, link);
                c.PhysicsHandle = cl;
                link.Colliders.Add(cl);
                BuildFixture(cl);
            }
        if (rb != null)
        {
            rb.PhysicsHandle = link;
            ApplyBodySettings(link);
            body.LinearVelocity = new AVec(rb.PendingVelocity.X, rb.PendingVelocity.Y);
            rb.VelocityDirty = false;
        }
        link.RememberPose();
        _links[go] = link;
        _linkList.Add(link);
    }

    private void DropLink(BodyLink link)
    {
        _world!.Remove(link.Body);
        _links.Remove(link.Object);
        _linkList.Remove(link);
        if (link.Rigidbody != null && link.Rigidbody.PhysicsHandle == link) link.Rigidbody.PhysicsHandle = null;
        foreach (var cl in link.Colliders)
        {
            cl.Fixture = null;
            if (cl.Collider.PhysicsHandle == cl) cl.Collider.PhysicsHandle = null;
        }
    }

    private static AetherBodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Dynamic => AetherBodyType.Dynamic,
        RigidbodyType2D.Kinematic => AetherBodyType.Kinematic,
        _ => AetherBodyType.Static,
    };

    private static void ApplyBodySettings(BodyLink link)
    {
        var rb = link.Rigidbody!;
        var type = ToAether(rb.bodyType);
        if (link.Body.BodyType != type) link.Body.BodyType = type;
        link.Body.FixedRotation = rb.freezeRotation;
        if (type == AetherBodyType.Dynamic && rb.mass > 0 && link.Body.Mass != rb.mass) link.Body.Mass = rb.mass;
        link.Type = rb.bodyType;
        link.Mass = rb.mass;
        link.FreezeRotation = rb.freezeRotation;
    }

    private static void BuildFixture(ColliderLink cl)
    {
        var c = cl.Collider;
        cl.Key = ShapeKey.Of(c);
        cl.Enabled = c.enabled;
        if (!c.enabled) return;
        var body = cl.Owner.Body;
        var s = c.transform.lossyScale;
        var off = new AVec(c.offset.X * s.X, c.offset.Y * s.Y);
        AetherFixture f;
        switch (c)
        {
            case BoxCollider2D box:
                f = body.CreateRectangle(MathF.Max(MathF.Abs(box.size.X * s.X), 0.001f), MathF.Max(MathF.Abs(box.size.Y * s.Y), 0.001f), 1f, off);
                break;
            case CircleCollider2D circle:
                f = body.CreateCircle(MathF.Max(circle.WorldRadius, 0.001f), 1f, off);
                break;
            default:
                return;
        }
        f.Friction = c.friction;
        f.Restitution = c.bounciness;
        f.Tag = c;
        cl.Fixture = f;
        // Fixtures reset the mass from their density; the rigidbody's own mass wins.
        var rb = cl.Owner.Rigidbody;
        if (rb != null && body.BodyType == AetherBodyType.Dynamic && rb.mass > 0) body.Mass = rb.mass;
    }

    /// <summary>Hand what code changed since the last step to the solver.</summary>
    private void PushToBody(BodyLink link)
    {
        var go = link.Object;
        var body = link.Body;
        bool active = go.activeInHierarchy;
        if (body.Enabled != active) body.Enabled = active;
        if (!active) return;

        for (int i = 0; i < link.Colliders.Count; i++)
        {
            var cl = link.Colliders[i];
            var c = cl.Collider;
            if (cl.Enabled != c.enabled || !cl.Key.Equals(ShapeKey.Of(c)))
            {
                if (cl.Fixture != null) body.Remove(cl.Fixture);
                cl.Fixture = null;
                BuildFixture(cl);
            }
            else if (cl.Fixture != null)
            {
                if (cl.Fixture.Friction != c.friction) cl.Fixture.Friction = c.friction;
                if (cl.Fixture.Restitution != c.bounciness) cl.Fixture.Restitution = c.bounciness;
            }
        }

        var rb = link.Rigidbody;
        if (rb != null)
        {
            if (rb.bodyType != link.Type || rb.mass != link.Mass || rb.freezeRotation != link.FreezeRotation) ApplyBodySettings(link);
            if (rb.VelocityDirty)
            {
                body.LinearVelocity = new AVec(rb.PendingVelocity.X, rb.PendingVelocity.Y);
                rb.VelocityDirty = false;
            }
        }

        // The object moved or turned by code: the body follows. A dynamic body is not carried by a
        // moving parent (the solver owns its motion); static and kinematic ones are.
        var t = go.transform;
        bool movedByCode = t.localPosition != link.LastLocal || t.localEulerAngles.Z != link.LastLocalRotation;
        bool carried = link.Type != RigidbodyType2D.Dynamic || rb == null;
        if (movedByCode || (carried && (t.position.XY() != link.LastWorld || t.rotationZ != link.LastWorldRotation)))
        {
            var p = t.position;
            body.SetTransform(new AVec(p.X, p.Y), t.rotationZ * MathF.PI / 180f);
            body.Awake = true;
            link.RememberPose();
        }

        if (rb != null && body.BodyType == AetherBodyType.Dynamic && rb.gravityScale != 0)
        {
            var g = gravity * rb.gravityScale * body.Mass;
            body.ApplyForce(new AVec(g.X, g.Y));
        }
    }

    /// <summary>Moving bodies write their pose back to their objects.</summary>
    private static void PullFromBody(BodyLink link)
    {
        var body = link.Body;
        if (!body.Enabled || body.BodyType == AetherBodyType.Static) return;
        var t = link.Object.transform;
        var p = body.Position;
        var before = t.position;
        t.position = new Vector3(p.X, p.Y, before.Z);
        if (!body.FixedRotation) t.rotationZ = body.Rotation * 180f / MathF.PI;
        link.RememberPose();
    }

    // ------------------------------------------------------------ contacts

    private void DeliverBegins()
    {
        for (int i = 0; i < _begins.Count; i++)
        {
            var (fa, fb) = _begins[i];
            if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) continue;
            Deliver(a, b, fa.Body, fb.Body);
        }
        _begins.Clear();
    }

    private void Deliver(Collider2D a, Collider2D b, AetherBody? bodyA, AetherBody? bodyB)
    {
        // A collider switched off or an object destroyed by an earlier callback of this step hears nothing more.
        if (!a.IsLive || !b.IsLive) return;
        if (a.isTrigger || b.isTrigger)
        {
            SendTrigger(a.gameObject, b);
            SendTrigger(b.gameObject, a);
            return;
        }
        var va = bodyA?.LinearVelocity ?? default;
        var vb = bodyB?.LinearVelocity ?? default;
        var rel = new Vector2(vb.X - va.X, vb.Y - va.Y);
        SendCollision(a.gameObject, _collision.Set(b, a, rel));
        SendCollision(b.gameObject, _collision.Set(a, b, -rel));
    }

    private void SendTrigger(GameObject target, Collider2D other)
    {
        if (target.destroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour beh || !beh.isActiveAndEnabled) continue;
            try { beh.OnTriggerEnter2D(other); }
            catch (Exception e) { _rt.ReportException(e, $"OnTriggerEnter2D of {beh.GetType().Name} on '{target.name}'"); }
        }
    }

    private void SendCollision(GameObject target, Collision2D collision)
    {
        if (target.destroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour beh || !beh.isActiveAndEnabled) continue;
            try { beh.OnCollisionEnter2D(collision); }
            catch (Exception e) { _rt.ReportException(e, $"OnCollisionEnter2D of {beh.GetType().Name} on '{target.name}'"); }
        }
    }

    /// <summary>
    /// The solver only pairs bodies when one of them is dynamic. A kinematic trigger (a bound that
    /// moves with the camera) must still hear of the static colliders it sweeps over, so those
    /// overlaps are found here and reported when they begin.
    /// </summary>
    private void FindKinematicOverlaps()
    {
        var current = _kinematicScratch;
        current.Clear();
        for (int i = 0; i < _linkList.Count; i++)
        {
            var link = _linkList[i];
            if (link.Body.BodyType != AetherBodyType.Kinematic || !link.Body.Enabled) continue;
            link.Body.GetTransform(out var xfA);
            for (int j = 0; j < link.Colliders.Count; j++)
            {
                var fa = link.Colliders[j].Fixture;
                if (fa == null) continue;
                fa.Shape.ComputeAABB(out var box, ref xfA, 0); // the fixture's own box can lag a teleported body
                _query.Clear();
                _world!.QueryAABB(_queryCallback, ref box);
                for (int k = 0; k < _query.Count; k++)
                {
                    var fb = _query[k];
                    var other = fb.Body;
                    if (other == link.Body || other.BodyType == AetherBodyType.Dynamic || !other.Enabled) continue;
                    if (!IsTrigger(fa) && !IsTrigger(fb)) continue;
                    if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) continue;
                    // Two kinematic bodies meet twice in this loop; keep one order.
                    if (other.BodyType == AetherBodyType.Kinematic && ca.GetHashCode() > cb.GetHashCode()) continue;
                    other.GetTransform(out var xfB);
                    if (!Overlap(fa.Shape, ref xfA, fb.Shape, ref xfB)) continue;
                    current.Add((ca, cb));
                }
            }
        }
        // Report after the search so callbacks that destroy or move things cannot disturb it.
        foreach (var pair in current)
            if (!_kinematicOverlaps.Contains(pair)) Deliver(pair.Item1, pair.Item2, null, null);
        (_kinematicOverlaps, _kinematicScratch) = (current, _kinematicOverlaps);
    }

    private nkast.Aether.Physics2D.Collision.Manifold _manifold;
    // The one contact record every collision callback is handed (see Collision2D).
    private readonly Collision2D _collision = new(null!, null!, default);

    /// <summary>
    /// Whether two shapes touch, through the solver's own contact routines (the library's overlap
    /// test makes garbage on every call; these make none).
    /// </summary>
    private bool Overlap(Shape a, ref AetherTransform xa, Shape b, ref AetherTransform xb)
    {
        switch (a, b)
        {
            case (PolygonShape pa, PolygonShape pb): Collision.CollidePolygons(ref _manifold, pa, ref xa, pb, ref xb); break;
            case (PolygonShape pa, CircleShape cb): Collision.CollidePolygonAndCircle(ref _manifold, pa, ref xa, cb, ref xb); break;
            case (CircleShape ca, PolygonShape pb): Collision.CollidePolygonAndCircle(ref _manifold, pb, ref xb, ca, ref xa); break;
            case (CircleShape ca, CircleShape cb): Collision.CollideCircles(ref _manifold, ca, ref xa, cb, ref xb); break;
            default: return Collision.TestOverlap(a, 0, b, 0, ref xa, ref xb);
        }
        return _manifold.PointCount > 0;
    }

    // ------------------------------------------------------------ bookkeeping

    private sealed class BodyLink
    {
        public BodyLink(GameObject obj, AetherBody body, Rigidbody2D? rb)
        {
            Object = obj;
            Body = body;
            Rigidbody = rb;
            Type = rb?.bodyType ?? RigidbodyType2D.Static;
            Mass = rb?.mass ?? 0;
            FreezeRotation = rb?.freezeRotation ?? true;
        }

        public readonly GameObject Object;
        public readonly AetherBody Body;
        public readonly Rigidbody2D? Rigidbody;
        public readonly List<ColliderLink> Colliders = new(1);
        public RigidbodyType2D Type;
        public float Mass;
        public bool FreezeRotation;
        public Vector3 LastLocal;
        public float LastLocalRotation;
        public Vector2 LastWorld;
        public float LastWorldRotation;

        public void RememberPose()
        {
            var t = Object.transform;
            LastLocal = t.localPosition;
            LastLocalRotation = t.localEulerAngles.Z;
            LastWorld = t.position.XY();
            LastWorldRotation = t.rotationZ;
        }
    }

    private sealed class ColliderLink
    {
        public ColliderLink(Collider2D c, BodyLink owner) { Collider = c; Owner = owner; }
        public readonly Collider2D Collider;
        public readonly BodyLink Owner;
        public AetherFixture? Fixture;
        public ShapeKey Key;
        public bool Enabled;
    }

    /// <summary>What a fixture was built from; a change means the fixture is built again.</summary>
    private readonly record struct ShapeKey(Vector2 Size, float Radius, Vector2 Offset, Vector3 Scale)
    {
        public static ShapeKey Of(Collider2D c) => c switch
        {
            BoxCollider2D b => new ShapeKey(b.size, 0, c.offset, c.transform.lossyScale),
            CircleCollider2D r => new ShapeKey(default, r.radius, c.offset, c.transform.lossyScale),
            _ => new ShapeKey(default, 0, c.offset, c.transform.lossyScale),
        };
    }
}
