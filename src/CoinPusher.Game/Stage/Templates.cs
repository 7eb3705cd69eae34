using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Physics;
using CoinPusher.Engine.Render;
using CoinPusher.Game.Table;

namespace CoinPusher.Game.Stage;

/// <summary>
/// The templates of the table: every kind of table object (a root whose child 0 is the tagged body), the
/// starting group, and the effects. Colliders and models come from the same sizes.
/// </summary>
public static class Templates
{
    /// <summary>Kind of the common prize of the timed drop (keys feed the boost shop).</summary>
    public const string CommonPrize = "Key";

    /// <summary>The prizes, index for index as the loader reads them; entry 0 is the common prize.</summary>
    public static readonly string[] PrizeKinds =
    [
        CommonPrize, "Chip", "Diamond", "Dice", "Car", "Plane", "PoliceCar", "Teddy", "Watch", "Watch2", "Money", "CoinExp",
    ];

    public static readonly string[] BoostItemKinds = ["CoinBig", "CoinPush", "CoinRain", "CoinWalls"];

    /// <summary>The level-up prizes; their pictures sit index for index on the level-up screen.</summary>
    public static readonly string[] LevelUpKinds = ["Money", "Plane", "Car", "Diamond", "CoinBig", "CoinRain"];

    /// <summary>What the starting group holds besides the layer of coins.</summary>
    public static readonly (string Kind, Vector3 Position, float Yaw)[] StartingPrizes =
    [
        ("Chip", new(-0.32f, 1.36f, 0.55f), 0f),
        ("Diamond", new(0.3f, 1.4f, 0.35f), 20f),
        ("Teddy", new(0.0f, 1.42f, 0.7f), 180f),
        ("Key", new(-0.45f, 1.36f, 0.2f), 35f),
        ("CoinWalls", new(0.45f, 1.36f, 0.72f), 0f),
    ];

    private static readonly Dictionary<string, Template> Cache = new(StringComparer.Ordinal);

    /// <summary>The template of a kind (one per kind, shared by every stage load).</summary>
    public static Template Of(string kind)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(kind, out var t))
            {
                t = new Template(kind, root => BuildTableObject(root, kind));
                Cache[kind] = t;
            }

            return t;
        }
    }

    public static BodyDesc BodyFor(string kind)
    {
        var (shape, size, mass) = KindSizes.Of(kind);
        var desc = new BodyDesc
        {
            Motion = BodyMotion.Dynamic,
            Mass = mass,
            Friction = kind is "Coin" or "BonusCoin" ? PhysicsTuning.CoinFriction : PhysicsTuning.PrizeFriction,
            Restitution = PhysicsTuning.Restitution,
            Layer = MachineGeometry.LayerTableObjects,
        };
        desc.Shapes.Add(shape switch
        {
            KindShape.Cylinder => ShapeDesc.Cylinder(size.X / 2, size.Y),
            KindShape.Convex => ShapeDesc.Hull(DiamondHull(size)),
            _ => ShapeDesc.Box(size),
        });
        return desc;
    }

    /// <summary>A cut diamond: a crown ring, a girdle ring and the culet point below.</summary>
    public static Vector3[] DiamondHull(Vector3 size)
    {
        var points = new List<Vector3>();
        var r = size.X / 2;
        var h = size.Y;
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            points.Add(new Vector3(MathF.Cos(a) * r, h * 0.1f, MathF.Sin(a) * r));
            points.Add(new Vector3(MathF.Cos(a + MathF.PI / 8) * r * 0.6f, h * 0.4f, MathF.Sin(a + MathF.PI / 8) * r * 0.6f));
        }

        points.Add(new Vector3(0, -h * 0.6f, 0));
        return points.ToArray();
    }

    private static void BuildTableObject(GameObject root, string kind)
    {
        var world = root.World;
        var body = world.CreateObject("Body", root.Transform);
        body.Tag = kind;
        body.AddComponent(new Body { Desc = BodyFor(kind) });
        var (_, size, _) = KindSizes.Of(kind);
        body.AddComponent(new Renderable { Model = kind, Size = size });
        switch (kind)
        {
            case "Coin":
                body.AddComponent<Table.Coin>();
                break;
            case "BigCoin":
                body.AddComponent<Table.BigCoin>();
                break;
            case "Key":
                body.AddComponent<Table.Key>();
                break;
            default:
                body.AddComponent<Prize>();
                break;
        }
    }

    /// <summary>The first-run table: a settled layer of coins and a few prizes, as children of one root.</summary>
    public static readonly Template StartingGroup = new("GroupInit", root =>
    {
        var world = root.World;
        var coin = Of("Coin");
        for (var i = 0; i < StartingLayer.Count; i++)
        {
            var c = world.Instantiate(coin, StartingLayer.Position(i), StartingLayer.Rotation(i));
            c.Transform.SetParent(root.Transform, true);
        }

        foreach (var (kind, position, yaw) in StartingPrizes)
        {
            var p = world.Instantiate(Of(kind), position, Transform.FromEuler(0, yaw, 0));
            p.Transform.SetParent(root.Transform, true);
        }
    });

    private static Template Effect(string name, string effect, Vector4 color) => new(name, root =>
        root.AddComponent(new ParticleEmitter { Effect = effect, Color = color }));

    /// <summary>Sparks above the table before a prize drops.</summary>
    public static readonly Template SpawnEffect = Effect("EffectInit", "spawn", new Vector4(1f, 0.85f, 0.35f, 1f));

    /// <summary>The burst over the front edge for each collection.</summary>
    public static readonly Template CollectBurst = Effect("EffectDrop", "burst", new Vector4(1f, 0.9f, 0.3f, 1f));

    /// <summary>The sparkle on a coin promoted to a bonus coin.</summary>
    public static readonly Template BonusSparkle = Effect("ScaleCoinEffect", "sparkle", new Vector4(1f, 1f, 0.6f, 1f));
}
