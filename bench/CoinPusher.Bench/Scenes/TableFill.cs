using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Game.Stage;

namespace CoinPusher.Bench.Scenes;

/// <summary>
/// Fills the real table with a number of objects the way play does: dropped from above the playfield, in front
/// of and onto the pusher, then left to settle while the pusher works. Whatever the pusher shoves over an edge is
/// dropped again, until the table holds the count asked for and has had time to come to rest.
/// </summary>
public static class TableFill
{
    /// <summary>About one object in twenty is a prize, as on a played table; the rest are coins.</summary>
    public const int PrizeEvery = 20;

    private static readonly string[] Prizes =
    [
        "Chip", "Diamond", "Dice", "Car", "Plane", "PoliceCar", "Teddy", "Watch", "Watch2", "Money", "CoinExp",
        "Key", "CoinBig", "CoinPush", "CoinRain", "CoinWalls", "BigCoin", "BonusCoin",
    ];

    /// <summary>Kind of the i-th object of a filled table.</summary>
    public static string KindOf(int i) => i % PrizeEvery == PrizeEvery - 1 ? Prizes[i / PrizeEvery % Prizes.Length] : "Coin";

    /// <summary>Most objects in the air at once: a bigger cloud lands as one heavy blow and sprays coins off.</summary>
    public const int PerRound = 250;

    public static void Fill(BenchGame game, int count, double settleSeconds = 4)
    {
        var made = 0;
        for (var round = 0; round < 20 && game.TableCount < count; round++)
        {
            made = Drop(game, Math.Min(PerRound, count - game.TableCount), made);
            game.Frames(Seconds(1.5));
        }

        game.Frames(Seconds(settleSeconds));
        if (game.TableCount < count)
        {
            Drop(game, count - game.TableCount, made);
            game.Frames(Seconds(settleSeconds));
        }
    }

    /// <summary>Frames of a span of simulated seconds.</summary>
    public static int Seconds(double s) => (int)Math.Round(s / BenchGame.FrameSeconds);

    /// <summary>Drops <paramref name="n"/> objects in layers of a jittered grid; returns the running object index.</summary>
    public static int Drop(BenchGame game, int n, int index)
    {
        const float cell = 0.15f;
        const float minX = -MachineGeometry.FloorHalfWidth + 0.08f;
        const float maxX = MachineGeometry.FloorHalfWidth - 0.08f;
        const float minZ = MachineGeometry.BackWallFrontZ + 0.08f;
        const float maxZ = MachineGeometry.FrontEdgeZ - 0.12f;
        var columns = (int)((maxX - minX) / cell) + 1;
        var rows = (int)((maxZ - minZ) / cell) + 1;
        var r = game.Random;
        var layer = 0;
        while (n > 0)
        {
            // Prizes are wider than a cell: they get every other cell of their own layer.
            var y = MachineGeometry.PusherTopY + 0.08f + layer * 0.2f;
            for (var row = 0; row < rows && n > 0; row++)
            {
                for (var col = 0; col < columns && n > 0; col++)
                {
                    var kind = KindOf(index);
                    var prize = kind != "Coin";
                    if (prize && (row % 2 == 1 || col % 2 == 1))
                    {
                        continue;
                    }

                    var at = new Vector3(
                        minX + col * cell + r.Range(-0.01f, 0.01f),
                        y + (prize ? 0.1f : 0f),
                        minZ + row * cell + r.Range(-0.01f, 0.01f));
                    game.Spawn(kind, at, Transform.FromEuler(r.Range(-4f, 4f), r.Range(0f, 360f), r.Range(-4f, 4f)));
                    index++;
                    n--;
                }
            }

            layer++;
        }

        return index;
    }
}
