// The particle effects the game starts by name. Nothing is stored per particle: each particle's birth, path and
// colour follow from its index and the effect's seed, so an effect is just where it is, when it started and when
// it stopped emitting. Effects whose object is gone (the burst is destroyed after half a second) play out their
// last particles where they were.
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Physics;
using CoinPusher.Engine.Render;
using Raylib_cs;

namespace CoinPusher.Desktop.Render;

/// <summary>
/// Draws named effects as camera-facing quads of additive light. Each frame needs this order: Track
/// for each live emitter, then Update, then Draw. Track creates or refreshes an Fx, Update sets the
/// clock and retires effects, and Draw goes over the list twice, once per texture. The tracked map
/// ties an emitter to its Fx, while the effects list keeps that Fx after the emitter has gone,
/// until its last particles have faded.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private readonly Dictionary<ParticleEmitter, Fx> tracked = new(ReferenceEqualityComparer.Instance);
    private readonly List<Fx> effects = [];
    private readonly List<ParticleEmitter> gone = [];
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);
    private readonly Texture2D dot;
    private readonly Texture2D glint;
    private int frame;
    private double now;
    private Vector3 right;
    private Vector3 up;

    public ParticleRenderer()
    {
        dot = MeshKit.SoftDot(64, 2.2f);
        glint = MeshKit.Glint(64);
    }

    public int ActiveEffects => effects.Count;

    /// <summary>Called for every live emitter during the frame's gathering pass.</summary>
    public void Track(ParticleEmitter emitter, float alpha)
    {
        if (!tracked.TryGetValue(emitter, out var fx))
        {
            // Name, start, colour and seed are read once here, so a later change of the emitter's
            // colour is not picked up. The seed must stay fixed, or particles would jump from
            // frame to frame.
            fx = new Fx(emitter.Effect, emitter.StartedAt, emitter.Color, emitter.GetHashCode());
            if (fx.Kind == FxKind.Unknown && unknown.Add(emitter.Effect))
            {
                Log.Warning($"Renderer: no particle effect named {emitter.Effect}; it is not drawn");
            }

            tracked[emitter] = fx;
            effects.Add(fx);
        }

        // Update raises frame before it compares, hence the + 1. With frame at 7 this writes 8 and
        // Update then looks for 8; an emitter not tracked in the next frame still holds 8 against
        // 9 and counts as gone.
        fx.Seen = frame + 1;
        var t = emitter.Transform;
        fx.Rotation = t.Rotation;
        fx.Position = t.Position;
        // A sparkle hangs on its coin: follow the coin's drawn pose, not the offset it was made with.
        if (fx.Kind == FxKind.Sparkle && emitter.GameObject.Parent is { } parent && parent.GetComponent<Body>() is { } body)
        {
            fx.Position = body.Handle is null ? parent.Transform.Position : body.RenderPose(alpha).Position;
            fx.Size = MathF.Max(0.1f, parent.Transform.LossyScale.X * 0.13f);
        }

        if (!emitter.Emitting && fx.StopAt is null)
        {
            // The emitter's world clock is read because now holds the time of the last Update,
            // which has yet to run this frame. Nothing clears StopAt once it is set.
            fx.StopAt = emitter.World.Time.Time;
        }
    }

    /// <summary>After gathering: effects whose emitter vanished stop emitting; finished ones are dropped.</summary>
    public void Update(World world)
    {
        now = world.Time.Time;
        frame++;
        gone.Clear();
        foreach (var (emitter, fx) in tracked)
        {
            if (fx.Seen != frame)
            {
                fx.StopAt ??= now;
                gone.Add(emitter);
            }
        }

        foreach (var e in gone)
        {
            tracked.Remove(e);
        }

        // Running backwards keeps RemoveAt from shifting entries not yet visited.
        for (var i = effects.Count - 1; i >= 0; i--)
        {
            var fx = effects[i];
            if (fx.StopAt is { } stop && now - stop > fx.MaxLife && (fx.Kind != FxKind.Burst || now - fx.Start > fx.MaxLife))
            {
                // A live emitter that has merely stopped stays in tracked, so Track finds its old
                // Fx and does not start the effect again.
                effects.RemoveAt(i);
            }
        }
    }

    public void Draw(Vector3 eye, Quaternion cameraRotation)
    {
        if (effects.Count == 0)
        {
            return;
        }

        _ = eye;
        right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        // Raylib batches geometry, so what is pending must be drawn before the state changes
        // below. Depth writes go off so that overlapping glows do not hide each other, and
        // additive blending makes their order irrelevant. DrawPass flushes at its end, so the
        // state can be restored straight after.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableBackfaceCulling();
        DrawPass(dot, glints: false);
        DrawPass(glint, glints: true);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private void DrawPass(Texture2D texture, bool glints)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var fx in effects)
        {
            switch (fx.Kind)
            {
                case FxKind.Spawn:
                    DrawSpawn(fx, glints);
                    break;
                case FxKind.Burst:
                    DrawBurst(fx, glints);
                    break;
                case FxKind.Sparkle:
                    DrawSparkle(fx, glints);
                    break;
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    // Sparks swirl up from a ring where the prize will appear, around a pulsing glow.
    private void DrawSpawn(Fx fx, bool glints)
    {
        const float rate = 70f;
        const float life = 0.8f;
        var end = fx.StopAt ?? now;
        if (!glints)
        {
            // The glow fades in over 0.2 seconds from the start and out over 0.4 after a stop, so
            // 0.1 seconds past the stop it stands at 0.75.
            var fade = fx.StopAt is { } s ? Math.Clamp(1 - (float)(now - s) / 0.4f, 0, 1) : Math.Clamp((float)(now - fx.Start) / 0.2f, 0, 1);
            if (fade > 0)
            {
                var pulse = 0.85f + 0.15f * MathF.Sin((float)now * 9f);
                Quad(fx.Position, 0.42f * pulse, fx.Color, 0.6f * fade);
                Quad(fx.Position, 0.16f, new Vector4(1, 1, 0.9f, 1), 0.8f * fade);
            }
        }
        else
        {
            // A ring of glints turning round the glow marks where something is about to come.
            var fade = fx.StopAt is { } s ? Math.Clamp(1 - (float)(now - s) / 0.4f, 0, 1) : Math.Clamp((float)(now - fx.Start) / 0.25f, 0, 1);
            for (var i = 0; i < 10 && fade > 0; i++)
            {
                var a = i * MathF.Tau / 10 + (float)(now - fx.Start) * 2.5f;
                var ring = fx.Position + new Vector3(MathF.Cos(a) * 0.24f, MathF.Sin(a * 2f) * 0.015f, MathF.Sin(a) * 0.24f);
                Quad(ring, 0.045f, new Vector4(1, 1, 0.9f, 1), fade * (0.6f + 0.4f * MathF.Sin(a * 3f + (float)now * 6f)));
            }
        }

        // Particle i is born at Start + i / rate, so only a window of indices can be alive. At
        // 2.005 seconds the window is 84 to 140; particle 84, born at 1.2, is already 0.805 old
        // and the age check drops it. After a stop, last stays put while first climbs past it and
        // the loop runs empty.
        var first = (long)Math.Max(0, Math.Floor((now - life - fx.Start) * rate));
        var last = (long)Math.Floor((Math.Min(now, end) - fx.Start) * rate);
        for (var i = first; i <= last; i++)
        {
            var born = fx.Start + i / rate;
            var age = (float)(now - born);
            if (age < 0 || age > life)
            {
                continue;
            }

            var k = age / life;
            var a0 = Hash(fx.Seed, i, 0) * MathF.Tau;
            var radius = 0.1f + 0.1f * Hash(fx.Seed, i, 1);
            var angle = a0 + age * 5f;
            var rise = age * (0.35f + 0.3f * Hash(fx.Seed, i, 2));
            var p = fx.Position + new Vector3(MathF.Cos(angle) * radius * (1 - k * 0.4f), rise - 0.05f, MathF.Sin(angle) * radius * (1 - k * 0.4f));
            var fade = MathF.Sin(MathF.PI * MathF.Min(1, k * 1.2f));
            var white = Hash(fx.Seed, i, 3) > 0.6f;
            var colour = white ? new Vector4(1, 1, 0.9f, 1) : fx.Color;
            // White sparks, about four in ten, go to the glint pass and the rest to the dot pass,
            // so each is drawn in one pass only.
            if (glints == white)
            {
                Quad(p, (glints ? 0.05f : 0.03f) * (1 - k * 0.5f), colour, fade);
            }
        }
    }

    // The collection burst: a flash and a ring of gold stars thrown out in the emitter's plane, falling.
    private void DrawBurst(Fx fx, bool glints)
    {
        const int count = 34;
        const float life = 0.55f;
        // Age runs from Start and StopAt is not consulted, so the burst plays to its end even when
        // its emitter is destroyed.
        var age = (float)(now - fx.Start);
        if (age < 0 || age > life)
        {
            return;
        }

        var k = age / life;
        if (!glints)
        {
            var flash = MathF.Max(0, 1 - age / 0.22f);
            Quad(fx.Position, 0.2f + 0.35f * (1 - flash), new Vector4(1, 0.9f, 0.55f, 1), flash * 0.9f);
        }

        var axisX = Vector3.Transform(Vector3.UnitX, fx.Rotation);
        var axisY = Vector3.Transform(Vector3.UnitY, fx.Rotation);
        for (var i = 0; i < count; i++)
        {
            // Each star has its own slot of about 10.6 degrees and strays less than 0.6 of it, so
            // the spacing is irregular but stars do not bunch up.
            var a = (i + Hash(fx.Seed, i, 0) * 0.6f) / count * MathF.Tau;
            var speed = 0.9f + 1.1f * Hash(fx.Seed, i, 1);
            var dir = axisX * MathF.Cos(a) + axisY * MathF.Sin(a);
            // This is the integral of exp(-4t): speed decays and the distance factor tends to
            // 0.25. At 0.55 seconds it is about 0.222, so a star of speed 2 gets some 0.44 units
            // out while falling about 0.36.
            var drag = (1 - MathF.Exp(-age * 4f)) / 4f;
            var p = fx.Position + dir * speed * drag + new Vector3(0, -1.2f * age * age, 0);
            var star = Hash(fx.Seed, i, 2) > 0.45f;
            if (star != glints)
            {
                continue;
            }

            var colour = Hash(fx.Seed, i, 3) > 0.7f ? new Vector4(1, 1, 1, 1) : fx.Color;
            var size = (star ? 0.075f : 0.04f) * (1 - k * 0.6f);
            Quad(p, size, colour, 1 - k * k);
        }
    }

    // Twinkling glints around a bonus coin.
    private void DrawSparkle(Fx fx, bool glints)
    {
        const float rate = 16f;
        const float life = 0.7f;
        var end = fx.StopAt ?? now;
        if (!glints)
        {
            var fade = fx.StopAt is { } s ? Math.Clamp(1 - (float)(now - s) / 0.3f, 0, 1) : 1f;
            Quad(fx.Position, fx.Size * 1.3f, fx.Color, 0.22f * fade * (0.8f + 0.2f * MathF.Sin((float)now * 7f)));
            return;
        }

        var first = (long)Math.Max(0, Math.Floor((now - life - fx.Start) * rate));
        var last = (long)Math.Floor((Math.Min(now, end) - fx.Start) * rate);
        for (var i = first; i <= last; i++)
        {
            var born = fx.Start + i / rate;
            var age = (float)(now - born);
            if (age < 0 || age > life)
            {
                continue;
            }

            var k = age / life;
            // Offsets scale with Size and are added to the current position, so glints already
            // born move along with the coin. They reach 1.1 sizes to either side and up to 1.32
            // sizes above.
            var offset = new Vector3(Hash(fx.Seed, i, 0) - 0.5f, Hash(fx.Seed, i, 1) * 0.6f, Hash(fx.Seed, i, 2) - 0.5f) * fx.Size * 2.2f;
            var p = fx.Position + offset + new Vector3(0, age * 0.08f, 0);
            Quad(p, 0.055f * MathF.Sin(MathF.PI * k), new Vector4(1, 1, 0.85f, 1), 1f);
        }
    }

    private void Quad(Vector3 p, float half, Vector4 colour, float alpha)
    {
        if (alpha <= 0.003f || half <= 0)
        {
            return;
        }

        var r = right * half;
        var u = up * half;
        Rlgl.Color4ub((byte)(Math.Clamp(colour.X, 0, 1) * 255), (byte)(Math.Clamp(colour.Y, 0, 1) * 255), (byte)(Math.Clamp(colour.Z, 0, 1) * 255), (byte)(Math.Clamp(alpha * colour.W, 0, 1) * 255));
        Vertex(p - r + u, 0, 0);
        Vertex(p - r - u, 0, 1);
        Vertex(p + r - u, 1, 1);
        Vertex(p + r + u, 1, 0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // rlgl attaches the current texture coordinate to the next vertex, so it must be set
        // first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>A stable pseudo-random value in [0, 1) for a particle and a channel.</summary>
    private static float Hash(int seed, long index, int channel)
    {
        unchecked
        {
            // The products are meant to wrap, hence unchecked. The channel gives one particle
            // several unrelated values, so a new property needs a channel number that its effect
            // does not use yet.
            var h = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u ^ (uint)channel * 0xC2B2AE3Du;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            // A float holds 24 bits exactly, so the largest result is 16777215 / 16777216 and
            // stays below 1.
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(dot);
        Raylib.UnloadTexture(glint);
    }

    private enum FxKind
    {
        Spawn,
        Burst,
        Sparkle,
        Unknown,
    }

    private sealed class Fx(string effect, double start, Vector4 colour, int seed)
    {
        public FxKind Kind { get; } = effect switch
        {
            "spawn" => FxKind.Spawn,
            "burst" => FxKind.Burst,
            "sparkle" => FxKind.Sparkle,
            _ => FxKind.Unknown,
        };

        public double Start { get; } = start;

        public Vector4 Color { get; } = colour;

        public int Seed { get; } = seed;

        /// <summary>
        /// This must exceed the particle life in the matching draw method, or Update would cut off
        /// the last particles: burst has 0.55 against 0.6, spawn 0.8 and sparkle 0.7 against 0.9.
        /// </summary>
        public float MaxLife => Kind == FxKind.Burst ? 0.6f : 0.9f;

        public double? StopAt { get; set; }

        public Vector3 Position { get; set; }

        public Quaternion Rotation { get; set; } = Quaternion.Identity;

        public float Size { get; set; } = 0.13f;

        public int Seen { get; set; }
    }
}
