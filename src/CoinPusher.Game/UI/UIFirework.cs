using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;

namespace CoinPusher.Game.UI;

/// <summary>
/// A firework drawn with the UI: while playing, bursts of sparks go off one after another round the middle of
/// its host element, fly out, fall and fade. Stopping lets the sparks in the air burn out. The sparks are made
/// once and reused, and their scatter comes from a hash of the burst number, so a firework never draws from the
/// game's random source.
/// </summary>
public sealed class UIFirework : Component
{
    private const int SparksPerBurst = 22;
    private const int Bursts = 6;
    private const float BurstEvery = 0.3f;
    private const float Life = 1.1f;
    private const float Gravity = 520f;

    private static readonly Vector4[] Colours =
    [
        new(1f, 0.85f, 0.25f, 1f),
        new(1f, 0.4f, 0.55f, 1f),
        new(0.45f, 0.9f, 1f, 1f),
        new(0.6f, 1f, 0.45f, 1f),
        new(0.85f, 0.55f, 1f, 1f),
    ];

    // Where bursts go off, round a popup in the middle of the canvas (reference pixels from the centre).
    private static readonly Vector2[] Spots =
    [
        new(-620, -250), new(600, -300), new(-560, 200), new(650, 160), new(0, -430), new(-760, -20), new(760, -60),
    ];

    private readonly Spark[] sparks = new Spark[SparksPerBurst * Bursts];
    private float untilNext;
    private int burstCount;

    /// <summary>The element the sparks are drawn in (a full-screen layer of the level-up screen).</summary>
    public UIElement? host;

    public bool IsPlaying { get; private set; }

    /// <summary>How many times it was started (a stop meant for an earlier start leaves a later one alone).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Sparks in the air.</summary>
    public int LiveSparks
    {
        get
        {
            var n = 0;
            foreach (var s in sparks)
            {
                if (s.Age < Life && s.Image is { Active: true })
                {
                    n++;
                }
            }

            return n;
        }
    }

    public void Play()
    {
        EnsureSparks();
        IsPlaying = true;
        PlayCount++;
        untilNext = 0;
    }

    public void Stop() => IsPlaying = false;

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        if (IsPlaying)
        {
            untilNext -= dt;
            if (untilNext <= 0)
            {
                untilNext += BurstEvery;
                Burst();
            }
        }

        for (var i = 0; i < sparks.Length; i++)
        {
            ref var s = ref sparks[i];
            if (s.Image is not { Active: true } image)
            {
                continue;
            }

            s.Age += dt;
            if (s.Age >= Life)
            {
                image.Active = false;
                continue;
            }

            var k = s.Age / Life;
            s.Velocity *= MathF.Exp(-2.2f * dt);
            s.Velocity.Y += Gravity * dt;
            image.Position += s.Velocity * dt;
            image.Alpha = 1f - k * k;
            image.Scale = 1f - 0.5f * k;
            image.Rotation += 240f * dt;
        }
    }

    private void EnsureSparks()
    {
        if (host is null || sparks[0].Image is not null)
        {
            return;
        }

        for (var i = 0; i < sparks.Length; i++)
        {
            var star = i % 3 == 0;
            var image = host.Add(new UIImage("Spark")
            {
                Sprite = star ? "icon_star" : null,
                Size = star ? new Vector2(58, 58) : new Vector2(24, 24),
                CornerRadius = star ? 0 : 12,
                Anchor = new Vector2(0.5f, 0.5f),
                Pivot = new Vector2(0.5f, 0.5f),
                Active = false,
            });
            sparks[i] = new Spark { Image = image, Age = Life };
        }
    }

    private void Burst()
    {
        if (host is null)
        {
            return;
        }

        var n = burstCount++;
        var slot = n % Bursts * SparksPerBurst;
        var centre = Spots[n % Spots.Length] + new Vector2(Hash(n, 0) - 0.5f, Hash(n, 1) - 0.5f) * 120f;
        var colour = Colours[n % Colours.Length];
        var second = Colours[(n + 2) % Colours.Length];
        for (var i = 0; i < SparksPerBurst; i++)
        {
            ref var s = ref sparks[slot + i];
            if (s.Image is not { } image)
            {
                continue;
            }

            var angle = (i + Hash(n, i + 2) * 0.5f) / SparksPerBurst * MathF.Tau;
            var speed = 380f + 260f * Hash(n, i + 40);
            s.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            s.Age = 0;
            image.Position = centre;
            image.Color = i % 2 == 0 ? colour : second;
            image.Alpha = 1f;
            image.Scale = 1f;
            image.Active = true;
        }
    }

    private static float Hash(int burst, int channel)
    {
        unchecked
        {
            var h = (uint)burst * 0x9E3779B1u ^ (uint)(channel + 1) * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return (h & 0xFFFF) / 65536f;
        }
    }

    private struct Spark
    {
        public UIImage? Image;
        public Vector2 Velocity;
        public float Age;
    }
}
