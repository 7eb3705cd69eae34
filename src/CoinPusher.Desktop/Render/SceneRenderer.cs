// The 3D view of the world: the camera of World.MainCamera, the machine's boxes in their theme materials, every
// table object drawn instanced by kind at its interpolated physics pose, soft blob shadows under them, the
// machine's chasing bulbs and the particle effects. One pass over the world's objects gathers everything; the
// lists it fills are kept between frames so steady play allocates nothing.
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Physics;
using CoinPusher.Engine.Render;
using CoinPusher.Game.Stage;
using Raylib_cs;
using EngineMaterial = CoinPusher.Engine.Render.Material;

namespace CoinPusher.Desktop.Render;

/// <summary>
/// Turns the world's objects into one frame of 3D draw calls. Draw fixes the eye and the pixel
/// scale, then Gather sorts live objects into singles (cubes and tinted models), one batch per
/// untinted model, box bounds and shadow casters. The drawing methods consume those lists, opaque
/// geometry first, then the blended shadows, halos and particles that need its depth. Matrices in
/// singles stay in row-vector form until drawn, while batch and bulb matrices are converted on
/// entry and carry a glow value. Shader settings persist between draws, so each pass sets the ones
/// it depends on.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// Height of a shadow quad above the surface it lies on; at the same height the two would fight
    /// for the same depth and flicker.
    /// </summary>
    private const float ShadowLift = 0.0025f;

    /// <summary>
    /// A quarter turn about x takes +y to +z, so a decoration modelled upright points along its
    /// object's z axis.
    /// </summary>
    private static readonly Matrix4x4 StandUp = Matrix4x4.CreateRotationX(MathF.PI / 2);

    private static readonly MachineBox RoofBox = MachineGeometry.StaticBoxes.FirstOrDefault(b => b.Name == "Roof");

    private readonly IRenderContent content;
    private readonly SceneShader plain;
    private readonly SceneShader instanced;
    private readonly SceneShader machine;
    private readonly Mesh cube;
    private readonly Mesh bulb;
    private readonly Texture2D white;
    private readonly Texture2D softDot;
    /// <summary>
    /// Keyed by the asset object itself, not by equal contents. Entries stay from frame to frame,
    /// so their grown arrays are reused.
    /// </summary>
    private readonly Dictionary<ModelAsset, Batch> batches = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The batches that have at least one instance this frame. Membership and Count go together: a
    /// batch is added here just as its Count leaves zero.
    /// </summary>
    private readonly List<Batch> activeBatches = [];
    /// <summary>
    /// World-space bounds of the visible boxes; DrawShadows looks in them for the surface beneath a
    /// caster.
    /// </summary>
    private readonly List<(Vector3 Min, Vector3 Max)> surfaces = [];
    private readonly List<ShadowCaster> casters = [];
    private readonly List<Single> singles = [];
    /// <summary>
    /// Fixed capacity that never grows. AddBulb does no bounds check, so the loops in DrawBulbs
    /// must stop in time.
    /// </summary>
    private readonly Matrix4x4[] bulbs = new Matrix4x4[256];
    private readonly ParticleRenderer particles;
    private readonly Comparison<Single> byDistance;
    private int bulbCount;
    private Vector3 cabinetMin;
    private Vector3 cabinetMax;
    private bool haveCabinet;

    private readonly Backdrop backdrop;

    public SceneRenderer(IRenderContent content, Backdrop backdrop)
    {
        this.content = content;
        this.backdrop = backdrop;
        plain = new SceneShader(false, LightRig.Arcade);
        instanced = new SceneShader(true, LightRig.Arcade);
        machine = new SceneShader(false, LightRig.Arcade, machine: true);
        // A failed compile is only logged: construction goes on and the meshes and textures below
        // are still made.
        if (!plain.Valid || !instanced.Valid || !machine.Valid)
        {
            Log.Warning("Renderer: the lighting shader did not compile; drawing with raylib's default shader");
        }

        cube = Content.GpuUpload.ToMesh(MeshKit.Cube());
        bulb = Content.GpuUpload.ToMesh(MeshKit.Bulb());
        white = MeshKit.White();
        softDot = MeshKit.SoftDot(64, 1.6f);
        particles = new ParticleRenderer();
        // The delegate is made once, because passing the method itself to Sort would allocate a
        // new one each frame.
        byDistance = CompareDistance;
    }

    /// <summary>Objects drawn last frame (table objects and machine parts).</summary>
    public int DrawnObjects { get; private set; }

    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws the 3D view with the room behind it; false when there is no camera to look through.</summary>
    /// <param name="target">Pixels of the framebuffer drawn into, when it is not the window's.</param>
    public bool Draw(World world, Vector2 screenSize, int theme = 0, Vector2? target = null)
    {
        this.theme = theme;
        var cam = world.MainCamera;
        // Leaves before gathering or entering 3D mode, so there is nothing to undo and the two
        // counters keep the values of the last frame drawn.
        if (cam is null || cam.GameObject.IsDestroyed)
        {
            return false;
        }

        var seconds = (float)world.Time.Time;
        var rotation = cam.Transform.Rotation;
        // Shake moves the eye only. The look-at point is built from the shaken eye, so the viewing
        // direction stays as the rotation gives it.
        var eye = cam.Transform.Position + cam.ShakeOffset;
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var camera = new Camera3D(eye, eye + forward, up, cam.FieldOfView, CameraProjection.Perspective);

        eyeForSort = eye;
        // Pixels covered by one world unit at distance one. The field of view is in degrees, so
        // dividing by 360 gives half the angle in radians: 60 degrees at 1080 pixels high gives
        // 1080 / (2 × 0.577), about 935.
        pixelsPerUnitAtOne = screenSize.Y / (2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
        // Needs eyeForSort and pixelsPerUnitAtOne from the lines above, for sort keys and level of
        // detail, and must precede the particle update because it tracks the emitters.
        Gather(world);
        particles.Update(world);

        // Must come before BeginMode3D, which builds the projection from the clip planes set at
        // that moment.
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(camera);
        var pixels = target ?? new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        plain.SetFrame(eye, (float)world.Time.RealTime, pixels);
        machine.SetFrame(eye, (float)world.Time.RealTime, pixels);
        instanced.SetFrame(eye, (float)world.Time.RealTime, pixels);
        DrawCalls = 0;

        // Near to far, so the depth test spares the pixels behind; the room last of the opaque things.
        SortSingles(eye);
        DrawBatches();
        DrawSingles();
        DrawBulbs(seconds);
        backdrop.DrawFar(eye, rotation, cam.FieldOfView, screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f, cam.Far * 0.5f);
        DrawShadows();
        DrawHalos(rotation);
        particles.Draw(eye, rotation);
        Raylib.EndMode3D();
        return true;
    }

    /// <summary>
    /// The comparison takes only the two items, so the eye reaches it through this field, set just
    /// before each sort.
    /// </summary>
    private Vector3 sortEye;

    private void SortSingles(Vector3 eye)
    {
        sortEye = eye;
        singles.Sort(byDistance);
    }

    private int CompareDistance(Single a, Single b) =>
        Vector3.DistanceSquared(a.World.Translation, sortEye).CompareTo(Vector3.DistanceSquared(b.World.Translation, sortEye));

    // ---- gathering ------------------------------------------------------------------------------------------

    private Vector3 eyeForSort;
    private float pixelsPerUnitAtOne;
    private int theme;

    private void Gather(World world)
    {
        // Counts go back to zero before the list is cleared. A batch that kept its old count would
        // not be added again below, and its objects would vanish.
        foreach (var b in activeBatches)
        {
            b.Count = 0;
        }

        activeBatches.Clear();
        surfaces.Clear();
        casters.Clear();
        singles.Clear();
        haveCabinet = false;
        DrawnObjects = 0;
        var alpha = world.Time.FixedAlpha;
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroying)
            {
                continue;
            }

            Renderable? r = null;
            Body? body = null;
            ParticleEmitter? emitter = null;
            var comps = go.Components;
            // One walk picks out the three component kinds of interest; if an object has two of a
            // kind, the later one wins.
            for (var c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case Renderable x:
                        r = x;
                        break;
                    case Body x:
                        body = x;
                        break;
                    case ParticleEmitter x:
                        emitter = x;
                        break;
                }
            }

            if (r is null && emitter is null)
            {
                continue;
            }

            if (!go.ActiveInHierarchy)
            {
                continue;
            }

            // Handled before the visibility and scale tests, so an emitter on an object whose own
            // model is hidden still runs.
            if (emitter is not null)
            {
                particles.Track(emitter, alpha);
            }

            if (r is not { Visible: true })
            {
                continue;
            }

            var scale = go.Transform.LossyScale;
            // An object flattened on any axis has nothing to show and would give a degenerate
            // matrix. The absolute value lets mirrored, negative scales through.
            if (MathF.Abs(scale.X) < 1e-4f || MathF.Abs(scale.Y) < 1e-4f || MathF.Abs(scale.Z) < 1e-4f)
            {
                continue;
            }

            DrawnObjects++;
            if (r.Model is "box" or "pusher")
            {
                var world4 = Matrix4x4.CreateScale(r.Size) * go.Transform.WorldMatrix;
                singles.Add(new Single(r, world4));
                // Taking the absolute value of the half size keeps min below max when a scale is
                // negative. The bounds come from size and position alone; rotation plays no part.
                var half = r.Size * scale / 2;
                var centre = PoseOf(go, body, alpha).Position;
                var min = centre - Vector3.Abs(half);
                var max = centre + Vector3.Abs(half);
                surfaces.Add((min, max));
                // The union of the two side panels spans the cabinet and later places the bulbs.
                // The first panel replaces the old bounds, so nothing from an earlier frame leaks
                // in.
                if (go.Name is "PanelLeft" or "PanelRight")
                {
                    cabinetMin = haveCabinet ? Vector3.Min(cabinetMin, min) : min;
                    cabinetMax = haveCabinet ? Vector3.Max(cabinetMax, max) : max;
                    haveCabinet = true;
                }

                continue;
            }

            var asset = content.Model(r.Model);
            if (asset is null)
            {
                continue;
            }

            var (position, rot) = PoseOf(go, body, alpha);
            // Small on screen: a lighter mesh, if the kind has one.
            var detail = body is null ? null
                : LowDetail.For(r.Size.X * scale.X * pixelsPerUnitAtOne / MathF.Max(0.05f, Vector3.Distance(position, eyeForSort)));
            // Without a lighter mesh the full one stays. The chosen asset is also the batch key,
            // so near and far objects of one kind land in separate batches. The size tested is the
            // width on screen: 0.1 units wide, 2 away, at 935 pixels per unit, is about 47 pixels.
            // The distance is held to at least 0.05, which avoids dividing by zero.
            if (detail is { } level && content.LightModel(r.Model, level) is { } light)
            {
                asset = light;
            }

            var fit = Fit(r.Size, asset.Size);
            Matrix4x4 m;
            // Row vectors apply the leftmost matrix first: scale, then rotate, then move. Objects
            // with a body are built from the pose PoseOf chose, the others from their transform's
            // world matrix.
            if (body is not null)
            {
                m = Matrix4x4.CreateScale(scale * fit) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(position);
            }
            else
            {
                // Decorations are modelled y-up and stood on the object's z axis.
                m = Matrix4x4.CreateScale(fit) * (asset.Decoration ? StandUp : Matrix4x4.Identity) * go.Transform.WorldMatrix;
            }
            var glow = go.Tag == "BonusCoin" ? 1f : 0f;
            // Instances in a batch share one white material colour, so a tinted object has to be
            // drawn on its own.
            if (r.Tint != Vector4.One)
            {
                singles.Add(new Single(r, m, asset));
            }
            else
            {
                if (!batches.TryGetValue(asset, out var batch))
                {
                    batch = new Batch(asset);
                    batches[asset] = batch;
                }

                // Zero means this is the batch's first instance of the frame. The test must come
                // before Add, which raises the count.
                if (batch.Count == 0)
                {
                    activeBatches.Add(batch);
                }

                batch.Add(ToRaylib(m, glow), Vector3.DistanceSquared(position, eyeForSort));
            }

            // Only objects with a body cast blob shadows; boxes never get this far.
            if (r.CastsShadow && body is not null)
            {
                var extent = r.Size * scale;
                casters.Add(new ShadowCaster(position, MathF.Max(extent.X, extent.Z), extent.Y / 2));
            }
        }
    }

    /// <summary>Uniform scale that fits a model's bounds into the renderable's size (models are made to size).</summary>
    private static float Fit(Vector3 size, Vector3 bounds)
    {
        // The smallest ratio wins so that no axis overflows. A flat axis drops out: size (1, 1, 1)
        // with bounds (2, 4, 0) gives 0.5, 0.25 and none, so 0.25. If no axis counts, or the size
        // is zero, the scale is 1.
        var fx = bounds.X > 1e-5f ? size.X / bounds.X : float.MaxValue;
        var fy = bounds.Y > 1e-5f ? size.Y / bounds.Y : float.MaxValue;
        var fz = bounds.Z > 1e-5f ? size.Z / bounds.Z : float.MaxValue;
        var f = MathF.Min(fx, MathF.Min(fy, fz));
        return f is float.MaxValue or <= 0 ? 1f : f;
    }

    private static (Vector3 Position, Quaternion Rotation) PoseOf(GameObject go, Body? body, float alpha)
    {
        // Only a body with a live, non-static handle has motion to smooth between physics steps;
        // anything else stands where its transform says.
        if (body?.Handle is { } h && h.Motion != BodyMotion.Static)
        {
            return body.RenderPose(alpha);
        }

        return (go.Transform.Position, go.Transform.Rotation);
    }

    /// <summary>System.Numerics (row vectors) to raylib (column vectors), with a glow in the spare bottom row.</summary>
    private static Matrix4x4 ToRaylib(Matrix4x4 m, float glow)
    {
        var t = Matrix4x4.Transpose(m);
        // After the transpose the translation sits in M14, M24 and M34, and the bottom row of an
        // affine matrix is 0, 0, 0, 1. The glow takes the first of those zeros, and DrawHalos
        // reads it back from there.
        t.M41 = glow;
        return t;
    }

    // ---- drawing --------------------------------------------------------------------------------------------

    private void DrawSingles()
    {
        foreach (var s in singles)
        {
            var r = s.Renderable;
            // An asset marks a tinted model with its own mesh and texture; without one the entry
            // is a box drawn with the shared cube.
            if (s.Asset is { } asset)
            {
                plain.SetUv(Vector2.One, Vector2.Zero);
                plain.SetFinish(null);
                plain.SetEmissive(Vector3.Zero);
                plain.SetTexture(asset.Texture, ToColor(r.Tint));
                Raylib.DrawMesh(asset.Mesh, plain.Material, Matrix4x4.Transpose(s.World));
                DrawCalls++;
                continue;
            }

            var mat = r.Material;
            var colour = (mat?.Color ?? Vector4.One) * r.Tint;
            // For these two material names the theme's colour replaces the material's own, and the
            // object's tint still multiplies it.
            if (mat?.Name == "cabinet")
            {
                colour = ThemePalette.Of(theme).Cabinet * r.Tint;
            }
            else if (mat?.Name == "trim")
            {
                var trim = ThemePalette.Of(theme).Trim;
                colour = new Vector4(trim.R / 255f, trim.G / 255f, trim.B / 255f, 1f) * r.Tint;
            }
            Texture2D tex = white;
            if (mat?.Texture is { } name && content.Texture(name) is { } t)
            {
                tex = t;
            }

            // Polished metal needs the full program's reflections; paint takes the cheap one.
            var finish = FinishOf(mat);
            var program = finish.X > 0 ? plain : machine;
            // The material's tiling is multiplied by the repeats for the box's shape: a wall 6
            // long and 1.5 high repeats its texture four times along its length.
            program.SetUv((mat?.Tiling ?? Vector2.One) * Repeats(mat, r.Size), mat?.Offset ?? Vector2.Zero);
            program.SetFinish(finish);
            program.SetEmissive(new Vector3(mat?.Emission ?? 0f));
            program.SetTexture(tex, ToColor(colour));
            Raylib.DrawMesh(cube, program.Material, Matrix4x4.Transpose(s.World));
            DrawCalls++;
            if (r.Model == "pusher")
            {
                // Built from the pusher's own matrix, so the lip follows its size and place. In
                // cube units it spans 0.29 to 0.51 in height and 0.48 to 0.52 in depth, just past
                // the faces at 0.5, so the two do not flicker.
                DrawPusherTrim(s.World);
            }
        }

        plain.SetUv(Vector2.One, Vector2.Zero);
        plain.SetFinish(null);
        plain.SetEmissive(Vector3.Zero);
    }

    /// <summary>A polished gold lip along the pusher's front edge.</summary>
    private void DrawPusherTrim(Matrix4x4 pusherWorld)
    {
        // In the pusher's unit-cube space: the front top edge, a little proud of the faces.
        var trim = Matrix4x4.CreateScale(1.004f, 0.22f, 0.04f) * Matrix4x4.CreateTranslation(0, 0.4f, 0.5f) * pusherWorld;
        plain.SetUv(Vector2.One, Vector2.Zero);
        plain.SetFinish(new Vector2(1f, 0.9f));
        plain.SetEmissive(Vector3.Zero);
        plain.SetTexture(white, ThemePalette.Of(theme).Trim);
        Raylib.DrawMesh(cube, plain.Material, Matrix4x4.Transpose(trim));
        DrawCalls++;
    }

    /// <summary>
    /// How often a wall or roof texture repeats along the long side of the face the player sees, so its pattern
    /// keeps its shape on a long, low box instead of stretching (every face of the cube runs 0..1).
    /// </summary>
    private static Vector2 Repeats(EngineMaterial? mat, Vector3 size) => mat?.Name switch
    {
        "wall" when size.Y > 1e-3f => new Vector2(MathF.Max(1, MathF.Round(MathF.Max(size.X, size.Z) / size.Y)), 1),
        "roof" when size.Z > 1e-3f => new Vector2(MathF.Max(1, MathF.Round(size.X / size.Z)), 1),
        _ => Vector2.One,
    };

    private static Vector2 FinishOf(EngineMaterial? mat)
    {
        // A box without a material counts as 0.3, which is paint. The first component switches
        // metal on and also decides which shader DrawSingles uses.
        var shine = mat?.Shininess ?? 0.3f;
        // Very shiny parts are the machine's polished trim: metal.
        return new Vector2(shine >= 0.85f ? 1f : 0f, shine);
    }

    private void DrawBatches()
    {
        instanced.SetFinish(null);
        instanced.SetUv(Vector2.One, Vector2.Zero);
        instanced.SetEmissive(Vector3.Zero);
        // Set every frame because DrawBulbs later puts the theme's bulb glow into this same
        // shader.
        instanced.SetGlowColor(new Vector3(1f, 0.72f, 0.18f));
        foreach (var b in activeBatches)
        {
            b.SortNearFirst();
            instanced.SetTexture(b.Asset.Texture, Color.White);
            // The array is usually longer than the batch; entries past Count are left over from
            // before and must not be drawn.
            Raylib.DrawMeshInstanced(b.Asset.Mesh, instanced.Material, b.Items, b.Count);
            DrawCalls++;
        }
    }

    /// <summary>Marquee bulbs along the cabinet's top edges and the tray, chasing round.</summary>
    private void DrawBulbs(float seconds)
    {
        if (!haveCabinet)
        {
            return;
        }

        bulbCount = 0;
        const float size = 0.045f;
        var yTop = cabinetMax.Y + size * 0.35f;
        var step = 0.16f;
        var rail = 0.05f;
        // Along both side panels' top edges, front to back.
        for (var z = cabinetMax.Z - 0.06f; z > cabinetMin.Z + 0.05f && bulbCount < bulbs.Length - 40; z -= step)
        {
            AddBulb(new Vector3(cabinetMin.X + rail, yTop, z), size, seconds);
            AddBulb(new Vector3(cabinetMax.X - rail, yTop, z), size, seconds);
        }

        // Along the roof's front edge.
        var roofFront = RoofBox;
        // A size of zero stands for a machine without a roof box, which then gets no front row.
        if (roofFront.Size != Vector3.Zero)
        {
            for (var x = cabinetMin.X + 0.2f; x < cabinetMax.X - 0.15f && bulbCount < bulbs.Length; x += step)
            {
                AddBulb(new Vector3(x, roofFront.Min.Y + 0.05f, roofFront.Max.Z + 0.01f), size, seconds);
            }
        }

        instanced.SetFinish(new Vector2(0f, 0.9f));
        var palette = ThemePalette.Of(theme);
        instanced.SetGlowColor(palette.BulbGlow);
        instanced.SetTexture(white, palette.Bulb);
        Raylib.DrawMeshInstanced(bulb, instanced.Material, bulbs, bulbCount);
        instanced.SetFinish(null);
        DrawCalls++;
    }

    /// <summary>Soft halos round the lit bulbs, added over the scene.</summary>
    private void DrawHalos(Quaternion cameraRotation)
    {
        if (bulbCount == 0)
        {
            return;
        }

        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        var halo = ThemePalette.Of(theme).Halo;
        // rlgl queues vertices and draws them with the state in force at the flush. Whatever is
        // waiting must go out before the depth mask and blending change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(softDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < bulbCount; i++)
        {
            var m = bulbs[i];
            // AddBulb stores 1.6 for a lit bulb and 0.15 for a dark one, so only lit bulbs get a
            // halo.
            if (m.M41 < 1f)
            {
                continue;
            }

            // Column-vector layout: the translation is the fourth column.
            var p = new Vector3(m.M14, m.M24, m.M34);
            var r = right * 0.09f;
            var u = up * 0.09f;
            // Corners run counter-clockwise as the camera sees them, because back-face culling
            // would drop the quad the other way round. The camera's right and up vectors keep it
            // facing the viewer.
            Rlgl.Color4ub(halo.R, halo.G, halo.B, halo.A);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(p.X - r.X + u.X, p.Y - r.Y + u.Y, p.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(p.X - r.X - u.X, p.Y - r.Y - u.Y, p.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(p.X + r.X - u.X, p.Y + r.Y - u.Y, p.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(p.X + r.X + u.X, p.Y + r.Y + u.Y, p.Z + r.Z + u.Z);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flushes the halos while additive blending is on and depth writes are off; after the
        // restore below they would draw as ordinary quads.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private void AddBulb(Vector3 p, float size, float seconds)
    {
        // Every third bulb lit at a time, stepping along: a classic chase.
        var phase = (int)MathF.Floor(seconds * 6f);
        // Halving the index gives both bulbs of a left and right pair the same step, so the sides
        // light together. At phase 0 pairs 0, 3 and 6 are lit, at phase 1 pairs 2 and 5, so the
        // light runs towards the front, six steps a second.
        var lit = ((bulbCount / 2) + phase) % 3 == 0 ? 1.6f : 0.15f;
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p);
        bulbs[bulbCount++] = ToRaylib(m, lit);
    }

    private void DrawShadows()
    {
        if (casters.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(softDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var c in casters)
        {
            var bottom = c.Position.Y - c.HalfHeight;
            // Finds the highest box top under the caster's centre that is not above its underside.
            // The 0.02 of slack still accepts a surface the body has sunk into slightly. Each
            // caster tests every surface.
            var top = float.NegativeInfinity;
            foreach (var (min, max) in surfaces)
            {
                if (c.Position.X >= min.X && c.Position.X <= max.X && c.Position.Z >= min.Z && c.Position.Z <= max.Z
                    && max.Y <= bottom + 0.02f && max.Y > top)
                {
                    top = max.Y;
                }
            }

            // With no box below there is nothing for the shadow to lie on.
            if (float.IsNegativeInfinity(top))
            {
                continue;
            }

            var height = MathF.Max(0, bottom - top);
            // Something lying on other coins casts its shadow on them, not the floor: under the pile it would
            // never be seen, and each one costs a blended quad.
            if (c.HalfHeight < 0.02f && height > 0.012f && height < 0.25f)
            {
                continue;
            }

            // Shadows fade and spread with height. At 0.15 the fade is 0.75, which gives alpha 112
            // and a radius of 0.71 footprints; from about 0.594 up the shadow is dropped.
            var fade = Math.Clamp(1 - height / 0.6f, 0, 1);
            if (fade <= 0.01f)
            {
                continue;
            }

            var radius = c.Footprint * (0.62f + height * 0.6f);
            var a = (byte)(150 * fade);
            var y = top + ShadowLift;
            Rlgl.Color4ub(10, 0, 20, a);
            // Counter-clockwise seen from above, so culling keeps the quad when the camera looks
            // down on it.
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(c.Position.X - radius, y, c.Position.Z - radius);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(c.Position.X - radius, y, c.Position.Z + radius);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(c.Position.X + radius, y, c.Position.Z + radius);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(c.Position.X + radius, y, c.Position.Z - radius);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    /// <summary>
    /// Clamped before the cast because a bright tint can push a channel past 255, which a byte
    /// cannot hold. Fractions are cut off, so 0.5 becomes 127.
    /// </summary>
    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f, 0, 255), (byte)Math.Clamp(c.Y * 255f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f, 0, 255), (byte)Math.Clamp(c.W * 255f, 0, 255));

    /// <summary>
    /// Must run while the raylib window is still open, since unloading meshes and textures needs
    /// its graphics context.
    /// </summary>
    public void Dispose()
    {
        particles.Dispose();
        plain.Dispose();
        instanced.Dispose();
        machine.Dispose();
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(bulb);
        Raylib.UnloadTexture(softDot);
    }

    /// <summary>
    /// The instances of one model for one frame. Items and Keys are parallel arrays, so they must
    /// grow and be sorted together.
    /// </summary>
    private sealed class Batch(ModelAsset asset)
    {
        public ModelAsset Asset { get; } = asset;

        public Matrix4x4[] Items = new Matrix4x4[64];

        public float[] Keys = new float[64];

        public int Count;

        public void Add(Matrix4x4 m, float distance)
        {
            // Doubles both arrays when full, 64 to 128 and so on. They never shrink, so a steady
            // scene soon stops allocating.
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
                Array.Resize(ref Keys, Keys.Length * 2);
            }

            Keys[Count] = distance;
            Items[Count++] = m;
        }

        /// <summary>Nearest first: coins hidden under others then fail the depth test before shading.</summary>
        public void SortNearFirst() => Array.Sort(Keys, Items, 0, Count);
    }

    /// <summary>
    /// World is in row-vector form and is transposed only when drawn.
    /// </summary>
    private readonly record struct Single(Renderable Renderable, Matrix4x4 World, ModelAsset? Asset = null);

    /// <summary>
    /// Footprint is the full larger side of the object, not half of it, whereas HalfHeight runs
    /// from the centre to the underside.
    /// </summary>
    private readonly record struct ShadowCaster(Vector3 Position, float Footprint, float HalfHeight);
}
