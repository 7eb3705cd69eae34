using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Render;
using CoinPusher.Game.Core;

namespace CoinPusher.Game.Table;

/// <summary>
/// Drives the pusher platform every physics step toward the next of a ring of waypoints at the chosen speed
/// step, capped by the level. It runs whatever the game state: popups do not stop the pusher.
/// </summary>
public sealed class PushController : Component
{
    private static readonly float[] Speeds = [0.4f, 0.45f, 0.5f, 0.55f, 0.6f];

    public static PushController? instance;

    public Transform[] pos = [];
    public float speed = 0.35f;
    public int nextPosIndex;
    public Transform? nextPos;
    public int maxLevelSpeed = 1;
    public int minLevelSpeed = 1;
    public int curLevelSpeed = 1;
    public float scrollSpeed = 2f;
    public Material? pushMat;

    /// <summary>Where the platform should be after this step; the kinematic body follows it by velocity.</summary>
    public Vector3 TargetPosition { get; private set; }

    protected override void Awake()
    {
        instance = this;
        TargetPosition = Transform.Position;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        nextPos = pos.Length > 0 ? pos[0] : null;
        curLevelSpeed = 1;
        TargetPosition = Transform.Position;
    }

    protected override void FixedUpdate() => Move();

    public void Move()
    {
        if (nextPos is null || pos.Length == 0)
        {
            return;
        }

        var current = TargetPosition;
        var target = nextPos.Position;
        if (Vector3.DistanceSquared(current, target) >= 1e-10f)
        {
            var s = Check_Speed();
            var maxStep = s * World.Time.FixedDeltaTime;
            var toTarget = target - current;
            var distance = toTarget.Length();
            TargetPosition = distance <= maxStep ? target : current + toTarget / distance * maxStep;
            MovedTo?.Invoke(TargetPosition);
        }
        else
        {
            nextPosIndex++;
            if (nextPosIndex >= pos.Length)
            {
                nextPosIndex = 0;
            }

            nextPos = pos[nextPosIndex];
        }
    }

    /// <summary>Called with the new pose each step; the pusher's body turns it into a velocity.</summary>
    public Action<Vector3>? MovedTo { get; set; }

    public float Check_Speed()
    {
        if (curLevelSpeed is >= 1 and <= 5)
        {
            speed = Speeds[curLevelSpeed - 1];
        }

        return speed;
    }

    public int Check_LevelSpeed()
    {
        var level = GameData.instance?.Get_Level() ?? 1f;
        maxLevelSpeed = level switch
        {
            < 5f => 1,
            < 10f => 2,
            < 15f => 3,
            < 20f => 4,
            _ => 5,
        };
        return curLevelSpeed;
    }

    /// <summary>The faster control: raises the step only while it is below the level's cap.</summary>
    public void Speed_Up()
    {
        Check_LevelSpeed();
        if (curLevelSpeed < maxLevelSpeed)
        {
            curLevelSpeed++;
        }
    }

    /// <summary>The slower control.</summary>
    public void Speed_Down()
    {
        if (curLevelSpeed > minLevelSpeed)
        {
            curLevelSpeed--;
        }
    }

    public void FloorAnimation()
    {
        if (pushMat is not null)
        {
            pushMat.Offset = new Vector2(0, (float)World.Time.Time * scrollSpeed);
        }
    }
}
