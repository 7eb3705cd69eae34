/*
 * Checks the rigid-body simulation through its public behaviour: resting and stacking, sweeping of
 * fast bodies, the kinematic pusher, contact reports, ray casts, scaling, removal, repeatability
 * and allocation. Each test builds its own fixture, adds bodies, steps by the fixed Dt and
 * compares poses with values derived from the fixture's constants. Contacts are read after each
 * single step, so tests that need them loop over Step themselves instead of calling Run.
 */
using System.Numerics;
using CoinPusher.Engine.Physics;
using static CoinPusher.Engine.Tests.Physics.PhysicsFixture;

namespace CoinPusher.Engine.Tests.Physics;

public class RigidBodySimulationTests
{
    [Fact]
    public void Dropped_coin_rests_flat_on_the_floor_and_sleeps()
    {
        using var f = new PhysicsFixture();
        PhysicsBody coin = f.Coin(new Vector3(0.1f, FloorTop + 0.5f, -0.2f));

        f.Run(240);

        // The band is narrower above than below: a coin may sink 0.002 into the floor but hover
        // only 0.001 over it.
        Assert.InRange(coin.Position.Y, FlatCoinY - 0.002f, FlatCoinY + 0.001f);
        Assert.Equal(0.1f, coin.Position.X, 0.005f);
        Assert.True(coin.IsSleeping);
        Assert.False(coin.ContinuousCollision); // settled: no more sweeping
    }

    [Fact]
    public void Coin_dropped_onto_a_flat_coin_stacks_on_it()
    {
        using var f = new PhysicsFixture();
        PhysicsBody lower = f.Coin(new Vector3(0, FlatCoinY, 0));
        // Half a second lets the lower coin settle before the other one is dropped.
        f.Run(40);
        PhysicsBody upper = f.Coin(new Vector3(0.01f, FloorTop + 0.5f, 0.005f));

        f.Run(200);

        // Stacked centres lie one thickness apart, 0.022. A coin that slipped through or slid off
        // would end at about the lower coin's height, with a difference near 0.
        Assert.InRange(upper.Position.Y - lower.Position.Y, CoinThickness - 0.003f, CoinThickness + 0.002f);
        Assert.InRange(lower.Position.Y, FlatCoinY - 0.002f, FlatCoinY + 0.001f);
    }

    /// <summary>
    /// The cases trade height for starting speed. At 5 units per second a coin moves 0.0625 in one
    /// step, almost three thicknesses, so a test for overlap at step ends alone could miss the
    /// lower coin.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.3f, 3f)]
    [InlineData(0.12f, 5f)]
    public void A_coin_falling_or_thrown_down_onto_a_flat_coin_stacks_and_never_passes_through(float height, float downSpeed)
    {
        using var f = new PhysicsFixture();
        PhysicsBody lower = f.Coin(new Vector3(0, FlatCoinY, 0));
        f.Run(40);
        PhysicsBody upper = f.Coin(new Vector3(0.005f, FlatCoinY + height, 0.004f));
        upper.Velocity = new Vector3(0, -downSpeed, 0);

        f.Run(200);

        Assert.InRange(upper.Position.Y - lower.Position.Y, CoinThickness - 0.003f, CoinThickness + 0.002f);
    }

    [Fact]
    public void A_body_made_at_rest_does_not_sweep_until_it_moves_fast_and_never_below_the_sweep_floor()
    {
        // The sweep floor is at 1.20. The third coin starts at 1.10, already under it, and at x =
        // 2.5 there is no floor to stop its fall.
        using var f = new PhysicsFixture(sweepFloor: FloorTop - 0.1f);
        PhysicsBody resting = f.Coin(new Vector3(-0.5f, FlatCoinY, 0));
        PhysicsBody falling = f.Coin(new Vector3(0.5f, FloorTop + 0.6f, 0));
        PhysicsBody below = f.Coin(new Vector3(2.5f, FloorTop - 0.2f, 0)); // off the floor's edge, under its top
        Assert.False(resting.ContinuousCollision);
        Assert.False(falling.ContinuousCollision);

        var swept = false;
        var belowSwept = false;
        for (int i = 0; i < 25; i++)
        {
            f.Simulation.Step(Dt);
            // The flag is gathered over all steps, because it may be set only for part of the
            // fall.
            swept |= falling.ContinuousCollision;
            belowSwept |= below.ContinuousCollision;
            Assert.False(resting.ContinuousCollision);
        }

        Assert.True(swept, "a falling coin sweeps once it is fast");
        // Shows that the lack of sweeping comes from the height and not from a slow coin.
        Assert.True(below.Velocity.Y < -2f, "the coin under the floor's top fell fast");
        Assert.False(belowSwept);
    }

    [Fact]
    public void Kinematic_pusher_carries_the_coin_on_top_and_pushes_the_coin_in_front()
    {
        using var f = new PhysicsFixture();
        // The pusher is 0.15 high and centred at 1.37, so its top is at 1.445 and its underside
        // reaches 0.005 into the floor. That overlap is harmless to the test because kinematic and
        // static bodies don't collide.
        var start = new Vector3(0, FloorTop + 0.07f, 0);
        PhysicsBody pusher = f.Simulation.Add(Box(start, new Vector3(1, 0.15f, 0.6f), BodyMotion.Kinematic));
        PhysicsBody rider = f.Coin(new Vector3(0.1f, start.Y + 0.075f + CoinThickness / 2, 0));
        // The front face is at z = 0.3, so this coin starts with a gap of 0.02 before the pusher
        // meets it.
        PhysicsBody ahead = f.Coin(new Vector3(-0.2f, FlatCoinY, 0.3f + CoinRadius + 0.02f));
        f.Run(40);
        float riderZ = rider.Position.Z, aheadZ = ahead.Position.Z;

        // 0.3 forward at 0.4 units per second, driven step by step as the game drives it.
        Vector3 target = start;
        for (int i = 0; i < 60; i++)
        {
            // Each step moves the target 0.005, so 60 steps make 0.3.
            target.Z += 0.4f * Dt;
            pusher.MoveKinematic(target, Quaternion.Identity, Dt);
            f.Simulation.Step(Dt);
        }

        Assert.Equal(target.Z, pusher.Position.Z, 0.0005f);
        Assert.Equal(0.3f, rider.Position.Z - riderZ, 0.02f);
        Assert.True(rider.Position.Y > start.Y + 0.07f, "the rider stays on the pusher's top");
        // The gap is closed first, so about 0.28 of the 0.3 travel reaches this coin.
        Assert.InRange(ahead.Position.Z - aheadZ, 0.2f, 0.32f);
        Assert.True(ahead.Position.Z > pusher.Position.Z + 0.3f, "the pushed coin stays in front of the face");

        // A target equal to the pose stops the pusher.
        pusher.MoveKinematic(target, Quaternion.Identity, Dt);
        // No new target is given during these steps. A pusher that kept its speed of 0.4 would
        // drift 0.05 in ten steps, far beyond the tolerance.
        f.Run(10);
        Assert.Equal(target.Z, pusher.Position.Z, 0.0005f);
    }

    [Theory]
    [InlineData(BodyMotion.Dynamic, 1)]
    [InlineData(BodyMotion.Static, 0)]
    [InlineData(BodyMotion.Kinematic, 0)]
    public void Contact_begins_once_per_touch_and_never_between_non_moving_bodies(BodyMotion motion, int expected)
    {
        using var f = new PhysicsFixture();
        // The zone's top is at 1.50 and it lies under the drop point, so the coin lands on it and
        // never reaches the floor.
        PhysicsBody zone = f.Simulation.Add(Box(new Vector3(2, FloorTop + 0.1f, 0), new Vector3(0.5f, 0.2f, 0.5f), BodyMotion.Static, "Zone"));
        // The static and kinematic boxes are placed 0.015 deep in the zone, so the pair does
        // overlap and the expected 0 can't come from a mere miss.
        BodyDesc desc = motion == BodyMotion.Dynamic
            ? CoinDesc(new Vector3(2, FloorTop + 0.6f, 0), "Coin")
            : Box(new Vector3(2, FloorTop + 0.21f, 0), new Vector3(0.2f, 0.05f, 0.2f), motion, "Coin");
        PhysicsBody body = f.Simulation.Add(desc);

        var begun = new List<ContactBegin>();
        for (int i = 0; i < 200; i++)
        {
            f.Simulation.Step(Dt);
            // Gathering after every step means that a lasting touch reported again would push the
            // count above one.
            begun.AddRange(f.Simulation.BegunContacts);
        }

        Assert.Equal(expected, begun.Count);
        if (expected == 0)
        {
            return;
        }

        ContactBegin contact = begun[0];
        // Either body may come first in a contact, so both orders are accepted.
        Assert.Contains(body, new[] { contact.A, contact.B });
        Assert.Contains(zone, new[] { contact.A, contact.B });

        // Lifted off and dropped again: a new touch, reported again.
        body.Position = new Vector3(2, FloorTop + 0.6f, 0);
        body.Velocity = Vector3.Zero;
        begun.Clear();
        for (int i = 0; i < 200; i++)
        {
            f.Simulation.Step(Dt);
            begun.AddRange(f.Simulation.BegunContacts);
        }

        Assert.Single(begun);
    }

    [Fact]
    public void A_fast_coin_begins_its_contact_only_when_it_touches()
    {
        using var f = new PhysicsFixture();
        PhysicsBody coin = f.Coin(new Vector3(0, FloorTop + 0.5f, 0));
        // NaN means no report yet. It also lies outside the range checked below, so a contact that
        // never comes fails the test.
        float yAtReport = float.NaN;
        for (int i = 0; i < 200 && float.IsNaN(yAtReport); i++)
        {
            f.Simulation.Step(Dt);
            if (f.Simulation.BegunContacts.Count > 0)
            {
                yAtReport = coin.Position.Y;
            }
        }

        // A report made while the coin was still on its way down would show a height above this
        // band.
        Assert.InRange(yAtReport, FlatCoinY - 0.01f, FlatCoinY + 0.002f);
    }

    /// <summary>
    /// The floor is on layer 0, the query-only box on 3 and the coin on 8. With layers 0 and 3 the
    /// box is hit first, at 1.46; with layer 0 alone the ray passes through box and coin to the
    /// floor; layer 5 holds nothing.
    /// </summary>
    [Theory]
    [InlineData(1 << 0 | 1 << 3, "Touch")]
    [InlineData(1 << 0, "Floor")]
    [InlineData(1 << 8, "Coin")]
    [InlineData(1 << 5, null)]
    public void Ray_cast_sees_only_the_masked_layers_and_the_query_only_surface(int mask, string? expected)
    {
        using var f = new PhysicsFixture();
        f.Coin(new Vector3(0, FlatCoinY, 0), "Coin");
        BodyDesc touch = Box(new Vector3(0, FloorTop + 0.08f, 0), new Vector3(0.6f, 0.16f, 0.6f), BodyMotion.Static, "Touch", layer: 3);
        touch.QueryOnly = true;
        f.Simulation.Add(touch);
        f.Run(5);

        // The direction has length 2 on purpose: distances must still come out in world units, so
        // the box is 3 - 1.46 = 1.54 away and not 0.77.
        bool hit = f.Simulation.RayCast(new Vector3(0, 3, 0), new Vector3(0, -2, 0), 10, mask, out RayHit result);

        Assert.Equal(expected is not null, hit);
        if (expected is null)
        {
            return;
        }

        Assert.Equal(expected, result.Body.UserData);
        float topY = expected switch { "Touch" => FloorTop + 0.16f, "Coin" => FlatCoinY + CoinThickness / 2, _ => FloorTop };
        Assert.Equal(topY, result.Point.Y, 0.003f);
        Assert.Equal(3 - topY, result.Distance, 0.003f);
        Assert.Equal(1f, result.Normal.Y, 0.01f);
    }

    [Fact]
    public void Query_only_surface_has_no_contacts_and_ray_stops_at_max_distance()
    {
        using var f = new PhysicsFixture();
        BodyDesc touch = Box(new Vector3(0, FloorTop + 0.1f, 0), new Vector3(0.6f, 0.2f, 0.6f), BodyMotion.Static, "Touch", layer: 3);
        touch.QueryOnly = true;
        f.Simulation.Add(touch);
        PhysicsBody coin = f.Coin(new Vector3(0, FloorTop + 0.5f, 0));
        f.Run(200);

        Assert.InRange(coin.Position.Y, FlatCoinY - 0.002f, FlatCoinY + 0.001f); // fell through the surface to the floor
        // From y = 3 a ray of length 1 ends at 2.0, above the surface's top at 1.50, so even a
        // mask of all layers finds nothing.
        Assert.False(f.Simulation.RayCast(new Vector3(0, 3, 0), -Vector3.UnitY, 1.0f, ~0, out _));
    }

    [Fact]
    public void Grown_coin_rests_on_the_floor_at_its_new_thickness()
    {
        using var f = new PhysicsFixture();
        PhysicsBody coin = f.Coin(new Vector3(0, FlatCoinY, 0));
        f.Run(120);
        // The coin has to be asleep before it grows, so that the test covers scaling a body at
        // rest.
        Assert.True(coin.IsSleeping);

        coin.SetScale(new Vector3(1.5f, 1.7f, 1.5f));
        float lowest = float.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            f.Simulation.Step(Dt);
            // The lowest centre height is tracked on each step. Around a centre at 1.311 the grown
            // half thickness of 0.0187 reaches 0.0077 into the floor, and resolving that overlap
            // must not push the coin down.
            lowest = MathF.Min(lowest, coin.Position.Y);
        }

        float grownRest = FloorTop + CoinThickness * 1.7f / 2;
        Assert.InRange(coin.Position.Y, grownRest - 0.002f, grownRest + 0.001f);
        Assert.True(lowest > FloorTop, "the grown coin never sinks below the floor top");
        Assert.Equal(new Vector3(1.5f, 1.7f, 1.5f), coin.Scale);

        // The wider coin is hit by a ray where the small one would have been missed.
        Assert.True(f.Simulation.RayCast(new Vector3(0.09f, 2, 0), -Vector3.UnitY, 5, 1 << 8, out RayHit hit));
        // At x = 0.09 the ray lies outside the old radius of 0.065 but inside the grown one of
        // 0.0975.
        Assert.Same(coin, hit.Body);
    }

    [Fact]
    public void Removal_during_a_step_waits_for_its_end_and_removed_pairs_do_not_confuse_new_ones()
    {
        using var f = new PhysicsFixture();
        PhysicsBody first = f.Coin(new Vector3(0, FloorTop + 0.3f, 0));
        var removedInStep = new List<bool>();
        // The friction callback serves as a way to run code in the middle of a step.
        f.Simulation.PairFriction = (a, b) =>
        {
            // Called inside the step when a pair starts: removing here must be deferred.
            f.Simulation.Remove(first);
            removedInStep.Add(first.IsRemoved);
            return -1;
        };

        for (int i = 0; i < 100 && !first.IsRemoved; i++)
        {
            f.Simulation.Step(Dt);
        }

        Assert.NotEmpty(removedInStep);
        // Each entry was noted right after Remove inside the callback, so a true would mean that
        // the body vanished mid-step.
        Assert.DoesNotContain(true, removedInStep);
        Assert.True(first.IsRemoved);
        // Only the floor is left.
        Assert.Equal(1, f.Simulation.BodyCount);
        // Cleared so that the touches of the next coins don't run the callback again.
        f.Simulation.PairFriction = null;

        // Remove a resting coin after a step, twice, then land another one in its place: its touch is reported.
        PhysicsBody second = f.Coin(new Vector3(0, FlatCoinY, 0));
        f.Run(60);
        f.Simulation.Remove(second);
        // The repeated call must change nothing: the count below still has to be 2, the floor and
        // the third coin.
        f.Simulation.Remove(second);
        PhysicsBody third = f.Coin(new Vector3(0, FloorTop + 0.3f, 0));
        int reported = 0;
        for (int i = 0; i < 120; i++)
        {
            f.Simulation.Step(Dt);
            foreach (ContactBegin c in f.Simulation.BegunContacts)
            {
                // A removed body showing up here would mean that an old pair outlived its coin.
                Assert.False(c.A.IsRemoved || c.B.IsRemoved);
                reported += c.A == third || c.B == third ? 1 : 0;
            }
        }

        Assert.Equal(1, reported);
        Assert.Equal(2, f.Simulation.BodyCount);

        // A removed body ignores further changes.
        second.Position = Vector3.Zero;
        second.SetScale(Vector3.One * 2);
        Assert.True(second.IsRemoved);
    }

    [Fact]
    public void Deterministic_runs_with_the_same_inputs_give_the_same_poses()
    {
        // Each call builds its own fixture and reseeds the random numbers, so the two runs share
        // no state.
        static List<(Vector3, Quaternion)> Simulate()
        {
            // A threshold of 0, against the fixture's default of int.MaxValue, asks for equal
            // results with multithreading in play.
            using var f = new PhysicsFixture(deterministic: true, multithreadThreshold: 0);
            PhysicsBody pusher = f.Simulation.Add(Box(new Vector3(0, FloorTop + 0.07f, -0.5f), new Vector3(1, 0.15f, 0.4f), BodyMotion.Kinematic));
            var coins = new List<PhysicsBody>();
            var random = new Random(5);
            for (int i = 0; i < 40; i++)
            {
                // Coins start 0.03 apart in height, more than their thickness of 0.022, so no two
                // overlap at the start.
                coins.Add(f.Coin(new Vector3(random.NextSingle() - 0.5f, FloorTop + 0.05f + i * 0.03f, random.NextSingle() * 0.6f - 0.25f)));
            }

            Vector3 target = pusher.Position;
            for (int i = 0; i < 240; i++)
            {
                // The direction flips every 60 steps: forward by 0.3 in steps 0 to 59, back in 60
                // to 119, and so on.
                target.Z += (i / 60 % 2 == 0 ? 0.4f : -0.4f) * Dt;
                pusher.MoveKinematic(target, Quaternion.Identity, Dt);
                f.Simulation.Step(Dt);
                foreach (ContactBegin c in f.Simulation.BegunContacts)
                {
                    if (c.A == coins[0] || c.B == coins[0])
                    {
                        f.Simulation.Remove(coins[0]); // removals take part in the run too
                    }
                }
            }

            return coins.Where(c => !c.IsRemoved).Select(c => (c.Position, c.Rotation)).ToList();
        }

        List<(Vector3, Quaternion)> first = Simulate();
        List<(Vector3, Quaternion)> second = Simulate();

        // Poses are compared exactly, without tolerance, in the order the coins were added.
        Assert.Equal(first, second);
        // Only the first coin is removed, at its first contact, which leaves 39 of 40 and proves
        // that the removal took place.
        Assert.Equal(39, first.Count);
    }

    [Fact]
    public void Settled_steps_allocate_nothing()
    {
        using var f = new PhysicsFixture();
        PhysicsBody pusher = f.Simulation.Add(Box(new Vector3(0, FloorTop + 0.07f, -0.5f), new Vector3(1, 0.15f, 0.4f), BodyMotion.Kinematic));
        for (int i = 0; i < 30; i++)
        {
            // Five layers of six coins, set almost at rest: columns are 0.14 apart for a diameter
            // of 0.13, layers 0.0225 for a thickness of 0.022. Coin 13 is in column 1 of layer 2,
            // at x = -0.21 and y = 1.356.
            f.Coin(new Vector3((i % 6) * 0.14f - 0.35f, FlatCoinY + (i / 6) * 0.0225f, 0.2f));
        }

        Vector3 target = pusher.Position;
        void Steps(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The pusher swings 0.1 either way, so its front face gets no further than z =
                // -0.2 and never reaches the coins, whose near edge is at 0.135.
                target.Z = -0.5f + 0.1f * MathF.Sin(i * 0.05f);
                pusher.MoveKinematic(target, Quaternion.Identity, Dt);
                f.Simulation.Step(Dt);
                f.Simulation.RayCast(new Vector3(0, 3, 0), -Vector3.UnitY, 10, ~0, out _);
            }
        }

        // The first 400 steps let the coins settle and take the one-time allocations, so they stay
        // out of the measurement.
        Steps(400);
        // This counter covers the calling thread only, which is the one that runs the steps here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
