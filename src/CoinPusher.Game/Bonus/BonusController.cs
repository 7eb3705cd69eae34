using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Physics;
using CoinPusher.Engine.Render;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Bonus;

/// <summary>
/// The bonuses that act on the whole table: the shake meter and the shake that pushes every table object forward,
/// the refill rain for a nearly empty table, the barrier over the side gutters and the machine move (the other
/// files of this class), and the bonuses that drop coins.
/// </summary>
public sealed partial class BonusController : Component
{
    /// <summary>Kinds pushed by a shake, in the order they are looked up.</summary>
    public static readonly string[] ShakeOrder =
    [
        "Coin", "BigCoin", "Key", "Diamond", "Watch", "Dice", "Chip", "Car", "Teddy", "Plane", "CoinWalls", "CoinRain",
        "CoinPush", "CoinBig", "PoliceCar", "Watch2", "BonusCoin", "Money", "CoinExp",
    ];

    /// <summary>Scaled seconds a shake takes to push the table forward.</summary>
    public const float ShakeSeconds = 0.25f;

    public static BonusController? instance;

    public bool isBarrier;
    public GameObject? barrier;
    public GameObject? table;
    public Template? scaleCoinEffect;
    public Template? bigCoin;
    public UIImage? rollBar;
    public UIButton? btnRoll;
    public int keyPrice;
    public int barrierTime;
    public float[] rollDistance = [0.15f, 0.2f, 0.25f];
    public int rollPower;
    public bool isMoveTable;
    public float moveMachineTime = 1f;
    public float countCoinRain;
    public Vector3 initPos;

    /// <summary>Shakes made this stage load.</summary>
    public int shakes;

    // Bodies being pushed by a shake: each follows its own eased path, driven by velocity every physics step.
    private readonly List<ShakePush> pushes = [];

    private GamePlatform Platform => World.Services.Get<GamePlatform>();

    private IRandomSource Random => Platform.Random;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Start() => Get_RollValue();

    protected override void FixedUpdate()
    {
        var dt = World.Time.FixedDeltaTime;
        StepShake(dt);
        StepTweens(dt);
    }

    /// <summary>Shows the meter's charge; the shake button lights up from 0.3.</summary>
    public void Get_RollValue()
    {
        var v = GameData.instance?.GetRollValue() ?? 0f;
        if (rollBar is not null)
        {
            rollBar.FillAmount = Math.Clamp(v, 0f, 1f);
        }

        if (btnRoll is not null)
        {
            var ready = v >= 0.3f;
            btnRoll.Tag = ready; // the button pulses while a shake is ready
            if (btnRoll.Children.Count > 1 && btnRoll.Children[1] is UIImage image)
            {
                image.Color = ready ? Vector4.One : new Vector4(0.7f, 0.7f, 0.7f, 1f);
            }
        }
    }

    public int Roll_Power()
    {
        var v = GameData.instance?.GetRollValue() ?? 0f;
        if (v >= 0.3f && v < 0.6f)
        {
            rollPower = 0;
        }
        else if (v >= 0.65f && v < 1.0f)
        {
            rollPower = 1;
        }
        else if (v >= 1.0f)
        {
            rollPower = 2;
        }

        return rollPower;
    }

    public float Roll_Distance() => rollDistance[Math.Clamp(Roll_Power(), 0, rollDistance.Length - 1)];

    public void Bonus_Roll()
    {
        AudioController.instance?.PlaySound("shake");
        if (GameData.instance?.GetVibrate() == 0)
        {
            Platform.Vibration.Vibrate(40);
        }

        CameraShake();
        Roll_Machine();
        Log.Info($"Shake: {pushes.Count} objects pushed {Roll_Distance().ToString(System.Globalization.CultureInfo.InvariantCulture)} forward");
        Count_CoinOnTable();
        shakes++;
    }

    public void CameraShake()
    {
        var animator = World.MainCamera?.GameObject.GetComponent<Animator>();
        if (animator is null)
        {
            return;
        }

        animator.Enabled = true;
        animator.Play("Camera_Shake");
    }

    /// <summary>
    /// Pushes every table object forward by the shake's distance over <see cref="ShakeSeconds"/>. The bodies are
    /// driven by velocity along the eased path rather than moved, so the heap keeps its contacts and slides as one.
    /// </summary>
    public void Roll_Machine()
    {
        foreach (var kind in ShakeOrder)
        {
            foreach (var tagged in World.FindGameObjectsWithTag(kind))
            {
                if (tagged.GetComponent<Body>() is not { Handle: not null } body)
                {
                    continue;
                }

                var distance = Roll_Distance();
                var index = pushes.FindIndex(p => ReferenceEquals(p.Body, body));
                var push = new ShakePush(body, body.CurrentPosition.Z, distance);
                if (index >= 0)
                {
                    // A second shake before the first ended starts from where the body is now.
                    pushes[index] = push;
                }
                else
                {
                    pushes.Add(push);
                }
            }
        }
    }

    /// <summary>Bodies a running shake still pushes.</summary>
    public int ShakingBodies => pushes.Count;

    private void StepShake(float dt)
    {
        for (var i = pushes.Count - 1; i >= 0; i--)
        {
            var p = pushes[i];
            if (p.Body.Handle is null || p.Body.GameObject.IsDestroying)
            {
                pushes.RemoveAt(i);
                continue;
            }

            p.Elapsed += dt;
            var k = Easing.Evaluate(Ease.OutQuad, Math.Min(1f, p.Elapsed / ShakeSeconds));
            var wanted = (p.StartZ + p.Distance * k - p.Body.CurrentPosition.Z) / dt;
            p.Body.AddVelocity(new Vector3(0, 0, wanted - p.Body.Velocity.Z));
            if (p.Elapsed >= ShakeSeconds)
            {
                pushes.RemoveAt(i);
            }
            else
            {
                pushes[i] = p;
            }
        }
    }

    public void Count_CoinOnTable()
    {
        if (World.FindGameObjectsWithTag("Coin").Count <= 6)
        {
            StartSequence(Init_CoinRain_WholeTable());
        }
    }

    private struct ShakePush(Body body, float startZ, float distance)
    {
        public readonly Body Body = body;
        public readonly float StartZ = startZ;
        public readonly float Distance = distance;
        public float Elapsed;
    }
}
