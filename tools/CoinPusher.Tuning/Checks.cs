// Quick physical sanity checks on the machine: resting heights, stacking, and whether the baked layer lies still.

using System.Numerics;
using CoinPusher.Engine.Physics;
using CoinPusher.Game.Stage;

namespace CoinPusher.Tuning;

internal static class Checks
{
    public static int Run()
    {
        float rest = MachineGeometry.PlayfieldTop + PhysicsTuning.CoinThickness / 2;

        using (var sim = new MachineSim(PhysicsTuning.CreateSettings(deterministic: true)))
        {
            sim.PusherRunning = false;
            PhysicsBody single = sim.DropCoin(0.2f, 0.3f);
            sim.Run(2);
            Console.WriteLine($"single coin rests at y {single.Position.Y:F4} (flat on floor {rest:F4}), sleeping {single.IsSleeping}");

            PhysicsBody top = sim.AddCoin(single.Position + new Vector3(0.01f, 0.6f, 0.005f), Quaternion.Identity);
            float minGap = float.MaxValue;
            for (int i = 0; i < 240; i++)
            {
                sim.Step();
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
            for (int i = 0; i < 240; i++)
            {
                sim.Step();
                foreach (PhysicsBody coin in sim.Coins)
                {
                    maxSpeed = MathF.Max(maxSpeed, coin.Velocity.Length());
                }
            }

            float maxMove = 0;
            int asleep = 0;
            for (int i = 0; i < sim.Coins.Count && i < layer.Count; i++)
            {
                maxMove = MathF.Max(maxMove, Vector3.Distance(sim.Coins[i].Position, layer[i].Position));
                asleep += sim.Coins[i].IsSleeping ? 1 : 0;
            }

            Console.WriteLine($"baked layer of {layer.Count}: after 3 s still, fastest coin {maxSpeed:F3} u/s, largest move {maxMove:F4}, asleep {asleep}, lost {sim.FrontFalls + sim.GutterFalls}");
        }

        return 0;
    }
}
