// The World's physics: connects the rigid-body simulation to the objects. Steps it from the fixed step, syncs
// bodies and transforms, delivers the contacts that began as OnCollisionEnter to both objects, answers ray casts,
// and reports bodies that left the machine so the game can remove them.
using System.Numerics;

namespace CoinPusher.Engine.Physics;

public sealed class PhysicsSystem : IPhysicsStepper, IPhysicsQuery, IDisposable
{
    private readonly World world;
    private readonly List<Body> bodies = [];
    private readonly List<Body> escaped = [];

    public PhysicsSystem(World world, PhysicsSettings settings)
    {
        this.world = world;
        Simulation = new RigidBodySimulation(settings);
        world.Physics = this;
        world.PhysicsQuery = this;
    }

    public RigidBodySimulation Simulation { get; }

    /// <summary>Dynamic bodies below this height are out of the machine.</summary>
    public float KillHeight { get; set; } = -2f;

    /// <summary>Dynamic bodies farther than this from the origin have left the world.</summary>
    public float KillDistance { get; set; } = 20f;

    /// <summary>A body fell out of the machine or left the world (the game removes it).</summary>
    public event Action<Body>? Escaped;

    public IReadOnlyList<Body> Bodies => bodies;

    /// <summary>Milliseconds the last physics step took (space only).</summary>
    public double LastStepMilliseconds { get; private set; }

    internal void Register(Body body) => bodies.Add(body);

    internal void Unregister(Body body) => bodies.Remove(body);

    public void Step(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].BeforeStep(dt);
        }

        var t0 = WorkTimer.Start();
        Simulation.Step(dt);
        LastStepMilliseconds = WorkTimer.MillisecondsSince(t0);

        escaped.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.AfterStep();
            if (b.Handle is { Motion: BodyMotion.Dynamic } h && !h.IsSleeping)
            {
                var p = b.CurrentPosition;
                if (p.Y < KillHeight || p.LengthSquared() > KillDistance * KillDistance || !float.IsFinite(p.X + p.Y + p.Z))
                {
                    escaped.Add(b);
                }
            }
        }

        var contacts = Simulation.BegunContacts;
        for (var i = 0; i < contacts.Count; i++)
        {
            var c = contacts[i];
            if (c.A.UserData is Body a && c.B.UserData is Body b)
            {
                world.DeliverCollision(a.GameObject, b.GameObject);
                world.DeliverCollision(b.GameObject, a.GameObject);
            }
        }

        foreach (var b in escaped)
        {
            if (!b.GameObject.IsDestroying)
            {
                Escaped?.Invoke(b);
            }
        }
    }

    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!Simulation.RayCast(origin, direction, maxDistance, layerMask, out var h) || h.Body.UserData is not Body body)
        {
            return false;
        }

        hit = new RaycastHit(body.GameObject, h.Point, h.Distance);
        return true;
    }

    public void Dispose() => Simulation.Dispose();
}
