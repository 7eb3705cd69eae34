// Quick physical sanity checks on the machine: resting heights, stacking, and whether the baked layer lies still.

using System.Numerics;
using CoinPusher.Engine.Physics;
using CoinPusher.Game.Stage;

namespace CoinPusher.Tuning;

internal static class Checks
{
    public static int Run()
    {
        // A body's position is its centre, so a coin lying flat sits half its thickness above the
        // floor.
        float rest = MachineGeometry.PlayfieldTop + PhysicsTuning.CoinThickness / 2;

        using (var sim = new MachineSim(PhysicsTuning.CreateSettings(deterministic: true)))
        {
            sim.PusherRunning = false;
            // DropCoin keeps x at 0.2 but pulls z = 0.3 back to -0.58, its front drop position.
            PhysicsBody single = sim.DropCoin(0.2f, 0.3f);
            sim.Run(2);
            Console.WriteLine($"single coin rests at y {single.Position.Y:F4} (flat on floor {rest:F4}), sleeping {single.IsSleeping}");

            // Placed relative to where the first coin really came to rest, slightly off centre so
            // that the two are not perfectly aligned.
            PhysicsBody top = sim.AddCoin(single.Position + new Vector3(0.01f, 0.6f, 0.005f), Quaternion.Identity);
            float minGap = float.MaxValue;
            for (int i = 0; i < 240; i++)
            {
                sim.Step();
                // The smallest height difference between the centres during the fall and after it.
                // A value below the thickness shows that the coins overlapped for a moment, even
                // if the final gap looks right.
                minGap = MathF.Min(minGap, top.Position.Y - single.Position.Y);
            }

            Console.WriteLine($"coin dropped on it rests {top.Position.Y - single.Position.Y:F4} above it (thickness {PhysicsTuning.CoinThickness}), closest {minGap:F4}; lower coin at {single.Position.Y:F4}");
        }

        using (var sim = new MachineSim(PhysicsTuning.CreateSettings(deterministic: true)))
        {
            sim.PusherRunning = false;
            List<(Vector3 Position, Quaternion Rotation)> layer = Drip.Compiled();
            foreach ((Vector3 p, Quaternion q) in layer)
            {
                sim.AddCoin(p, q);
            }

            float maxSpeed = 0;
            for (int i = 0; i < 320; i++)
            {
                sim.Step();
                foreach (PhysicsBody coin in sim.Coins)
                {
                    // Taken over all steps, so a short jolt right after the restore still shows
                    // when the coin is at rest by the end.
                    maxSpeed = MathF.Max(maxSpeed, coin.Velocity.Length());
                }
            }

            var moves = new List<float>();
            int asleep = 0;
            foreach (PhysicsBody coin in sim.Coins)
            {
                // A new simulation numbers coins from 0 in the order they are added, so the serial
                // is the index into layer. The position in sim.Coins would not do, as that list
                // closes up when a coin falls off.
                int serial = ((Coin)coin.UserData!).Serial;
                moves.Add(Vector3.Distance(coin.Position, layer[serial].Position));
                asleep += coin.IsSleeping ? 1 : 0;
            }

            moves.Sort();
            Console.WriteLine($"baked layer of {layer.Count}: after 4 s still, fastest coin {maxSpeed:F3} u/s, moves median {moves[moves.Count / 2]:F5} max {moves[^1]:F4} " +
                $"(over 0.01: {moves.Count(m => m > 0.01f)}), asleep {asleep}, fell off front {sim.FrontFalls}, gutter {sim.GutterFalls}");
            int steps = 0;
            // Continues from the steps above, hence the 4 added to the printed time. The cap ends
            // the wait if some coin stays awake.
            while (sim.Coins.Any(c => !c.IsSleeping) && steps < 2000)
            {
                sim.Step();
                steps++;
            }

            Console.WriteLine($"the whole layer sleeps {4 + steps * PhysicsTuning.FixedStep:F1} s after the restore");
        }

        return 0;
    }
}
