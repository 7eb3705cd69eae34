/*
 * Turns a kind's name into one finished mesh. Build looks up the kind's size, creates a fresh
 * MeshBuilder, lets a switch pick the shape method, then calls Fit and Build on that same builder.
 * The shape methods return nothing: they append primitives to the builder, whose Transform, Finish
 * and Tile stay in force for whatever is added next, so statement order matters and a part must
 * set or restore them. Coins and the die are drawn from the looked-up size, while the other shapes
 * use literal dimensions and leave the final size to Fit.
 */
using System.Numerics;
using CoinPusher.Game.Stage;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// The model of every table-object kind as plain mesh data (no GL context), each one mesh sized exactly to
/// <see cref="KindSizes"/> and centred on its body's origin: cylinders stand on local y, boxes have their length
/// along x, cars and the plane point their nose to +x, the teddy faces +z. Colours are vertex colours times the
/// shared <see cref="ContentAtlas"/> texture; the finish (metal, gloss, glow) rides in the second uv set, so a
/// kind draws as a single instanced batch with the scene's lit shader.
/// </summary>
public static class KindModels
{
    /// <summary>
    /// Each extra segment adds vertices on the two edge rings and on the face rings of both sides,
    /// so raising this count eats into CoinVertexCap.
    /// </summary>
    public const int CoinSegments = 16;
    public const int BigCoinSegments = 18;

    /// <summary>Vertex cap of the coin-like kinds (drawn by the hundred).</summary>
    public const int CoinVertexCap = 200;

    /// <summary>Vertex cap of every other kind.</summary>
    public const int PrizeVertexCap = 2000;

    /// <summary>
    /// Vertex colours multiply the atlas texture, so white shows a tile in its own colours. Coin
    /// faces, the die, the watch dial and the banknotes rely on this.
    /// </summary>
    private static readonly Vector4 White = Vector4.One;
    private static readonly Vector4 GoldRim = Rgba.Hex(0xFFC62E);
    private static readonly Vector4 Gold = Rgba.Hex(0xFFD04A);
    private static readonly Vector4 Silver = Rgba.Hex(0xE4EAF2);
    private static readonly Vector4 Rubber = Rgba.Hex(0x2A2A33);
    private static readonly Vector4 Glass = Rgba.Hex(0x9FE3FF);

    /// <summary>Kinds whose mesh is a coin-like disc (low vertex budget).</summary>
    public static bool IsCoinLike(string kind) => kind is "Coin" or "BonusCoin" or "BigCoin" or "CoinExp" or "Chip"
        or "CoinBig" or "CoinPush" or "CoinRain" or "CoinWalls";

    /// <summary>Builds the mesh of one kind; an unknown kind throws (the list is <see cref="KindSizes.Kinds"/>).</summary>
    public static MeshData Build(string kind)
    {
        var (_, size, _) = KindSizes.Of(kind);
        var b = new MeshBuilder();
        // There is no default case: a kind added to KindSizes also needs a case here, otherwise
        // Fit is reached with nothing in the builder.
        switch (kind)
        {
            case "Coin":
            case "BonusCoin":
                Coin(b, size, CoinSegments, AtlasTile.CoinFace, AtlasTile.CoinEdge, GoldRim, Finish.Metal);
                break;
            case "BigCoin":
                Coin(b, size, BigCoinSegments, AtlasTile.BigCoinFace, AtlasTile.CoinEdge, GoldRim, Finish.Metal);
                break;
            case "CoinExp":
                Coin(b, size, CoinSegments, AtlasTile.XpFace, AtlasTile.CoinEdge, Rgba.Hex(0xB066F5), new Finish(0.85f, 0.8f));
                break;
            case "Chip":
                // The chip is nearly flat: rim 0.06 starts the recess at 0.94 of the radius, and
                // depth 0.08 puts its floor at 0.92 of the half height.
                Coin(b, size, CoinSegments, AtlasTile.ChipFace, AtlasTile.ChipEdge, White, Finish.Gloss, rim: 0.06f, depth: 0.08f);
                break;
            case "CoinBig":
                // The four token kinds share a narrower rim than the coins, 0.12 against 0.18,
                // which leaves 0.88 of the radius inside it for the picture. The recess keeps the
                // default depth.
                Coin(b, size, CoinSegments, AtlasTile.TokenBig, AtlasTile.CoinEdge, Rgba.Hex(0xFFB347), Finish.Gloss, rim: 0.12f);
                break;
            case "CoinPush":
                Coin(b, size, CoinSegments, AtlasTile.TokenPush, AtlasTile.CoinEdge, Rgba.Hex(0x5BE37F), Finish.Gloss, rim: 0.12f);
                break;
            case "CoinRain":
                Coin(b, size, CoinSegments, AtlasTile.TokenRain, AtlasTile.CoinEdge, Rgba.Hex(0x62AEFF), Finish.Gloss, rim: 0.12f);
                break;
            case "CoinWalls":
                Coin(b, size, CoinSegments, AtlasTile.TokenWalls, AtlasTile.CoinEdge, Rgba.Hex(0xFF6A80), Finish.Gloss, rim: 0.12f);
                break;
            case "Key":
                Key(b);
                break;
            case "Diamond":
                Diamond(b);
                break;
            case "Dice":
                b.Finish = Finish.Gloss;
                // Tiles come in opposite pairs, x sides, then y, then z, so each pair must add up
                // to seven: 3 and 4, 1 and 6, 2 and 5.
                b.Box(Vector3.Zero, size, White, bevel: size.X * 0.12f,
                    faceTiles: [AtlasTile.Die3, AtlasTile.Die4, AtlasTile.Die1, AtlasTile.Die6, AtlasTile.Die2, AtlasTile.Die5]);
                break;
            case "Car":
                Car(b, police: false);
                break;
            case "PoliceCar":
                Car(b, police: true);
                break;
            case "Plane":
                Plane(b);
                break;
            case "Teddy":
                Teddy(b);
                break;
            case "Watch":
                Watch(b, gold: true);
                break;
            case "Watch2":
                Watch(b, gold: false);
                break;
            case "Money":
                Money(b);
                break;
        }

        // Has to follow the last primitive and precede Build, because the parts only add up to
        // roughly the wanted extents. The car's lamps, for example, stretch its 0.22 long skirt to
        // 0.222.
        b.Fit(size);
        return b.Build();
    }

    /// <summary>
    /// A coin: barrel-shaded reeded edge, a rounded raised rim and a recessed face, both faces mapped to
    /// <paramref name="face"/>. rim and depth are fractions of the radius and the thickness.
    /// </summary>
    private static void Coin(MeshBuilder b, Vector3 size, int segs, AtlasTile face, AtlasTile edge, Vector4 rimColour,
        Finish finish, float rim = 0.18f, float depth = 0.3f)
    {
        // The size holds full extents, so x halves to the radius and y to the half height. The
        // disc then runs from -h to h around the origin.
        var r = size.X / 2f;
        var h = size.Y / 2f;
        b.Finish = finish;
        b.Tile = edge;
        // The wall is straight, but its normals lean down at the bottom ring and up at the top
        // one. Interpolated between the two, they light the edge as if it bulged.
        b.Lathe(
        [
            new LatheRing(r, -h, new Vector2(0.75f, -0.66f), 1f),
            new LatheRing(r, h, new Vector2(0.75f, 0.66f), 0f),
        ], segs, rimColour);

        var inner = r * (1f - rim);
        // The recess is depth times half the thickness, measured from each face. The default 0.3
        // puts the floor at 0.7 h above and -0.7 h below, so the two recesses cannot meet while
        // depth stays under 1.
        var floor = h - size.Y * depth * 0.5f;
        b.Tile = face;
        foreach (var up in new[] { true, false })
        {
            // The sign mirrors heights and normals for the underside, so a single ring list
            // describes both faces.
            var s = up ? 1f : -1f;
            // Rings run from the outer edge to the axis. The one at 0.95 of inner appears twice at
            // the same height with different normals, which gives a hard crease between the
            // sloping wall and the flat floor. The last ring has radius 0 and closes the disc.
            LatheRing[] rings =
            [
                new(r, s * h, new Vector2(0.45f, s * 0.89f), 0),
                new(inner, s * h, new Vector2(-0.35f, s * 0.94f), 0),
                new(inner * 0.95f, s * floor, new Vector2(-0.6f, s * 0.8f), 0),
                new(inner * 0.95f, s * floor, new Vector2(0f, s), 0),
                new(0f, s * floor, new Vector2(0f, s), 0),
            ];
            // The full radius r is passed along with the rings, not the recess radius, so the face
            // picture is laid out over the whole disc including the rim.
            b.LatheCap(rings, segs, White, r, mirror: !up);
        }
    }

    /// <summary>
    /// Lays the key flat along x with its thickness on y. The bow's outer edge sits at x = -0.1 and
    /// the shaft ends at 0.1, so the parts are already centred lengthwise before Fit.
    /// </summary>
    private static void Key(MeshBuilder b)
    {
        b.Finish = Finish.Metal;
        b.Tile = AtlasTile.Brushed;
        var gold = Gold;
        const float t = 0.035f;
        const float bowR = 0.0425f;
        // Placing the centre one radius in from -0.1 gives -0.0575, so changing bowR moves the bow
        // but keeps the key's end where it is.
        const float bowX = -0.1f + bowR;
        // The bow: a thick ring.
        b.Transform = Matrix4x4.CreateTranslation(bowX, 0, 0);
        b.Lathe([new(bowR, -t / 2, new(0.8f, -0.6f), 1), new(bowR, t / 2, new(0.8f, 0.6f), 0)], 16, gold);
        // This is the wall of the hole. Its normals point at the axis and its rings go from top to
        // bottom, both the reverse of the outer wall, because it is seen from inside the ring.
        b.Lathe([new(bowR * 0.5f, t / 2, new(-0.8f, 0.6f), 0), new(bowR * 0.5f, -t / 2, new(-0.8f, -0.6f), 1)], 16, gold);
        b.Disc(t / 2, bowR, 16, true, gold, innerRadius: bowR * 0.5f);
        b.Disc(-t / 2, bowR, 16, false, gold, innerRadius: bowR * 0.5f);
        b.Transform = Matrix4x4.Identity;
        // Collar, shaft and the bit's teeth towards -z.
        b.Box(new Vector3(-0.05f, 0, 0), new Vector3(0.018f, t * 0.85f, 0.044f), gold, bevel: 0.005f);
        // The shaft spans x from -0.05 to 0.1 and so starts inside the collar. Both teeth begin
        // within its width, at z = -0.009 and -0.008, which leaves no gap at the joints.
        b.Box(new Vector3(0.025f, 0, 0), new Vector3(0.15f, t * 0.6f, 0.026f), gold, bevel: 0.005f);
        b.Box(new Vector3(0.086f, 0, -0.026f), new Vector3(0.026f, t * 0.6f, 0.034f), gold, bevel: 0.004f);
        b.Box(new Vector3(0.052f, 0, -0.02f), new Vector3(0.018f, t * 0.6f, 0.024f), gold, bevel: 0.004f);
        // A jewel in the bow's centre hole keeps it from reading as a plain washer.
        b.Finish = Finish.Gem;
        b.Tile = AtlasTile.White;
        // The radius of 0.42 bowR fits the hole of 0.5 bowR with a small gap, and the half height
        // of 0.38 t stays below the ring's 0.5 t, so the jewel never sticks out of the key.
        b.Sphere(new Vector3(bowX, 0, 0), new Vector3(bowR * 0.42f, t * 0.38f, bowR * 0.42f), 4, 8, Rgba.Hex(0xFF3B6B));
    }

    /// <summary>
    /// Builds the stone from 80 separate flat triangles: 4 in each of 8 crown sectors and 3 in each
    /// of 16 steps around the girdle and the point. Points are recomputed from angles, so
    /// neighbouring facets meet exactly.
    /// </summary>
    private static void Diamond(MeshBuilder b)
    {
        b.Finish = Finish.Gem;
        b.Tile = AtlasTile.White;
        const float girdleR = 0.075f;
        const float tableR = 0.045f;
        const float top = 0.06f;
        const float girdleTop = 0.02f;
        const float girdleBottom = 0.012f;
        const float culet = -0.06f;
        Vector4[] tints = [Rgba.Hex(0xCFF6FF), Rgba.Hex(0x8FDcFF), Rgba.Hex(0xFFFFFF), Rgba.Hex(0xC4B8FF), Rgba.Hex(0x6CC8FF), Rgba.Hex(0xFFD6F2)];
        var facet = 0;
        // Since 7 % 6 is 1, successive calls walk the six tints in order and wrap: 0, 1, 2, 3, 4,
        // 5, 0. The colours therefore depend on the order of the FlatTri calls, and a new tint
        // count changes the stride.
        Vector4 Next() => tints[facet++ * 7 % tints.Length];
        Vector3 Ring(float r, float y, float a) => new(r * MathF.Cos(a), y, r * MathF.Sin(a));
        const float step = MathF.Tau / 16f;
        var centre = new Vector3(0, top, 0);
        for (var i = 0; i < 8; i++)
        {
            // Table corners use even steps only, so the table has 8 corners against the girdle's
            // 16. For i = 0 they lie at 0 and 45 degrees, with the girdle points at -22.5, 0 and
            // 22.5 around them.
            var t0 = Ring(tableR, top, i * 2 * step);
            var t1 = Ring(tableR, top, (i + 1) * 2 * step);
            b.FlatTri(centre, t1, t0, Rgba.Hex(0xF4FDFF));
            var gm = Ring(girdleR, girdleTop, (2 * i + 1) * step);
            b.FlatTri(t0, t1, gm, Next());
            var g0 = Ring(girdleR, girdleTop, 2 * i * step);
            var gPrev = Ring(girdleR, girdleTop, (2 * i - 1) * step);
            b.FlatTri(t0, gPrev, g0, Next());
            b.FlatTri(t0, g0, gm, Next());
        }

        var tip = new Vector3(0, culet, 0);
        // Each step adds two triangles for the upright girdle band, 0.008 high, and one running
        // down to the tip. The band keeps one colour so that it reads as a single line.
        for (var j = 0; j < 16; j++)
        {
            var a0 = Ring(girdleR, girdleTop, j * step);
            var a1 = Ring(girdleR, girdleTop, (j + 1) * step);
            var b0 = Ring(girdleR, girdleBottom, j * step);
            var b1 = Ring(girdleR, girdleBottom, (j + 1) * step);
            var g = Rgba.Hex(0xCFEFFF);
            b.FlatTri(a0, a1, b1, g);
            b.FlatTri(a0, b1, b0, g);
            b.FlatTri(b0, b1, tip, Next());
        }

        // The facets are listed by hand; a convex stone lets the centre settle which way each one faces.
        b.FlipInwardFacets(Vector3.Zero);
    }

    /// <summary>
    /// Builds both cars on the same chassis, cabin and wheels. The police flag changes the colours,
    /// lowers the roof and adds a light bar and door stripes.
    /// </summary>
    private static void Car(MeshBuilder b, bool police)
    {
        var body = police ? Rgba.Hex(0xF7F8FF) : Rgba.Hex(0xFF3344);
        var lower = police ? Rgba.Hex(0x262A40) : Rgba.Hex(0xE01E32);
        b.Tile = AtlasTile.White;
        b.Finish = Finish.Gloss;
        // Chassis: a darker skirt under a bright body.
        b.Box(new Vector3(0, -0.016f, 0), new Vector3(0.22f, 0.026f, 0.108f), lower, bevel: 0.008f);
        b.Box(new Vector3(0, 0.004f, 0), new Vector3(0.214f, 0.026f, 0.11f), body, bevel: 0.01f);
        // Cabin: glass all round under a body-coloured roof.
        var roofTop = police ? 0.034f : 0.05f;
        // The roof plate is 0.008 thick and rests on the glass. The police roof is lower, 0.034
        // against 0.05, because its lamps rise to 0.049, so both cars stand almost equally tall
        // before Fit.
        var cabinTop = roofTop - 0.008f;
        b.Finish = Finish.Chrome;
        // Prism extrudes along y. This turn makes the outline's second coordinate the height and
        // the extrusion the car's width, so the point (0.046, 0.016) lands at x 0.046, height
        // 0.016.
        b.Transform = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        b.Prism([new(-0.062f, 0.016f), new(0.046f, 0.016f), new(0.024f, cabinTop), new(-0.05f, cabinTop)], -0.046f, 0.046f, Glass);
        b.Transform = Matrix4x4.Identity;
        b.Finish = Finish.Gloss;
        b.Box(new Vector3(-0.013f, cabinTop + 0.004f, 0), new Vector3(0.08f, 0.008f, 0.094f), body, bevel: 0.003f);
        // The pillar's bottom works out at 0.014 for either roof, just inside the body, and its
        // top at cabinTop + 0.002, inside the roof plate. It is 0.002 wider than the glass, so it
        // shows on both sides.
        b.Box(new Vector3(-0.012f, cabinTop * 0.5f + 0.008f, 0), new Vector3(0.008f, cabinTop - 0.012f, 0.094f), body);
        // Lights.
        b.Finish = Finish.Neon(0.7f);
        foreach (var z in new[] { -0.036f, 0.036f })
        {
            b.Box(new Vector3(0.108f, 0.004f, z), new Vector3(0.006f, 0.01f, 0.018f), Rgba.Hex(0xFFF6B0));
            b.Box(new Vector3(-0.108f, 0.004f, z), new Vector3(0.006f, 0.01f, 0.016f), Rgba.Hex(0xFF2A2A));
        }

        if (police)
        {
            // Light bar: red and blue lamps on a dark base.
            b.Finish = Finish.Plastic;
            b.Box(new Vector3(-0.013f, roofTop + 0.003f, 0), new Vector3(0.02f, 0.006f, 0.07f), Rgba.Hex(0x30344A));
            b.Finish = Finish.Neon(1f);
            b.Box(new Vector3(-0.013f, roofTop + 0.01f, -0.019f), new Vector3(0.018f, 0.01f, 0.03f), Rgba.Hex(0xFF2840), bevel: 0.003f);
            b.Box(new Vector3(-0.013f, roofTop + 0.01f, 0.019f), new Vector3(0.018f, 0.01f, 0.03f), Rgba.Hex(0x2A6BFF), bevel: 0.003f);
            // Door stripes.
            b.Finish = Finish.Gloss;
            foreach (var s in new[] { -1f, 1f })
            {
                // The body's side is at z 0.055 and the stripe reaches 0.0557, which keeps the two
                // surfaces from fighting over the same depth.
                b.Box(new Vector3(-0.01f, 0.004f, s * 0.0552f), new Vector3(0.07f, 0.012f, 0.001f), Rgba.Hex(0x2A6BFF));
            }
        }

        // Wheels on the z sides.
        foreach (var x in new[] { -0.068f, 0.068f })
        {
            foreach (var s in new[] { -1f, 1f })
            {
                // The turn comes first and stands the cylinder's axis along z; the translation
                // then moves the wheel into place. Swapping the factors would swing the offset
                // around x as well.
                b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, -0.025f, s * 0.049f);
                b.Finish = Finish.Rubber;
                b.Cylinder(0.025f, -0.011f, 0.011f, 12, Rubber);
                b.Finish = Finish.Chrome;
                // The hubcap sits 0.0005 beyond the tyre's end on the outer side. The sign of s
                // picks both that end and the way the disc faces.
                b.Disc(s * 0.0115f, 0.013f, 8, s > 0, Silver);
            }
        }

        b.Transform = Matrix4x4.Identity;
    }

    /// <summary>
    /// Builds the plane nose to +x, with the wheels' lowest point at y -0.04 and the fin's tip at
    /// 0.04, so the height is balanced around the origin.
    /// </summary>
    private static void Plane(MeshBuilder b)
    {
        var body = Rgba.Hex(0xFF4D5E);
        var wing = Rgba.Hex(0xFFD23F);
        b.Tile = AtlasTile.White;
        b.Finish = Finish.Gloss;
        // Fuselage along +x (lathe about y turned onto x).
        b.Transform = Matrix4x4.CreateRotationZ(-MathF.PI / 2f);
        // The turn about z maps the lathe's y onto x, so the ring heights read as positions from
        // the tail at -0.112 to the nose joint at 0.095.
        b.Lathe(
        [
            new(0.004f, -0.112f, new(0.2f, -1f), 1),
            new(0.014f, -0.09f, new(0.8f, -0.6f), 0.8f),
            new(0.024f, -0.03f, new(1f, -0.1f), 0.5f),
            new(0.027f, 0.04f, new(1f, 0.1f), 0.3f),
            new(0.022f, 0.095f, new(0.8f, 0.6f), 0.1f),
        ], 12, body);
        b.Disc(-0.112f, 0.004f, 6, false, body);
        b.Finish = Finish.Chrome;
        // The first ring repeats the fuselage's last radius and position, 0.022 at 0.095, so the
        // spinner closes the body without a step.
        b.Lathe([new(0.022f, 0.095f, new(1f, 0.2f), 1), new(0.009f, 0.112f, new(0.7f, 0.7f), 0.5f), new(0.0f, 0.12f, new(0f, 1f), 0)], 10, Silver);
        b.Transform = Matrix4x4.Identity;
        // Wings, tail and fin.
        b.Finish = Finish.Gloss;
        b.Box(new Vector3(0.012f, -0.01f, 0), new Vector3(0.06f, 0.008f, 0.22f), wing, bevel: 0.0035f);
        b.Box(new Vector3(-0.092f, 0.004f, 0), new Vector3(0.032f, 0.006f, 0.09f), wing, bevel: 0.0025f);
        b.Transform = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        b.Prism([new(-0.112f, 0.004f), new(-0.072f, 0.004f), new(-0.094f, 0.04f), new(-0.11f, 0.04f)], -0.003f, 0.003f, wing);
        b.Transform = Matrix4x4.Identity;
        // Roundels on the wing tips.
        foreach (var z in new[] { -0.085f, 0.085f })
        {
            // The wing's top is at y -0.006. The blue disc lies 0.0002 above it and the white one
            // 0.0004 above the blue, enough to keep the layers from flickering.
            b.Transform = Matrix4x4.CreateTranslation(0.012f, -0.0058f, z);
            b.Disc(0f, 0.017f, 10, true, Rgba.Hex(0x2A6BFF));
            b.Disc(0.0004f, 0.008f, 8, true, IconPainter.White);
        }

        b.Transform = Matrix4x4.Identity;
        // Cockpit glass.
        b.Finish = Finish.Chrome;
        b.Sphere(new Vector3(0.012f, 0.02f, 0), new Vector3(0.026f, 0.016f, 0.016f), 5, 10, Glass);
        // Propeller.
        b.Finish = Finish.Plastic;
        // The blade is tilted about the plane's long axis before it moves to x 0.114, inside the
        // spinner, which hides its middle.
        b.Transform = Matrix4x4.CreateRotationX(0.5f) * Matrix4x4.CreateTranslation(0.114f, 0, 0);
        b.Box(Vector3.Zero, new Vector3(0.004f, 0.072f, 0.011f), Rgba.Hex(0x3B3548), bevel: 0.0015f);
        b.Transform = Matrix4x4.Identity;
        // Landing gear.
        foreach (var z in new[] { -0.03f, 0.03f })
        {
            b.Box(new Vector3(0.02f, -0.022f, z), new Vector3(0.004f, 0.018f, 0.004f), Rgba.Hex(0x3B3548));
            b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.02f, -0.031f, z);
            b.Finish = Finish.Rubber;
            b.Cylinder(0.009f, -0.004f, 0.004f, 8, Rubber);
            // Puts back the finish the legs use; without it the second leg would be drawn as
            // rubber, since the finish carries over to the next pass.
            b.Finish = Finish.Plastic;
            b.Transform = Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Assembles the bear from overlapping ellipsoids, with s mirroring ears, arms, feet, eyes and
    /// bow loops across x. Parts are sunk into each other, so no joints have to be closed.
    /// </summary>
    private static void Teddy(MeshBuilder b)
    {
        var fur = Rgba.Hex(0xC98A4E);
        var light = Rgba.Hex(0xF2CFA0);
        var dark = Rgba.Hex(0x2A1A18);
        b.Finish = Finish.Fur;
        b.Tile = AtlasTile.Fur;
        b.Sphere(new Vector3(0, -0.035f, 0), new Vector3(0.05f, 0.056f, 0.044f), 7, 12, fur);
        b.Sphere(new Vector3(0, 0.044f, 0.002f), new Vector3(0.044f, 0.041f, 0.04f), 7, 12, fur);
        foreach (var s in new[] { -1f, 1f })
        {
            b.Sphere(new Vector3(s * 0.034f, 0.08f, -0.002f), new Vector3(0.017f, 0.016f, 0.011f), 5, 8, fur);
            b.Sphere(new Vector3(s * 0.034f, 0.079f, 0.006f), new Vector3(0.01f, 0.009f, 0.005f), 4, 8, light);
            // The angle carries the same sign as the side, so each arm's upper end leans towards
            // the body and the paw swings outwards.
            b.Transform = Matrix4x4.CreateRotationZ(s * 0.5f) * Matrix4x4.CreateTranslation(s * 0.052f, -0.018f, 0.01f);
            b.Sphere(Vector3.Zero, new Vector3(0.016f, 0.032f, 0.017f), 5, 8, fur);
            b.Transform = Matrix4x4.Identity;
            b.Sphere(new Vector3(s * 0.03f, -0.082f, 0.016f), new Vector3(0.022f, 0.019f, 0.028f), 5, 8, fur);
            b.Sphere(new Vector3(s * 0.03f, -0.082f, 0.041f), new Vector3(0.014f, 0.012f, 0.005f), 4, 8, light);
        }

        // The belly patch is a flat ellipsoid mostly buried in the body: its front reaches z 0.047
        // against the body's 0.044, so only a shallow cap shows. The muzzle works the same way on
        // the head.
        b.Sphere(new Vector3(0, -0.03f, 0.033f), new Vector3(0.032f, 0.036f, 0.014f), 5, 8, light);
        b.Sphere(new Vector3(0, 0.032f, 0.034f), new Vector3(0.021f, 0.016f, 0.013f), 5, 8, light);
        b.Tile = AtlasTile.White;
        b.Finish = Finish.Gloss;
        b.Sphere(new Vector3(0, 0.038f, 0.047f), new Vector3(0.008f, 0.006f, 0.005f), 4, 6, dark);
        foreach (var s in new[] { -1f, 1f })
        {
            b.Sphere(new Vector3(s * 0.016f, 0.056f, 0.036f), new Vector3(0.0055f, 0.0065f, 0.004f), 4, 6, dark);
        }

        // A red bow at the neck.
        b.Finish = Finish.Plastic;
        var bow = Rgba.Hex(0xFF2F5A);
        b.Sphere(new Vector3(0, 0.008f, 0.04f), new Vector3(0.007f, 0.007f, 0.006f), 4, 6, bow);
        foreach (var s in new[] { -1f, 1f })
        {
            // Assigning the transform replaces the previous one instead of adding to it, so the
            // loop needs a single reset after its last pass.
            b.Transform = Matrix4x4.CreateRotationZ(s * 0.35f) * Matrix4x4.CreateTranslation(s * 0.015f, 0.008f, 0.038f);
            b.Sphere(Vector3.Zero, new Vector3(0.013f, 0.008f, 0.006f), 4, 6, bow);
        }

        b.Transform = Matrix4x4.Identity;
    }

    /// <summary>
    /// Builds one case for both watches, lying with the dial up. The gold flag chooses a link
    /// bracelet or a strap with a buckle, as well as the metal, the case finish and the dial
    /// picture.
    /// </summary>
    private static void Watch(MeshBuilder b, bool gold)
    {
        var metal = gold ? Gold : Silver;
        b.Tile = AtlasTile.White;
        b.Finish = Finish.Metal;
        const float caseR = 0.045f;
        // Strap or bracelet along x.
        if (gold)
        {
            b.Tile = AtlasTile.Brushed;
            for (var i = 0; i < 4; i++)
            {
                foreach (var s in new[] { -1f, 1f })
                {
                    // Links sit 0.0115 apart and are 0.0105 long, leaving a 0.001 gap. The first
                    // one starts at 0.04175, inside the case radius of 0.045, so the bracelet
                    // looks attached.
                    var x = s * (0.047f + i * 0.0115f);
                    b.Box(new Vector3(x, -0.006f, 0), new Vector3(0.0105f, 0.009f, 0.046f), i % 2 == 0 ? metal : Rgba.Hex(0xF3B21F), bevel: 0.0025f);
                }
            }

            b.Tile = AtlasTile.White;
        }
        else
        {
            b.Finish = Finish.Plastic;
            var leather = Rgba.Hex(0x1F4FC0);
            foreach (var s in new[] { -1f, 1f })
            {
                b.Box(new Vector3(s * 0.064f, -0.006f, 0), new Vector3(0.052f, 0.008f, 0.044f), leather, bevel: 0.003f);
            }

            b.Finish = Finish.Chrome;
            // The buckle is wider than the strap, 0.05 against 0.044, and its top is 0.001 higher,
            // so it shows around the leather. It sits at the +x end only.
            b.Box(new Vector3(0.082f, -0.003f, 0), new Vector3(0.006f, 0.004f, 0.05f), metal, bevel: 0.0015f);
        }

        // Case with a rounded bezel and the dial sunk inside it.
        b.Finish = gold ? Finish.Metal : Finish.Chrome;
        b.Tile = AtlasTile.White;
        // The profile climbs the outside, crosses the bezel at y 0.015 and drops inside to 0.011.
        // The dial disc uses that last ring's radius and height, so it closes the opening exactly.
        b.Lathe(
        [
            new(caseR * 0.9f, -0.015f, new(0.3f, -1f), 1),
            new(caseR, -0.006f, new(1f, -0.2f), 0.6f),
            new(caseR, 0.008f, new(1f, 0.3f), 0.3f),
            new(caseR * 0.93f, 0.015f, new(0.3f, 1f), 0.1f),
            new(caseR * 0.8f, 0.015f, new(-0.4f, 1f), 0f),
            new(caseR * 0.78f, 0.011f, new(-0.6f, 0.8f), 0f),
        ], 20, metal);
        b.Disc(-0.015f, caseR * 0.9f, 20, false, metal);
        b.Finish = Finish.Gloss;
        b.Tile = gold ? AtlasTile.DialGold : AtlasTile.DialBlue;
        b.Disc(0.011f, caseR * 0.78f, 20, true, White);
        // Crown on the +z side.
        b.Tile = AtlasTile.White;
        b.Finish = Finish.Metal;
        // Turns the crown's axis onto z and centres it on the case wall, so it runs from z 0.041
        // to 0.05 and its inner end is hidden in the case.
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.002f, caseR);
        b.Cylinder(0.005f, -0.004f, 0.005f, 8, metal);
        b.Transform = Matrix4x4.Identity;
    }

    /// <summary>
    /// Draws the bundle as two nested boxes around the origin: the notes, and a paper band that
    /// encloses them across the middle.
    /// </summary>
    private static void Money(MeshBuilder b)
    {
        b.Finish = Finish.Matte;
        b.Box(new Vector3(0, 0, 0), new Vector3(0.22f, 0.044f, 0.104f), White, bevel: 0.003f,
            faceTiles: [AtlasTile.MoneySide, AtlasTile.MoneySide, AtlasTile.MoneyTop, AtlasTile.MoneyTop, AtlasTile.MoneySide, AtlasTile.MoneySide]);
        b.Finish = Finish.Plastic;
        b.Tile = AtlasTile.MoneyBand;
        // The band is 0.006 larger than the notes in height and depth, so it stands out 0.003 on
        // each of those four sides.
        b.Box(new Vector3(0, 0, 0), new Vector3(0.045f, 0.05f, 0.11f), White, bevel: 0.002f);
        b.Tile = AtlasTile.White;
    }
}
