/*
 * Checks by geometry, without drawing anything, that the default camera shows what the player has
 * to see. Points and boxes come from the game's own constants, so moving a prize entry or a
 * machine part is tested at once. Points are projected to pixels of a 1280 by 720 window, and
 * SegmentHits tells whether a machine box blocks the line from the camera to a point, or from a
 * drop down to the table.
 */
using System.Numerics;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;

namespace CoinPusher.Game.Tests.Themes;

public sealed class EverythingInViewTests
{
    private static readonly Vector2 Window = new(1280, 720);

    /// <summary>The counters along the top of the window cover the canvas down to 126 of its 1080 pixels.</summary>
    private const float TopBarBottom = 126f / 1080f * 720f;

    /// <summary>
    /// Only Solid and Look boxes can hide something; boxes of other kinds are left out. The filter
    /// runs again on each use, as nothing stores its result.
    /// </summary>
    private static readonly IEnumerable<MachineBox> Drawn =
        MachineGeometry.StaticBoxes.Where(b => b.Kind is MachinePartKind.Solid or MachinePartKind.Look);

    public static TheoryData<string, Vector3> Spots() => new()
    {
        { "collection burst", CheckDrop.EffectPosition },
        { "spawn effect", new Vector3(0, PriceController.SpawnEffectY, -0.15f) },
        { "spawn effect of the rain over the whole table", new Vector3(0, PriceController.SpawnEffectY, Bonus.BonusController.WholeTableEffectZ) },
        { "prize left", PriceController.PrizeLeft },
        { "prize right", PriceController.PrizeRight },
        { "item left", PriceController.ItemLeft },
        { "item right", PriceController.ItemRight },
        { "decoration top", MachineGeometry.DecorationSeat + new Vector3(0, 0.48f, 0) },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void Each_effect_and_prize_entry_is_seen_at_the_default_window(string what, Vector3 spot)
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Frames(1);
        var camera = game.World.MainCamera!;
        var screen = camera.WorldToScreen(spot, Window);

        // Z is the depth in front of the camera and has to be checked as well, since X and Y alone
        // do not tell whether the point is behind it. Y grows downwards, so the allowed band runs
        // from 84, below the counters, to 690.
        Assert.True(screen.Z > 0, $"{what} is behind the camera");
        Assert.InRange(screen.X, 40, Window.X - 40);
        Assert.InRange(screen.Y, TopBarBottom, Window.Y - 30);
        Assert.True(Drawn.All(b => !SegmentHits(camera.Transform.Position, spot, b)), $"{what} is hidden behind a part of the machine");
    }

    public static TheoryData<string, Vector3> Drops() => new()
    {
        { "prize left", PriceController.PrizeLeft },
        { "prize right", PriceController.PrizeRight },
        { "item left", PriceController.ItemLeft },
        { "item right", PriceController.ItemRight },
        { "tapped coin at the back corner", new Vector3(-MachineGeometry.DropHalfWidth, MachineGeometry.PusherTopY + 0.5f, MachineGeometry.DropBackZ + 0.035f) },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Nothing_drawn_lies_between_a_drop_and_the_table_below_it(string what, Vector3 spot)
    {
        // Whatever comes in there is up to 0.2 across, coins 0.13.
        foreach (var offset in new[] { Vector3.Zero, new(0.1f, 0, 0), new(-0.1f, 0, 0), new(0, 0, 0.1f), new(0, 0, -0.1f) })
        {
            // Five vertical lines, through the centre and 0.1 to each side, stand in for the width
            // of the falling object. Only Y changes on the way down, so SegmentHits takes its
            // parallel branch for x and z.
            var start = spot + offset;
            var below = start with { Y = MachineGeometry.PusherTopY };
            Assert.All(Drawn.Where(b => b.Name != "Floor"), b => Assert.False(SegmentHits(start, below, b), $"{what} falls through {b.Name}"));
        }
    }

    [Fact]
    public void The_table_fills_the_middle_of_the_window()
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Frames(1);
        var camera = game.World.MainCamera!;
        var frontLeft = camera.WorldToScreen(new Vector3(-MachineGeometry.FloorHalfWidth, MachineGeometry.PlayfieldTop, MachineGeometry.FrontEdgeZ), Window);
        var frontRight = camera.WorldToScreen(new Vector3(MachineGeometry.FloorHalfWidth, MachineGeometry.PlayfieldTop, MachineGeometry.FrontEdgeZ), Window);
        var back = camera.WorldToScreen(new Vector3(0, MachineGeometry.PlayfieldTop, MachineGeometry.BackWallFrontZ), Window);

        // In pixels: the front edge must be wider than 537.6 and the playfield deeper than 324,
        // with the front edge between 576 and 700 from the top.
        Assert.True(frontRight.X - frontLeft.X > 0.42f * Window.X, $"the front edge is {frontRight.X - frontLeft.X} px wide");
        Assert.True(frontLeft.Y - back.Y > 0.45f * Window.Y, $"the playfield is {frontLeft.Y - back.Y} px deep");
        Assert.InRange(frontLeft.Y, Window.Y * 0.8f, Window.Y - 20);
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    private static bool SegmentHits(Vector3 a, Vector3 b, MachineBox box)
    {
        // Clips the segment against the box one axis at a time. t0 and t1 bound the part still
        // inside, as fractions of the way from a to b; starting at 0 and 1 keeps boxes behind a or
        // beyond b from counting.
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (var axis = 0; axis < 3; axis++)
        {
            var origin = a[axis];
            var dir = d[axis];
            var min = box.Min[axis];
            var max = box.Max[axis];
            // Along this axis the segment hardly moves, and dividing by dir would give infinities
            // or NaN. It lies between the two faces all the way or misses the box altogether.
            if (MathF.Abs(dir) < 1e-7f)
            {
                if (origin < min || origin > max)
                {
                    return false;
                }

                continue;
            }

            // Fractions at which the two faces are crossed. From 0 with dir 2, faces at 0.5 and 1
            // give 0.25 and 0.5; from 2 with dir -2 they give 0.75 and 0.5, which is why they may
            // need swapping.
            var near = (min - origin) / dir;
            var far = (max - origin) / dir;
            if (near > far)
            {
                (near, far) = (far, near);
            }

            t0 = MathF.Max(t0, near);
            t1 = MathF.Min(t1, far);
            // Equality passes, so merely touching a face or an edge counts as a hit.
            if (t0 > t1)
            {
                return false;
            }
        }

        return true;
    }
}
