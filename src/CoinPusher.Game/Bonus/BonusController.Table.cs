using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Bonus;

// The barrier over the side gutters and the machine move. Both move kinematic bodies (the barrier's walls, the
// table's floor and rims), so their tweens advance once per physics step: every step then has a target to travel
// to by velocity, and what lies on the table is carried instead of dropped.
public sealed partial class BonusController
{
    public const string MoveMachineScreen = "MOVE_MACHINE_UI";

    private readonly List<StepTween> stepTweens = [];

    /// <summary>The barrier's warning blink, switched on for its last seconds.</summary>
    public BarrierWarning? barrierAnimator;

    public bool Bonus_Barrier() => isBarrier;

    /// <summary>Barrier rise and stand; waits in real seconds.</summary>
    public IEnumerator<Wait> Init_Barrier()
    {
        AudioController.instance?.PlaySound("coin_wall");
        isBarrier = true;
        Log.Info("Barrier: rising");
        if (barrier is not null)
        {
            barrier.SetActive(true);
            TweenScaleY(barrier, 0.7f, 0.85f, Ease.OutQuad);
        }

        yield return Wait.RealSeconds(0.9f);
        if (barrier is not null)
        {
            TweenWorldY(barrier, MachineGeometry.BarrierRaisedY, 1.4f, Ease.Flash);
        }

        yield return Wait.RealSeconds(1.41f);
        barrierTime = 25;
        Log.Info("Barrier: up for " + barrierTime + " s");
        while (true)
        {
            if (barrierTime <= 0)
            {
                StartSequence(DeInit_Barrier());
                yield break;
            }

            if (barrierTime == 4 && barrierAnimator is not null)
            {
                barrierAnimator.Enabled = true;
            }

            yield return Wait.RealSeconds(1f);
            barrierTime--;
        }
    }

    /// <summary>Barrier fall; waits in real seconds.</summary>
    public IEnumerator<Wait> DeInit_Barrier()
    {
        AudioController.instance?.PlaySound("coin_wall");
        if (barrierAnimator is not null)
        {
            barrierAnimator.Enabled = false;
            barrierAnimator.Stop();
        }

        if (barrier is not null)
        {
            TweenWorldY(barrier, MachineGeometry.BarrierRestY, 0.8f, Ease.OutBounce);
        }

        yield return Wait.RealSeconds(0.85f);
        if (barrier is not null)
        {
            TweenScaleY(barrier, 0f, 1.5f, Ease.OutQuad);
        }

        yield return Wait.RealSeconds(1.51f);
        barrier?.SetActive(false);
        isBarrier = false;
        Log.Info("Barrier: down");
    }

    /// <summary>Machine move, forward half; waits in real seconds.</summary>
    public IEnumerator<Wait> MoveTableIn()
    {
        AudioController.instance?.PlaySound("coin_wall");
        World.Screens.ShowScreen(MoveMachineScreen, UIElementManager.DefaultCategory);
        PriceController.instance?.DeInit_PrizeByTime();
        isMoveTable = true;
        Log.Info("Machine move: forward");
        if (table is not null)
        {
            TweenWorldZ(table, MachineGeometry.TableMovedZ, 2.4f, Ease.InBack);
        }

        if (Decoration() is { } deco)
        {
            MoveDecoration(deco, 0.86f, 2.4f);
        }

        yield return Wait.RealSeconds(2.5f);
        yield return Wait.RealSeconds(moveMachineTime);
        StartSequence(MoveTableOut());
    }

    /// <summary>Machine move, return half.</summary>
    public IEnumerator<Wait> MoveTableOut()
    {
        AudioController.instance?.PlaySound("coin_wall");
        Log.Info("Machine move: back");
        if (table is not null)
        {
            TweenWorldZ(table, MachineGeometry.TableRootZ, 2.3f, Ease.InBack);
        }

        if (Decoration() is { } deco)
        {
            MoveDecoration(deco, 0f, 2.3f);
        }

        yield return Wait.RealSeconds(2.4f);
        isMoveTable = false;
        PriceController.instance?.Init_PrizeByTime();
        if (GameController.instance is { } gc)
        {
            gc.stategame = GameController.state.PLAY;
        }

        World.Screens.HideScreen(MoveMachineScreen);
        Log.Info("Machine move: done");
        yield return Wait.Seconds(0.75f);
        Count_CoinOnTable();
    }

    /// <summary>How far the table stands forward of its rest right now.</summary>
    public float TableOffset => table is null ? 0f : table.Transform.Position.Z - MachineGeometry.TableRootZ;

    /// <summary>
    /// Where a body would lie with the table at rest: what rides the slid table goes back with it, stopping at the
    /// pusher's face as it would when the table slides back; anything else (on the pusher, falling) stays.
    /// </summary>
    public Vector3 RestPoseOf(Vector3 position)
    {
        var offset = TableOffset;
        if (MathF.Abs(offset) < 1e-4f)
        {
            return position;
        }

        var onTable = MathF.Abs(position.X) <= MachineGeometry.FloorHalfWidth
            && position.Z - offset >= MachineGeometry.TableFloorBackZ
            && position.Z - offset <= MachineGeometry.FrontEdgeZ + 2 * PhysicsTuning.CoinRadius
            && position.Y >= MachineGeometry.PlayfieldTop - 0.02f && position.Y < MachineGeometry.PusherTopY;
        var pusherFront = PushController.instance is { } push
            ? push.Transform.Position.Z + MachineGeometry.PusherDepth / 2
            : MachineGeometry.PusherFrontExtendedZ;
        if (!onTable || position.Z <= pusherFront)
        {
            return position;
        }

        var z = MathF.Max(position.Z - offset, pusherFront + PhysicsTuning.CoinRadius + 0.01f);
        return new Vector3(position.X, position.Y, z);
    }

    private static GameObject? Decoration()
    {
        var gc = GameController.instance;
        return gc?.go_1 ?? gc?.go_2 ?? gc?.go_3 ?? gc?.go_4;
    }

    // The decoration is drawn only; a frame tween moves it.
    private void MoveDecoration(GameObject deco, float z, float seconds)
    {
        var from = deco.Transform.Position;
        var to = new Vector3(from.X, from.Y, z);
        World.Tweens.Run(deco, seconds, k => deco.Transform.Position = Vector3.Lerp(from, to, k), Ease.InBack, realTime: true);
    }

    private void TweenWorldZ(GameObject target, float z, float seconds, Ease ease)
    {
        var from = target.Transform.Position;
        var to = new Vector3(from.X, from.Y, z);
        RunStepTween(target, seconds, ease, k => target.Transform.Position = Vector3.Lerp(from, to, k));
    }

    private void TweenWorldY(GameObject target, float y, float seconds, Ease ease)
    {
        var from = target.Transform.Position;
        var to = new Vector3(from.X, y, from.Z);
        RunStepTween(target, seconds, ease, k => target.Transform.Position = Vector3.Lerp(from, to, k));
    }

    private void TweenScaleY(GameObject target, float y, float seconds, Ease ease)
    {
        var from = target.Transform.LocalScale;
        var to = new Vector3(from.X, y, from.Z);
        RunStepTween(target, seconds, ease, k => target.Transform.LocalScale = Vector3.Lerp(from, to, k));
    }

    private void RunStepTween(GameObject target, float seconds, Ease ease, Action<float> apply) =>
        stepTweens.Add(new StepTween(target, seconds, ease, apply));

    // Real-time tweens on the physics clock: a step covers its scaled length divided by the time scale.
    private void StepTweens(float dt)
    {
        if (stepTweens.Count == 0)
        {
            return;
        }

        var scale = World.Time.TimeScale > 0 ? World.Time.TimeScale : 1f;
        var real = dt / scale;
        for (var i = 0; i < stepTweens.Count; i++)
        {
            var t = stepTweens[i];
            if (t.Target.IsDestroying)
            {
                t.Done = true;
                continue;
            }

            t.Elapsed += real;
            var fraction = Math.Min(1f, t.Elapsed / t.Duration);
            t.Apply(Easing.Evaluate(t.Ease, fraction));
            t.Done = fraction >= 1f;
        }

        stepTweens.RemoveAll(t => t.Done);
    }

    private sealed class StepTween(GameObject target, float duration, Ease ease, Action<float> apply)
    {
        public GameObject Target { get; } = target;

        public float Duration { get; } = duration;

        public Ease Ease { get; } = ease;

        public Action<float> Apply { get; } = apply;

        public float Elapsed { get; set; }

        public bool Done { get; set; }
    }
}
