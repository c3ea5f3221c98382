/*
 * Owns the Jitter2 world of the current runtime and links it to colliders and rigidbodies. Require
 * creates the scene on demand, while Current only looks it up. Adding a component just lists it;
 * SyncToBodies, run before a step or a ray query, creates its body or shape. The map from shape
 * ids to colliders serves the filters, materials, notices and rays. During World.Step the
 * narrow-phase filter collects trigger pairs, and afterwards contacts and triggers are compared
 * with those of the step before to choose enter, stay or exit.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Physics;

/// <summary>
/// The Jitter2 world of the running engine. Around each fixed step it copies transforms into bodies (objects
/// moved by script, shapes rescaled, pending forces and moves), steps the world, copies dynamic bodies back
/// into their transforms and sends contact and trigger notices.
/// </summary>
internal sealed class PhysicsScene : IDisposable, IBroadPhaseFilter, INarrowPhaseFilter
{
    private static PhysicsScene? s_Current;

    private readonly EngineRuntime m_Runtime;
    private readonly IDisposable m_Hook;
    private readonly List<Collider> m_Colliders = new();
    private readonly List<Rigidbody> m_Rigidbodies = new();
    /// <summary>
    /// Holds kinematic bodies too: what counts is that a Rigidbody component owns the entry, not
    /// how the body moves.
    /// </summary>
    private readonly Dictionary<Rigidbody, BodyEntry> m_Dynamic = new();
    /// <summary>
    /// Colliders with no active Rigidbody on their object or above it; each gets a static body of
    /// its own.
    /// </summary>
    private readonly Dictionary<Collider, BodyEntry> m_Static = new();
    /// <summary>
    /// Jitter's callbacks and contacts give shapes or shape ids, so this must change with each
    /// AddShape and RemoveShape. A shape missing here passes the filters unseen and gets no
    /// notices.
    /// </summary>
    private readonly Dictionary<ulong, Collider> m_ByShape = new();
    private readonly INarrowPhaseFilter? m_PreviousNarrowPhase;
    private readonly HashSet<(Collider, Collider)> m_TriggerPairs = new();
    private readonly HashSet<(Collider, Collider)> m_PreviousTriggers = new();
    private Dictionary<(Collider, Collider), List<(Vector3 Point, Vector3 Normal)>> m_PreviousContacts = new();
    private Dictionary<(Collider, Collider), List<(Vector3 Point, Vector3 Normal)>> m_SpareContacts = new();
    /// <summary>
    /// Lists waiting for reuse. They are cleared before being pushed, so a popped list is empty.
    /// </summary>
    private readonly Stack<List<(Vector3, Vector3)>> m_PointLists = new();
    private readonly List<ICollisionHandler> m_CollisionReceivers = new();
    private readonly List<ITriggerHandler> m_TriggerReceivers = new();
    private readonly bool[,] m_IgnoreLayers = new bool[32, 32];

    static PhysicsScene()
    {
        // Registered once, when the type is first used. The callback ends the scene, and the next
        // Require builds a fresh one.
        StaticState.Register(() =>
        {
            s_Current?.Dispose();
            s_Current = null;
        });
    }

    private PhysicsScene(EngineRuntime runtime)
    {
        m_Runtime = runtime;
        World = new World();
        // Must be read before the next lines replace it: the narrow-phase filter below still
        // passes ordinary pairs on to it.
        m_PreviousNarrowPhase = World.NarrowPhaseFilter;
        World.BroadPhaseFilter = this;
        World.NarrowPhaseFilter = this;
        m_Hook = runtime.AddHook(FrameStage.FixedStep, Step);
    }

    public World World { get; }

    /// <summary>
    /// Gives null when the scene belongs to another runtime, so a component being disabled does not
    /// create a scene or touch a foreign one.
    /// </summary>
    public static PhysicsScene? Current =>
        s_Current is { } s && ReferenceEquals(s.m_Runtime, EngineRuntime.Current) ? s : null;

    public static PhysicsScene Require()
    {
        var runtime = EngineRuntime.Require();
        if (s_Current is { } s && ReferenceEquals(s.m_Runtime, runtime))
        {
            return s;
        }
        // A scene left from another runtime is ended first, which also takes its step hook away.
        s_Current?.Dispose();
        s_Current = new PhysicsScene(runtime);
        return s_Current;
    }

    /// <summary>
    /// Listed once however often it is added. The collider gets its owner and shape in the next
    /// SyncToBodies.
    /// </summary>
    public void Add(Collider c)
    {
        if (!m_Colliders.Contains(c))
        {
            m_Colliders.Add(c);
        }
    }

    public void Remove(Collider c)
    {
        m_Colliders.Remove(c);
        Detach(c);
    }

    public void Add(Rigidbody r)
    {
        if (!m_Rigidbodies.Contains(r))
        {
            m_Rigidbodies.Add(r);
        }
    }

    public void Remove(Rigidbody r)
    {
        m_Rigidbodies.Remove(r);
        if (m_Dynamic.Remove(r, out var entry))
        {
            // Iterates over a copy because Detach removes from entry.Colliders. The colliders stay
            // in m_Colliders, so the next sync gives them a new owner: a body further up, or a
            // static one.
            foreach (var c in entry.Colliders.ToArray())
            {
                Detach(c);
            }
            if (r.Entry is not null)
            {
                // Saves the last linear velocity in the component, from which a new body starts
                // when it is enabled again. It has to be read before World.Remove ends the body.
                r.Velocity = entry.Body.Velocity.ToNumerics();
            }
            r.Entry = null;
            World.Remove(entry.Body);
        }
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        // Written both ways round, so the broad-phase filter may look a pair up in either order.
        // Layers run from 0 to 31; others throw.
        m_IgnoreLayers[a, b] = ignore;
        m_IgnoreLayers[b, a] = ignore;
    }

    public bool GetIgnoreLayerCollision(int a, int b) => m_IgnoreLayers[a, b];

    /// <summary>One fixed step: transforms in, world step, transforms out, notices.</summary>
    public void Step()
    {
        // The order matters: script moves and forces must reach the bodies before the step, and
        // transforms must be updated before handlers run, so that handlers see the new positions.
        SyncToBodies(applyForces: true);
        // Cleared just before the step, because the narrow-phase filter fills it again during
        // World.Step.
        m_TriggerPairs.Clear();
        World.Step(Time.FixedDeltaTime, multiThread: false);
        SyncFromBodies();
        SendContacts();
        SendTriggers();
    }

    /// <summary>Brings bodies and shapes in line with the objects (also before queries).</summary>
    public void SyncToBodies(bool applyForces)
    {
        foreach (var r in m_Rigidbodies)
        {
            if (!m_Dynamic.ContainsKey(r))
            {
                var body = World.CreateRigidBody();
                var entry = new BodyEntry(body, r.Transform, r);
                body.Tag = entry;
                // r.Entry is still null here, so the getter returns the stored velocity. Once
                // Entry is set below, it reads from the body instead.
                body.Velocity = r.Velocity.ToJitter();
                body.AngularVelocity = r.AngularVelocity.ToJitter();
                body.BeginCollide += OnBeginCollide;
                // no drag, as a fresh body has none
                body.Damping = (0, 0);
                m_Dynamic[r] = entry;
                r.Entry = entry;
            }
        }
        // Runs after the bodies exist, because OwnerFor finds only rigidbodies that are already in
        // m_Dynamic.
        foreach (var c in m_Colliders)
        {
            var owner = OwnerFor(c);
            // With no rigidbody above, a collider is settled once it has a static owner; otherwise
            // its owner must be that very entry. A new collider has a null Owner and fails both
            // tests. One moved under a rigidbody still has its static owner, so it is detached and
            // handed over.
            var settled = owner is null ? c.Owner is { Rigidbody: null } : ReferenceEquals(owner, c.Owner);
            if (!settled)
            {
                // Also drops the shape, which was placed relative to the old owner; SyncEntry then
                // builds one for the new owner.
                Detach(c);
                owner ??= StaticEntryFor(c);
                owner.Colliders.Add(c);
                c.Owner = owner;
                owner.ShapesChanged = true;
            }
        }
        foreach (var entry in m_Dynamic.Values)
        {
            SyncEntry(entry, applyForces);
        }
        foreach (var entry in m_Static.Values)
        {
            SyncEntry(entry, applyForces);
        }
    }

    private BodyEntry? OwnerFor(Collider c)
    {
        // The nearest active rigidbody wins, starting at the collider's own object. A disabled one
        // is passed over and the search goes on upwards.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Rigidbody>() is { IsActiveAndEnabled: true } r && m_Dynamic.TryGetValue(r, out var entry))
            {
                return entry;
            }
        }
        return null;
    }

    private BodyEntry StaticEntryFor(Collider c)
    {
        if (!m_Static.TryGetValue(c, out var entry))
        {
            var body = World.CreateRigidBody();
            body.MotionType = MotionType.Static;
            entry = new BodyEntry(body, c.Transform, null);
            body.Tag = entry;
            m_Static[c] = entry;
        }
        return entry;
    }

    private void Detach(Collider c)
    {
        if (c.Owner is not { } owner)
        {
            return;
        }
        owner.Colliders.Remove(c);
        if (c.Shape is { } shape)
        {
            // The id leaves the map even when the body is no longer valid; only the call into
            // Jitter needs a live body.
            m_ByShape.Remove(shape.ShapeId);
            if (owner.Body.IsValid)
            {
                owner.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
        c.Shape = null;
        c.Owner = null;
        // Makes the next SyncEntry work out mass and inertia again without this shape.
        owner.ShapesChanged = true;
        // A static body exists for one collider only and goes with it. A rigidbody's body stays,
        // even with no shapes left.
        if (owner.Rigidbody is null && owner.Colliders.Count == 0 && m_Static.Remove(c))
        {
            World.Remove(owner.Body);
        }
    }

    private void SyncEntry(BodyEntry entry, bool applyForces)
    {
        var body = entry.Body;
        var t = entry.Transform;
        var r = entry.Rigidbody;
        if (r is not null)
        {
            body.MotionType = r.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            body.AffectedByGravity = r.UseGravity;
            body.EnableCcd = r.CollisionDetectionMode != CollisionDetectionMode.Discrete;
            var motion = MotionAxes.All;
            if ((r.Constraints & RigidbodyConstraints.FreezeRotationX) != 0) motion &= ~MotionAxes.AngularX;
            if ((r.Constraints & RigidbodyConstraints.FreezeRotationY) != 0) motion &= ~MotionAxes.AngularY;
            if ((r.Constraints & RigidbodyConstraints.FreezeRotationZ) != 0) motion &= ~MotionAxes.AngularZ;
            body.AllowedMotion = motion;
            // Pending moves go through the transform, so the comparison below sees a change and
            // carries it to the body.
            if (r.PendingPosition is { } p)
            {
                t.Position = p;
                r.PendingPosition = null;
            }
            if (r.PendingRotation is { } q)
            {
                t.Rotation = q;
                r.PendingRotation = null;
            }
        }
        var position = t.Position;
        var rotation = t.Rotation;
        // Compares with the values last exchanged with the body. After a step both sides match and
        // the body is left alone; if a script then sets y from 4.9 to 10, they differ, and the
        // body is put at 10 and woken. The first sync finds NaN in WrittenPosition, which equals
        // nothing, so it writes every time.
        if (position != entry.WrittenPosition || rotation != entry.WrittenRotation)
        {
            body.Position = position.ToJitter();
            body.Orientation = rotation.ToJitter();
            entry.WrittenPosition = position;
            entry.WrittenRotation = rotation;
            body.SetActivationState(true);
        }
        foreach (var c in entry.Colliders)
        {
            var key = c.KeyFor(t);
            // A shape is rebuilt only when its key has moved noticeably from the one it was built
            // with, so an unchanged collider keeps its shape and id.
            if (c.Shape is not null && key.Near(c.BuiltKey))
            {
                continue;
            }
            if (c.Shape is { } old)
            {
                m_ByShape.Remove(old.ShapeId);
                body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
            }
            var shape = c.BuildPlaced(key);
            // Preserve leaves mass and inertia as they are for each shape; they are set once
            // below, when all shapes are in place.
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            m_ByShape[shape.ShapeId] = c;
            c.Shape = shape;
            c.BuiltKey = key;
            entry.ShapesChanged = true;
        }
        if (entry.Colliders.Count > 0)
        {
            // new contacts start from the bodies' values; the pair's average is set once the contact exists
            body.Friction = entry.Colliders[0].EffectiveMaterial.DynamicFriction;
            var bounciness = 0f;
            // Takes the largest value: colliders of 0.2 and 0.6 give the body 0.6.
            foreach (var c in entry.Colliders)
            {
                bounciness = MathF.Max(bounciness, c.EffectiveMaterial.Bounciness);
            }
            body.Restitution = bounciness;
        }
        if (r is not null)
        {
            // BuiltMass starts at 0 and Mass is above 0, so the first sync passes this test even
            // without shapes.
            if (entry.ShapesChanged || entry.BuiltMass != r.Mass)
            {
                if (body.Shapes.Count > 0)
                {
                    body.SetMassInertia(r.Mass);
                }
                else
                {
                    // With no shapes there is no volume to derive inertia from, so it is built
                    // from the mass alone.
                    var inertia = new JSymmetricMatrix(r.Mass, 0, 0, r.Mass, 0, r.Mass);
                    body.SetMassInertia(inertia, r.Mass);
                }
                entry.BuiltMass = r.Mass;
            }
            // Ray queries pass false, so forces wait for the next real step and are not used up by
            // a query.
            if (applyForces && !r.IsKinematic)
            {
                // An acceleration is spread over the step, a velocity change counts in full. With
                // a step of 0.02 s, acceleration 10 and change 1 add 0.2 + 1 = 1.2.
                var v = body.Velocity.ToNumerics() + r.PendingVelocityChange + r.PendingAcceleration * Time.FixedDeltaTime;
                if (r.PendingVelocityChange != Vector3.Zero || r.PendingAcceleration != Vector3.Zero)
                {
                    body.Velocity = v.ToJitter();
                    // A sleeping body would not move on its new velocity, so it is woken.
                    body.SetActivationState(true);
                }
                r.PendingVelocityChange = Vector3.Zero;
                r.PendingAcceleration = Vector3.Zero;
            }
        }
        entry.ShapesChanged = false;
    }

    private void SyncFromBodies()
    {
        foreach (var entry in m_Dynamic.Values)
        {
            // Kinematic bodies are left out because their transform leads and the body follows.
            if (entry.Rigidbody is { IsKinematic: false })
            {
                var position = entry.Body.Position.ToNumerics();
                var rotation = entry.Body.Orientation.ToNumerics();
                entry.Transform.Position = position;
                entry.Transform.Rotation = rotation;
                // Read back from the transform, not taken from the body, because SyncEntry
                // compares exactly with what the transform returns. A rounding difference would
                // otherwise look like a move by script.
                entry.WrittenPosition = entry.Transform.Position;
                entry.WrittenRotation = entry.Transform.Rotation;
            }
        }
    }

    // ---- contacts

    private void OnBeginCollide(Arbiter arbiter) => ApplyMaterials(arbiter);

    /// <summary>
    /// Replaces the body-wide values with the mean of the two colliders: frictions 0.4 and 0.8 give
    /// 0.6. It runs when a contact begins and again after each step, so a changed material also
    /// reaches contacts that last.
    /// </summary>
    private void ApplyMaterials(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (m_ByShape.TryGetValue(data.Key.Key1, out var a) && m_ByShape.TryGetValue(data.Key.Key2, out var b))
        {
            var ma = a.EffectiveMaterial;
            var mb = b.EffectiveMaterial;
            data.Friction = (ma.DynamicFriction + mb.DynamicFriction) * 0.5f;
            data.Restitution = (ma.Bounciness + mb.Bounciness) * 0.5f;
        }
    }

    /// <summary>
    /// Gathers the touching pairs first and sends notices afterwards, so a handler that adds or
    /// removes bodies does not disturb the walk over bodies and contacts.
    /// </summary>
    private void SendContacts()
    {
        // two buffers swap each step, and point lists are reused, so a resting pile makes no garbage
        var current = m_SpareContacts;
        foreach (var entry in m_Dynamic.Values)
        {
            foreach (var arbiter in entry.Body.Contacts)
            {
                ApplyMaterials(arbiter);
                ref var data = ref arbiter.Handle.Data;
                // An arbiter may exist without any contact point in use; such a pair does not
                // count as touching.
                if ((data.UsageMask & ContactData.MaskContactAll) == 0
                    || !m_ByShape.TryGetValue(data.Key.Key1, out var a) || !m_ByShape.TryGetValue(data.Key.Key2, out var b))
                {
                    continue;
                }
                var pair = Order(a, b);
                // A contact between two rigidbodies turns up under both bodies; the second
                // sighting is skipped.
                if (current.ContainsKey(pair))
                {
                    continue;
                }
                var points = m_PointLists.Count > 0 ? m_PointLists.Pop() : new List<(Vector3, Vector3)>(4);
                var origin = arbiter.Body1.Position.ToNumerics();
                // the pair is kept in a fixed order; normals are stored as seen by its first collider
                var flip = !ReferenceEquals(pair.Item1, a);
                var usage = data.UsageMask;
                TakeContact(points, usage, ContactData.MaskContact0, data.Contact0, origin, flip);
                TakeContact(points, usage, ContactData.MaskContact1, data.Contact1, origin, flip);
                TakeContact(points, usage, ContactData.MaskContact2, data.Contact2, origin, flip);
                TakeContact(points, usage, ContactData.MaskContact3, data.Contact3, origin, flip);
                current[pair] = points;
            }
        }
        foreach (var (pair, points) in current)
        {
            // Phase 0 is enter, 1 is stay and 2 is exit, here and in SendTrigger.
            var phase = m_PreviousContacts.ContainsKey(pair) ? 1 : 0;
            SendCollision(pair.Item1, pair.Item2, points, 1, phase);
            SendCollision(pair.Item2, pair.Item1, points, -1, phase);
        }
        foreach (var (pair, points) in m_PreviousContacts)
        {
            if (!current.ContainsKey(pair))
            {
                // An exit notice carries no contact points: those in the list belong to the step
                // before.
                points.Clear();
                SendCollision(pair.Item1, pair.Item2, points, 1, 2);
                SendCollision(pair.Item2, pair.Item1, points, -1, 2);
            }
            points.Clear();
            m_PointLists.Push(points);
        }
        // The old dictionary, now empty, becomes the spare, and this step's pairs become the ones
        // to compare with next time. Its lists were already returned to the pool above.
        m_PreviousContacts.Clear();
        m_SpareContacts = m_PreviousContacts;
        m_PreviousContacts = current;
    }

    /// <summary>
    /// Adds one of the four contact slots if its bit is set. The stored point is relative to body
    /// 1: with the body at y 5 and an offset of -0.5, the world point is at y 4.5.
    /// </summary>
    private static void TakeContact(List<(Vector3, Vector3)> into, uint usage, uint mask, in ContactData.Contact contact,
        Vector3 origin, bool flip)
    {
        if ((usage & mask) != 0)
        {
            var n = contact.Normal.ToNumerics();
            into.Add((origin + contact.RelativePosition1.ToNumerics(), flip ? n : -n));
        }
    }

    /// <summary>
    /// Gives one key for a pair whichever way round it comes: ids 7 and 3 are kept as (3, 7).
    /// Without it the same touch could look like a new pair in the next step.
    /// </summary>
    private static (Collider, Collider) Order(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    /// <summary>
    /// Sign is 1 for the pair's first collider and -1 for the second, which sees the normals
    /// reversed.
    /// </summary>
    private void SendCollision(Collider self, Collider other, List<(Vector3 Point, Vector3 Normal)> points, float sign, int phase)
    {
        // A handler called earlier in the same round may have destroyed either collider.
        if (self.IsDestroyed || other.IsDestroyed)
        {
            return;
        }
        CollectReceivers<ICollisionHandler>(self, m_CollisionReceivers);
        // Leaves before the contact array is allocated when nobody listens.
        if (m_CollisionReceivers.Count == 0)
        {
            return;
        }
        var contacts = new ContactPoint[points.Count];
        for (var i = 0; i < contacts.Length; i++)
        {
            contacts[i] = new ContactPoint(points[i].Point, points[i].Normal * sign, self, other);
        }
        var collision = new Collision(other, contacts);
        // The receiver list is a shared field, so the loop runs over a copy. Each call has its own
        // try, so one failing handler does not keep the others from their notice.
        foreach (var handler in m_CollisionReceivers.ToArray())
        {
            try
            {
                switch (phase)
                {
                    case 0: handler.OnCollisionEnter(collision); break;
                    case 1: handler.OnCollisionStay(collision); break;
                    default: handler.OnCollisionExit(collision); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{handler.GetType().Name} collision notice on '{self.Name}'");
            }
        }
    }

    private void SendTriggers()
    {
        foreach (var pair in m_TriggerPairs)
        {
            var stay = m_PreviousTriggers.Contains(pair);
            SendTrigger(pair.Item1, pair.Item2, stay ? 1 : 0);
            SendTrigger(pair.Item2, pair.Item1, stay ? 1 : 0);
        }
        // Pairs of the last step that were not recorded in this one have parted.
        foreach (var pair in m_PreviousTriggers)
        {
            if (!m_TriggerPairs.Contains(pair))
            {
                SendTrigger(pair.Item1, pair.Item2, 2);
                SendTrigger(pair.Item2, pair.Item1, 2);
            }
        }
        m_PreviousTriggers.Clear();
        // Copies the pairs instead of swapping sets, as m_TriggerPairs is cleared at the next step
        // anyway.
        m_PreviousTriggers.UnionWith(m_TriggerPairs);
    }

    private void SendTrigger(Collider self, Collider other, int phase)
    {
        if (self.IsDestroyed || other.IsDestroyed)
        {
            return;
        }
        CollectReceivers<ITriggerHandler>(self, m_TriggerReceivers);
        foreach (var handler in m_TriggerReceivers.ToArray())
        {
            try
            {
                switch (phase)
                {
                    case 0: handler.OnTriggerEnter(other); break;
                    case 1: handler.OnTriggerStay(other); break;
                    default: handler.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{handler.GetType().Name} trigger notice on '{self.Name}'");
            }
        }
    }

    /// <summary>The live behaviours of the collider's object, and of its body's object when that is another, that take a notice.</summary>
    private static void CollectReceivers<T>(Collider self, List<T> into) where T : class
    {
        into.Clear();
        Collect(self.GameObject, into);
        if (self.AttachedRigidbody is { } r && !ReferenceEquals(r.GameObject, self.GameObject))
        {
            Collect(r.GameObject, into);
        }
    }

    private static void Collect<T>(GameObject go, List<T> into) where T : class
    {
        foreach (var component in go.ComponentList)
        {
            if (component is T handler && component is Behaviour { IsActiveAndEnabled: true })
            {
                into.Add(handler);
            }
        }
    }

    // ---- filters (called inside the world step, on this thread)

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Shapes that belong to no listed collider are let through.
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb
            || !m_ByShape.TryGetValue(sa.ShapeId, out var a) || !m_ByShape.TryGetValue(sb.ShapeId, out var b))
        {
            return true;
        }
        // Colliders of one body move together and must not push each other apart.
        if (ReferenceEquals(a.Owner, b.Owner))
        {
            return false;
        }
        // A pair stopped here does not reach the narrow phase, so ignored layers give no trigger
        // notices either.
        return !m_IgnoreLayers[a.GameObject.Layer, b.GameObject.Layer];
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        if (m_ByShape.TryGetValue(shapeA.ShapeId, out var a) && m_ByShape.TryGetValue(shapeB.ShapeId, out var b)
            && (a.IsTrigger || b.IsTrigger))
        {
            // A negative penetration means the shapes are still apart; 0 counts as touching.
            if (penetration >= 0)
            {
                m_TriggerPairs.Add(Order(a, b));
            }
            // Refusing the pair keeps Jitter from making a contact, so things pass through a
            // trigger.
            return false;
        }
        return m_PreviousNarrowPhase?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    // ---- queries

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        // The limit is on the squared length, so directions shorter than 1e-6 are refused, since
        // they cannot be normalized reliably. An infinite maxDistance is allowed.
        if (!Finite(origin) || !Finite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance) || maxDistance < 0)
        {
            return false;
        }
        SyncToBodies(applyForces: false);
        // With unit length, the lambda that comes back is the distance in world units.
        var dir = Vector3.Normalize(direction);
        // Runs for each candidate, so a refused collider does not hide what lies behind it.
        // Colliders around the origin are skipped, letting a ray start inside its own object.
        bool Pre(IDynamicTreeProxy proxy) =>
            proxy is RigidBodyShape s && m_ByShape.TryGetValue(s.ShapeId, out var c)
            && c.IsActiveAndEnabled && !c.IsTrigger && LayerMask.Contains(layerMask, c.GameObject.Layer) && !c.Contains(origin);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
        {
            found = World.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), Pre, null, out proxy, out normal, out lambda);
        }
        else
        {
            found = World.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, Pre, null, out proxy, out normal, out lambda);
        }
        if (!found || proxy is not RigidBodyShape shape || !m_ByShape.TryGetValue(shape.ShapeId, out var collider) || lambda > maxDistance)
        {
            return false;
        }
        var n = normal.ToNumerics();
        // When no usable normal comes back, the hit faces the ray: a ray along +X gets (-1, 0, 0).
        hit = new RaycastHit(origin + dir * lambda, n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir, lambda, collider);
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public void Dispose()
    {
        // Goes first, so that no further step can run on a disposed world.
        m_Hook.Dispose();
        foreach (var r in m_Rigidbodies)
        {
            // Without an entry, the rigidbody answers from its stored velocities and no longer
            // touches the disposed world.
            r.Entry = null;
        }
        foreach (var c in m_Colliders)
        {
            c.Owner = null;
            c.Shape = null;
        }
        World.Dispose();
        if (ReferenceEquals(s_Current, this))
        {
            s_Current = null;
        }
    }

    /// <summary>One Jitter body with the colliders that move with it.</summary>
    internal sealed class BodyEntry(RigidBody body, Transform transform, Rigidbody? rigidbody)
    {
        public RigidBody Body { get; } = body;
        public Transform Transform { get; } = transform;
        public Rigidbody? Rigidbody { get; } = rigidbody;
        public List<Collider> Colliders { get; } = new();
        /// <summary>
        /// NaN differs from every position, which forces the first write to the body.
        /// </summary>
        public Vector3 WrittenPosition = new(float.NaN);
        public Quaternion WrittenRotation;
        public bool ShapesChanged;
        public float BuiltMass;
    }
}
