// A headless model of the machine for measuring: the colliders of MachineGeometry in a simulation, the pusher
// driven the way the game drives it (straight toward the next waypoint at its speed, one still step at each
// end), coins dropped as a press drops them, and the zones counting what reaches them.

using System.Numerics;
using CoinPusher.Engine.Physics;
using CoinPusher.Game.Stage;

namespace CoinPusher.Tuning;

/// <summary>
/// Travels as the body's UserData. Judge recognises a coin by this type, and the serial leads back
/// to the pose it was created from.
/// </summary>
internal sealed class Coin(int serial, long droppedAtStep)
{
    public int Serial { get; } = serial;
    public long DroppedAtStep { get; } = droppedAtStep;
}

/// <summary>
/// Callers add coins and then advance with Step or Run, which move the pusher, simulate, count and
/// remove in that order. The instance owns its simulation and must be disposed.
/// </summary>
internal sealed class MachineSim : IDisposable
{
    /// <summary>
    /// Maps a body touched in a contact back to its box, whose kind decides what happens to the
    /// coin.
    /// </summary>
    private readonly Dictionary<PhysicsBody, MachineBox> machineParts = [];
    private readonly List<PhysicsBody> coins = [];
    /// <summary>
    /// Coins that leave in the current step. It delays removal until the loops over contacts and
    /// coins are done, keeps a coin from being counted twice, and is empty again when Step returns.
    /// </summary>
    private readonly List<PhysicsBody> toRemove = [];
    /// <summary>
    /// The commanded position, advanced here and not read back from the body.
    /// </summary>
    private Vector3 pusherPos = MachineGeometry.Pusher.Center;
    private int nextWaypoint;
    private int serial;

    public MachineSim(PhysicsSettings settings, bool pairFriction = true)
    {
        // Must run before the simulation is built from the settings. It changes the caller's
        // object.
        Tweaks.Apply(settings);
        Simulation = new RigidBodySimulation(settings);
        if (pairFriction)
        {
            Simulation.PairFriction = PhysicsTuning.PairFriction;
        }

        foreach (MachineBox box in MachineGeometry.StaticBoxes)
        {
            // A box without a body description gets no collider and cannot take part in contacts.
            if (PhysicsTuning.MachineBody(box, box) is { } desc)
            {
                desc.Friction = Tweaks.Get("MACHINEF", desc.Friction);
                machineParts[Simulation.Add(desc)] = box;
            }
        }

        BodyDesc pusher = PhysicsTuning.PusherBody(MachineGeometry.Pusher);
        pusher.Friction = Tweaks.Get("PUSHF", pusher.Friction);
        Pusher = Simulation.Add(pusher);
        machineParts[Pusher] = MachineGeometry.Pusher;
    }

    public RigidBodySimulation Simulation { get; }
    public PhysicsBody Pusher { get; }
    public IReadOnlyList<PhysicsBody> Coins => coins;
    public bool PusherRunning { get; set; } = true;
    /// <summary>
    /// Units per second; with a step of 1/80 s, 0.4 moves the pusher 0.005 per step.
    /// </summary>
    public float PusherSpeed { get; set; } = 0.4f;
    public long Steps { get; private set; }
    /// <summary>
    /// Derived from the step count, so no rounding error builds up from adding small steps.
    /// </summary>
    public float Time => Steps * PhysicsTuning.FixedStep;

    public int FrontFalls { get; private set; }
    public int GutterFalls { get; private set; }
    public int Escaped { get; private set; }

    /// <summary>Coin serials in the order they reached the collection zone, with the step they did.</summary>
    public List<(int Serial, long Step)> Collected { get; } = [];

    public Vector3 PusherTarget => MachineGeometry.PusherWaypoints[nextWaypoint];

    public PhysicsBody AddCoin(Vector3 position, Quaternion rotation)
    {
        // Serials start at 0 and are not reused after a removal, so they stay valid as indexes
        // into the list the coins came from.
        BodyDesc desc = PhysicsTuning.CoinBody(position, rotation, new Coin(serial++, Steps));
        desc.Friction = Tweaks.Get("COINF", desc.Friction);
        desc.Shapes[0].Size = new Vector3(Tweaks.Get("COINR", desc.Shapes[0].Size.X), Tweaks.Get("COINH", desc.Shapes[0].Size.Y), 0);
        PhysicsBody body = Simulation.Add(desc);
        coins.Add(body);
        return body;
    }

    /// <summary>A coin as a press at (x, z) over the touch surface drops it: clamped, half a unit above the hit.</summary>
    public PhysicsBody DropCoin(float x, float z)
    {
        // Snaps outward near the sides rather than cutting at a limit: 0.4 and 0.6 both become
        // 0.45, while 0.3 stays as it is.
        if (x >= 0.38f)
        {
            x = 0.45f;
        }
        else if (x <= -0.38f)
        {
            x = -0.45f;
        }

        // The same for depth: -1.2 becomes -1.05, 0.3 becomes -0.58, and -0.7 is kept.
        if (z <= -1f)
        {
            z = -1.05f;
        }
        else if (z >= -0.5f)
        {
            z = -0.58f;
        }

        float hitY = MachineGeometry.TouchSurface.Max.Y;
        return AddCoin(new Vector3(x, hitY + 0.5f, z), Quaternion.Identity);
    }

    /// <summary>Puts the pusher back at its start pose, still, heading for the first waypoint.</summary>
    public void ResetPusher()
    {
        pusherPos = MachineGeometry.Pusher.Center;
        // Sets the pose directly, then asks for a move to the same place, so the jump is not
        // turned into a push. Coins, counters and Steps are left alone.
        Pusher.Position = pusherPos;
        Pusher.MoveKinematic(pusherPos, Quaternion.Identity, PhysicsTuning.FixedStep);
        nextWaypoint = 0;
    }

    public void Step()
    {
        const float dt = PhysicsTuning.FixedStep;
        if (PusherRunning)
        {
            Vector3 target = MachineGeometry.PusherWaypoints[nextWaypoint];
            // Compares squared distance, so arrival means within 0.00001 units. The step that
            // reaches the target lands on it exactly; the next one comes to the else branch,
            // changes the waypoint and leaves the pusher still, and the return starts one step
            // later.
            if (Vector3.DistanceSquared(pusherPos, target) >= 1e-10f)
            {
                Vector3 toTarget = target - pusherPos;
                float step = PusherSpeed * dt;
                float length = toTarget.Length();
                // Taking the target itself when it is within one step prevents overshoot. The
                // division is sound because the length is at least 0.00001 here.
                pusherPos = length <= step ? target : pusherPos + toTarget / length * step;
            }
            else
            {
                nextWaypoint = (nextWaypoint + 1) % MachineGeometry.PusherWaypoints.Count;
            }
        }

        // Also runs while the pusher is stopped, which holds it in place, and must come before the
        // simulation step that carries the move out.
        Pusher.MoveKinematic(pusherPos, Quaternion.Identity, dt);
        Simulation.Step(dt);
        Steps++;

        // Steps has already been raised, so a fall is recorded with the number of the step that
        // just finished. A contact names its bodies in either order, so both are tried and Judge
        // drops the one that does not start with a coin.
        foreach (ContactBegin contact in Simulation.BegunContacts)
        {
            Judge(contact.A, contact.B);
            Judge(contact.B, contact.A);
        }

        foreach (PhysicsBody coin in coins)
        {

            // Catches coins that got below the machine without a zone contact. One that a zone
            // took in this same step is skipped, or it would count twice.
            if (coin.Position.Y < MachineGeometry.LostBelowY && !toRemove.Contains(coin))
            {

                Escaped++;
                toRemove.Add(coin);
            }
        }

        foreach (PhysicsBody body in toRemove)
        {
            Simulation.Remove(body);
            coins.Remove(body);
        }

        toRemove.Clear();
    }

    public void Run(float seconds)
    {
        // Rounds to the nearest whole step: at 1/80 s, 0.5 s is 40 steps.
        long steps = (long)MathF.Round(seconds / PhysicsTuning.FixedStep);
        for (long i = 0; i < steps; i++)
        {
            Step();
        }
    }

    /// <summary>Coins whose centre lies over the playfield floor and not below it.</summary>
    public int CoinsOnTable()
    {
        int n = 0;
        foreach (PhysicsBody coin in coins)
        {
            Vector3 p = coin.Position;
            if (MachineGeometry.IsOverPlayfield(p) && p.Y > MachineGeometry.PlayfieldTop - 0.01f)
            {
                n++;
            }
        }

        return n;
    }

    public void Dispose() => Simulation.Dispose();

    private void Judge(PhysicsBody coin, PhysicsBody other)
    {
        // Passes on just a coin that is not yet leaving and that touched a machine part. Contacts
        // between coins end here, since a coin is not in machineParts.
        if (coin.UserData is not Coin c || toRemove.Contains(coin) || !machineParts.TryGetValue(other, out MachineBox part))
        {
            return;
        }

        // Other kinds, such as the pusher, match no case, so touching them changes nothing.
        switch (part.Kind)
        {
            case MachinePartKind.CollectZone:
                FrontFalls++;
                Collected.Add((c.Serial, Steps));
                toRemove.Add(coin);
                break;
            case MachinePartKind.LossZone:
                GutterFalls++;

                toRemove.Add(coin);
                break;
            case MachinePartKind.SafetyFloor:

                Escaped++;
                toRemove.Add(coin);
                break;
        }
    }
}

/// <summary>Environment overrides (TUNE_NAME=value) for trying values without a rebuild.</summary>
internal static class Tweaks
{
    /// <summary>
    /// A missing or unreadable value gives the fallback. The invariant culture makes 0.5 parse
    /// alike on every machine.
    /// </summary>
    public static float Get(string name, float fallback) =>
        Environment.GetEnvironmentVariable("TUNE_" + name) is { } text
        && float.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : fallback;

    /// <summary>
    /// Each setting is its own fallback, so without overrides the caller's choice stands.
    /// Whole-number settings drop the fraction: TUNE_SUB=2.9 gives 2.
    /// </summary>
    public static void Apply(PhysicsSettings s)
    {
        s.SubstepCount = (int)Get("SUB", s.SubstepCount);
        s.SolverIterations = ((int)Get("ITER", s.SolverIterations.Solver), (int)Get("RELAX", s.SolverIterations.Relaxation));
        s.MultithreadThreshold = (int)Get("MT", s.MultithreadThreshold);
        s.CcdOnSpeed = Get("CCDON", s.CcdOnSpeed);
        // Can switch determinism on but not off: TUNE_DET=0 leaves a deterministic run
        // deterministic.
        s.Deterministic |= Get("DET", 0) > 0;
        s.CcdOffSpeed = Get("CCDOFF", s.CcdOffSpeed);
        s.CcdOffSpin = Get("CCDOFFSPIN", s.CcdOffSpin);
        // The reverse: a nonzero TUNE_NOCCD switches continuous collision off, and no value
        // switches it on.
        s.ContinuousCollision &= Get("NOCCD", 0) == 0;
        s.ThreadCount = (int)Get("THREADS", s.ThreadCount);
    }
}
