// What the renderer needs to know about objects, without knowing how it draws: a model name and a material per
// drawable, the camera, particle emitters and simple named animations. The desktop host draws these; headless
// runs ignore them.
using System.Numerics;

namespace CoinPusher.Engine.Render;

/// <summary>Texture, tiling, offset and colour; shared between drawables so a theme swap is one assignment.</summary>
public sealed class Material
{
    public Material(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public string? Texture { get; set; }

    public Vector2 Tiling { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>0 dull .. 1 mirror-like highlights.</summary>
    public float Shininess { get; set; } = 0.3f;

    /// <summary>Self-lit share of the colour (neon signs, light bulbs).</summary>
    public float Emission { get; set; }
}

/// <summary>A drawable: a named model (a table-object kind or a machine part) with a material and a local size.</summary>
public sealed class Renderable : Component
{
    public string Model { get; set; } = "";

    public Material? Material { get; set; }

    /// <summary>Extra tint multiplied over the material's colour.</summary>
    public Vector4 Tint { get; set; } = Vector4.One;

    /// <summary>Size of the box or cylinder the model is stretched to (model units are 1).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public bool Visible { get; set; } = true;

    public bool CastsShadow { get; set; } = true;
}

/// <summary>The perspective camera rays are cast from and the renderer looks through.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 50f;

    public float Near { get; set; } = 0.05f;

    public float Far { get; set; } = 100f;

    /// <summary>Added to the pose for a camera shake; animated by the stage.</summary>
    public Vector3 ShakeOffset { get; set; }

    protected override void Awake() => World.MainCamera ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.MainCamera, this))
        {
            World.MainCamera = null;
        }
    }

    /// <summary>World-space ray through a screen point (pixels, origin top-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        var aspect = screenSize.Y <= 0 ? 1 : screenSize.X / screenSize.Y;
        var ndcX = screen.X / screenSize.X * 2 - 1;
        var ndcY = 1 - screen.Y / screenSize.Y * 2;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = Vector3.Normalize(new Vector3(ndcX * tan * aspect, ndcY * tan, -1));
        var rotation = Transform.Rotation;
        return (Transform.Position + ShakeOffset, Vector3.Normalize(Vector3.Transform(local, rotation)));
    }

    /// <summary>Screen point of a world position (pixels); Z is the distance in front (negative: behind).</summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var inv = Quaternion.Inverse(Transform.Rotation);
        var local = Vector3.Transform(world - Transform.Position - ShakeOffset, inv);
        var depth = -local.Z;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = screenSize.Y <= 0 ? 1 : screenSize.X / screenSize.Y;
        var ndcX = local.X / (depth * tan * aspect);
        var ndcY = local.Y / (depth * tan);
        return new Vector3((ndcX + 1) / 2 * screenSize.X, (1 - ndcY) / 2 * screenSize.Y, depth);
    }
}

/// <summary>A particle effect the renderer simulates; the game only starts and stops emission.</summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Which effect to draw ("spawn", "burst", "sparkle").</summary>
    public string Effect { get; set; } = "";

    public bool Emitting { get; set; } = true;

    /// <summary>Scaled time at which the effect started, for the renderer's simulation.</summary>
    public double StartedAt { get; private set; }

    public Vector4 Color { get; set; } = new(1f, 0.85f, 0.3f, 1f);

    protected override void Awake() => StartedAt = World.Time.Time;

    public void Stop() => Emitting = false;
}

/// <summary>Plays named states; the stage defines what each state does to the object over time.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, (float Duration, Action<GameObject, float> Apply)> states = new(StringComparer.Ordinal);
    private float speed = 1f;

    public string? State { get; private set; }

    /// <summary>How fast the states play: 2 is twice as fast, 0 holds the pose (never negative).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    public float StateTime { get; private set; }

    public void Define(string state, float duration, Action<GameObject, float> apply) => states[state] = (duration, apply);

    public void Play(string state)
    {
        if (!states.ContainsKey(state))
        {
            CoinPusher.Engine.Log.Warning($"Animator on {GameObject.Name} has no state {state}");
            return;
        }

        State = state;
        StateTime = 0;
        Enabled = true;
    }

    public void StopPlayback()
    {
        if (State is { } s && states.TryGetValue(s, out var def))
        {
            def.Apply(GameObject, 1f);
        }

        State = null;
    }

    protected override void Update()
    {
        if (State is null || !states.TryGetValue(State, out var def))
        {
            return;
        }

        StateTime += World.Time.DeltaTime * speed;
        var k = def.Duration <= 0 ? 1 : Math.Min(1f, StateTime / def.Duration);
        def.Apply(GameObject, k);
        if (k >= 1f)
        {
            State = null;
        }
    }
}
