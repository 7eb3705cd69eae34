// The rigid-body simulation of one stage: Jitter2 inside, world units outside.
//
// A step does, in order: switch continuous collision detection per awake body by its speed (on only while it is
// fast enough to pass through a coin in a step, never under the playfield: see PhysicsSettings), run Jitter's step (on its worker
// threads when many bodies are awake), then turn Jitter's contact pairs into ContactBegin events. Jitter raises
// its begin event for predicted contacts too, before the bodies meet; a pair is reported here only once one of
// its contact points is real (valid and not apart), and again only after the pair has separated. Removals asked
// for during a step wait for its end. Steady-state steps allocate nothing: every list is kept and reused.

using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
// The engine has its own World; this is Jitter's.
using JitterWorld = Jitter2.World;

namespace CoinPusher.Engine.Physics;

public sealed class RigidBodySimulation : IDisposable
{
    private readonly JitterWorld world;
    private readonly PhysicsSettings settings;
    private readonly List<PhysicsBody> bodies = [];
    private readonly List<PhysicsBody> pendingRemovals = [];
    private readonly List<ContactBegin> begun = [];
    private readonly Action<Arbiter> onBeginCollide;
    private readonly Action<Arbiter> onEndCollide;
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private readonly Predicate<Arbiter> hasTouched;
    private readonly uint[] layerCollides = new uint[32];

    // Contact pairs between their begin and end in Jitter, with whether they have really touched yet. The pairs
    // not yet touching are also kept in a list, in the order Jitter began them: reports must not depend on hash
    // order, or two equal runs would drift apart.
    private readonly Dictionary<Arbiter, TrackedPair> tracked = new(ReferenceEqualityComparer.Instance);
    private readonly List<Arbiter> watching = [];
    private readonly List<Arbiter> scratch = [];

    // Touching shape pairs per body pair, so a body pair made of several shape pairs begins once.
    private readonly Dictionary<ulong, int> touchingPairs = [];

    private int nextId = 1;
    private int rayMask;
    private bool stepping;
    private bool disposed;

    public RigidBodySimulation(PhysicsSettings settings)
    {
        this.settings = settings;
        world = new JitterWorld
        {
            Gravity = JitterMath.ToPhysics(settings.Gravity),
            SubstepCount = Math.Max(1, settings.SubstepCount),
            SolverIterations = (Math.Max(1, settings.SolverIterations.Solver), Math.Max(0, settings.SolverIterations.Relaxation)),
            AllowDeactivation = settings.AllowSleeping,
            SolveMode = settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            BroadPhaseFilter = new PairFilter(this),
            ThreadModel = settings.PersistentWorkers ? JitterWorld.ThreadModelType.Persistent : JitterWorld.ThreadModelType.Regular,
        };
        if (settings.ThreadCount > 0)
        {
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(settings.ThreadCount);
        }

        Array.Fill(layerCollides, uint.MaxValue);
        onBeginCollide = OnBeginCollide;
        onEndCollide = OnEndCollide;
        rayFilter = AcceptRayCandidate;
        hasTouched = arbiter => tracked.TryGetValue(arbiter, out TrackedPair pair) && pair.Touching;
    }

    /// <summary>Optional rule for the friction of a pair, applied when they start a contact; return a negative
    /// value to keep the default (Jitter takes the larger of the two frictions).</summary>
    public Func<PhysicsBody, PhysicsBody, float>? PairFriction { get; set; }

    /// <summary>Pairs of bodies that began touching during the last <see cref="Step"/>, valid until the next.
    /// A body removed while these are handled stays in the list with <see cref="PhysicsBody.IsRemoved"/> set.</summary>
    public IReadOnlyList<ContactBegin> BegunContacts => begun;

    public int BodyCount => bodies.Count;

    /// <summary>Bodies in the order they were added (removed ones leave the list).</summary>
    public IReadOnlyList<PhysicsBody> Bodies => bodies;

    /// <summary>Whether the last step ran on Jitter's worker threads.</summary>
    public bool LastStepMultithreaded { get; private set; }

    public int AwakeBodyCount => world.RigidBodies.ActiveCount;

    public PhysicsSettings Settings => settings;

    internal DynamicTree Tree => world.DynamicTree;

    public PhysicsBody Add(BodyDesc desc)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (desc.Shapes.Count == 0)
        {
            throw new ArgumentException("A body needs at least one shape.", nameof(desc));
        }

        if (desc.Layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(desc), "Layer must be 0..31.");
        }

        RigidBody rigid = world.CreateRigidBody();
        PhysicsBody body;
        try
        {
            body = new PhysicsBody(this, rigid, desc, nextId++);
            rigid.Tag = body;
            rigid.Friction = MathF.Max(0, desc.Friction);
            rigid.Restitution = Math.Clamp(desc.Restitution, 0, 1);
            body.AttachShapes();
            rigid.Position = JitterMath.ToPhysics(desc.Position);
            Quaternion rotation = desc.Rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(desc.Rotation) : Quaternion.Identity;
            rigid.Orientation = JitterMath.ToPhysics(rotation);
            rigid.MotionType = PhysicsBody.JitterMotion(desc.Motion);
        }
        catch
        {
            world.Remove(rigid);
            throw;
        }

        OnMotionChanged(body);
        if (!desc.QueryOnly)
        {
            rigid.BeginCollide += onBeginCollide;
            rigid.EndCollide += onEndCollide;
        }

        bodies.Add(body);
        return body;
    }

    /// <summary>Removes the body now, or at the end of the step when called during one. Removing twice is harmless.</summary>
    public void Remove(PhysicsBody body)
    {
        if (body.IsRemoved || body.RemovalPending || disposed)
        {
            return;
        }

        if (stepping)
        {
            body.RemovalPending = true;
            pendingRemovals.Add(body);
            return;
        }

        RemoveNow(body);
    }

    /// <summary>Advances the world by <paramref name="dt"/> seconds of scaled time.</summary>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        begun.Clear();
        if (!(dt > 0) || !float.IsFinite(dt))
        {
            return;
        }

        stepping = true;
        try
        {
            if (settings.ContinuousCollision)
            {
                SwitchContinuousCollision();
            }

            LastStepMultithreaded = world.RigidBodies.ActiveCount > settings.MultithreadThreshold;
            world.Step(dt, LastStepMultithreaded);
            CollectTouches();
        }
        finally
        {
            stepping = false;
        }

        for (int i = 0; i < pendingRemovals.Count; i++)
        {
            RemoveNow(pendingRemovals[i]);
        }

        pendingRemovals.Clear();
    }

    /// <summary>
    /// The nearest body on a layer of <paramref name="layerMask"/> hit by the ray within
    /// <paramref name="maxDistance"/> world units. Query-only bodies are seen; a ray that starts inside a body
    /// hits it at distance 0 with a zero normal.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (disposed || !(length > 1e-12f) || !(maxDistance > 0) || !float.IsFinite(length) || float.IsNaN(maxDistance))
        {
            return false;
        }

        rayMask = layerMask;
        JVector from = JitterMath.ToPhysics(origin);
        JVector dir = JitterMath.Unscaled(direction / length);
        float maxLambda = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance * JitterMath.Scale;
        if (!world.DynamicTree.RayCast(from, dir, maxLambda, rayFilter, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            || proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody body })
        {
            return false;
        }

        float distance = lambda * JitterMath.InvScale;
        hit = new RayHit(body, origin + direction / length * distance, JitterMath.Unscaled(normal), distance);
        return true;
    }

    /// <summary>Whether bodies on these two layers may touch (default: every layer touches every layer).</summary>
    public void SetLayersCollide(int layerA, int layerB, bool collide)
    {
        if (layerA is < 0 or > 31 || layerB is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0..31.");
        }

        if (collide)
        {
            layerCollides[layerA] |= 1u << layerB;
            layerCollides[layerB] |= 1u << layerA;
        }
        else
        {
            layerCollides[layerA] &= ~(1u << layerB);
            layerCollides[layerB] &= ~(1u << layerA);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (PhysicsBody body in bodies)
        {
            body.IsRemoved = true;
        }

        bodies.Clear();
        tracked.Clear();
        watching.Clear();
        touchingPairs.Clear();
        world.Dispose();
    }

    internal void OnMotionChanged(PhysicsBody body)
    {
        RigidBody rigid = body.Rigid;
        rigid.EnableCcd = settings.ContinuousCollision && settings.CcdOnNewBodies && body.Motion == BodyMotion.Dynamic && !body.QueryOnly;
    }

    private void RemoveNow(PhysicsBody body)
    {
        RigidBody rigid = body.Rigid;

        // Jitter raises no end event for the pairs of a removed body and recycles their arbiters.
        foreach (Arbiter arbiter in rigid.Contacts)
        {
            scratch.Add(arbiter);
        }

        foreach (Arbiter arbiter in scratch)
        {
            Forget(arbiter);
        }

        scratch.Clear();
        rigid.BeginCollide -= onBeginCollide;
        rigid.EndCollide -= onEndCollide;
        world.Remove(rigid);
        body.IsRemoved = true;
        body.RemovalPending = false;

        int index = bodies.LastIndexOf(body);
        if (index >= 0)
        {
            bodies.RemoveAt(index);
        }
    }

    private void SwitchContinuousCollision()
    {
        float onSpeed2 = settings.CcdOnSpeed * settings.CcdOnSpeed;
        float onSpin2 = settings.CcdOnSpin * settings.CcdOnSpin;
        float offSpeed2 = settings.CcdOffSpeed * settings.CcdOffSpeed;
        float offSpin2 = settings.CcdOffSpin * settings.CcdOffSpin;
        float belowY = settings.CcdOffBelowY * JitterMath.Scale;
        ReadOnlySpan<RigidBody> active = world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            RigidBody rigid = active[i];
            if (rigid.MotionType != MotionType.Dynamic)
            {
                continue;
            }

            ref RigidBodyData data = ref rigid.Data;
            if (data.Position.Y < belowY)
            {
                if (rigid.EnableCcd)
                {
                    rigid.EnableCcd = false;
                }

                continue;
            }

            float speed2 = JitterMath.LengthSquared(data.Velocity);
            float spin2 = JitterMath.LengthSquared(data.AngularVelocity);
            if (rigid.EnableCcd)
            {
                if (speed2 < offSpeed2 && spin2 < offSpin2)
                {
                    rigid.EnableCcd = false;
                }
            }
            else if (speed2 > onSpeed2 || spin2 > onSpin2)
            {
                rigid.EnableCcd = true;
            }
        }
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (tracked.ContainsKey(arbiter) || arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b)
        {
            return;
        }

        if (PairFriction is { } rule)
        {
            float friction = rule(a, b);
            if (friction >= 0 && float.IsFinite(friction))
            {
                arbiter.Handle.Data.Friction = friction;
            }
        }

        if (!a.ReportContacts && !b.ReportContacts)
        {
            return;
        }

        tracked.Add(arbiter, new TrackedPair(PairKey(a, b)));
        watching.Add(arbiter);
    }

    private void OnEndCollide(Arbiter arbiter) => Forget(arbiter);

    private void Forget(Arbiter arbiter)
    {
        if (!tracked.Remove(arbiter, out TrackedPair pair))
        {
            return;
        }

        if (!pair.Touching)
        {
            // Keeps the order of the rest, whatever order pairs end in (a removed body's pairs come from a hash set).
            watching.Remove(arbiter);
            return;
        }

        if (touchingPairs.TryGetValue(pair.Key, out int count))
        {
            if (count <= 1)
            {
                touchingPairs.Remove(pair.Key);
            }
            else
            {
                touchingPairs[pair.Key] = count - 1;
            }
        }
    }

    private void CollectTouches()
    {
        foreach (Arbiter arbiter in watching)
        {
            if (IsTouching(arbiter))
            {
                scratch.Add(arbiter);
            }
        }

        foreach (Arbiter arbiter in scratch)
        {
            ref TrackedPair pair = ref CollectionsMarshal.GetValueRefOrNullRef(tracked, arbiter);
            pair.Touching = true;
            ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(touchingPairs, pair.Key, out bool existed);
            count++;
            if (!existed)
            {
                var a = (PhysicsBody)arbiter.Body1.Tag!;
                var b = (PhysicsBody)arbiter.Body2.Tag!;
                begun.Add(new ContactBegin(a, b));
            }
        }

        if (scratch.Count > 0)
        {
            watching.RemoveAll(hasTouched);
            scratch.Clear();
        }
    }

    private bool IsTouching(Arbiter arbiter)
    {
        ref ContactData data = ref arbiter.Handle.Data;
        uint valid = data.UsageMask & 0xF;
        if (valid == 0)
        {
            return false; // predicted only
        }

        JVector p1 = arbiter.Body1.Position;
        JVector p2 = arbiter.Body2.Position;
        float tolerance = -settings.TouchTolerance;
        return ((valid & 1) != 0 && Penetration(data.Contact0, p1, p2) >= tolerance)
            || ((valid & 2) != 0 && Penetration(data.Contact1, p1, p2) >= tolerance)
            || ((valid & 4) != 0 && Penetration(data.Contact2, p1, p2) >= tolerance)
            || ((valid & 8) != 0 && Penetration(data.Contact3, p1, p2) >= tolerance);
    }

    // Positive when the points overlap: the normal runs from the point on body 2 toward the point on body 1.
    private static float Penetration(in ContactData.Contact contact, in JVector body1, in JVector body2)
    {
        JVector onBody1 = body1 + contact.RelativePosition1;
        JVector onBody2 = body2 + contact.RelativePosition2;
        JVector normal = contact.Normal;
        return JitterMath.Dot(onBody1 - onBody2, normal);
    }

    private static ulong PairKey(PhysicsBody a, PhysicsBody b)
    {
        uint low = (uint)Math.Min(a.Id, b.Id);
        uint high = (uint)Math.Max(a.Id, b.Id);
        return ((ulong)high << 32) | low;
    }

    private bool AcceptRayCandidate(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody body } && !body.IsRemoved && (rayMask & (1 << body.Layer)) != 0;

    private bool PairMayTouch(PhysicsBody a, PhysicsBody b)
    {
        if (a.QueryOnly || b.QueryOnly)
        {
            return false;
        }

        if (a.Motion != BodyMotion.Dynamic && b.Motion != BodyMotion.Dynamic)
        {
            return false;
        }

        return (layerCollides[a.Layer] & (1u << b.Layer)) != 0;
    }

    private struct TrackedPair(ulong key)
    {
        public readonly ulong Key = key;
        public bool Touching;
    }

    // Runs on Jitter's worker threads in a multithreaded step: reads only.
    private sealed class PairFilter(RigidBodySimulation space) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape { RigidBody.Tag: PhysicsBody a }
            || proxyB is not RigidBodyShape { RigidBody.Tag: PhysicsBody b }
            || space.PairMayTouch(a, b);
    }
}
