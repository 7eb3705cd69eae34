/*
 * Builds the playable scene entirely in code. Register gives the world its physics and hands it
 * Build under the stage name; Build then creates camera, machine, pusher, barrier, controllers and
 * finally the screens. Positions and sizes come from MachineGeometry and body settings from
 * PhysicsTuning, while one MachineMaterials set supplies both the drawn parts and the controllers
 * that work on them. Objects built early are kept in locals and passed to later ones, so moving a
 * block can leave a reference without its source. Outside Build, OnEscaped clears away table
 * objects that physics reports as lost.
 */
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Physics;
using CoinPusher.Engine.Render;
using CoinPusher.Game.Bonus;
using CoinPusher.Game.Core;
using CoinPusher.Game.Minigames;
using CoinPusher.Game.Progression;
using CoinPusher.Game.Services;
using CoinPusher.Game.Stage.Screens;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Stage;

/// <summary>
/// Builds the stage "Gameplay": the machine and its physics, the camera, every controller with its templates and
/// screens. Objects are created in an order that lets each creation handler find what it needs (the prize
/// controller and the coin template exist before the saved data seeds the first table).
/// </summary>
public static class GameplayStage
{
    public const string Name = "Gameplay";

    // In front of and above the machine, close enough that the table fills the middle of the window, and high
    // enough to see the whole drop area, the prizes coming in and the decoration on the roof.
    public static readonly Vector3 CameraPosition = new(0f, 3.0f, 2.3f);
    public static readonly Vector3 CameraLookAt = new(0f, 1.5f, -0.35f);
    public const float CameraFieldOfView = 52f;

    /// <summary>
    /// Physics is set up only when the world has none. With physics already present,
    /// deterministicPhysics has no effect and OnEscaped is not subscribed a second time; the stage
    /// itself is registered on every call.
    /// </summary>
    public static void Register(World world, bool deterministicPhysics = false)
    {
        if (world.Physics is null)
        {
            var physics = new PhysicsSystem(world, PhysicsTuning.CreateSettings(deterministicPhysics));
            physics.Simulation.PairFriction = PhysicsTuning.PairFriction;
            // The limit is world y 0, while the lowest zone bottom is the collection zone's at 0.8
            // - 0.2 = 0.6, so a normal drop meets a zone before it gets this low.
            physics.KillHeight = MachineGeometry.LostBelowY;
            physics.Escaped += OnEscaped;
        }

        world.RegisterStage(Name, Build);
    }

    // Anything that left the machine is removed, so the snapshot never keeps a coin lying under the floor.
    private static void OnEscaped(Body body)
    {
        var root = TableKinds.RootOf(body.GameObject);
        // The tag is read from the body's own object, while the saved list and the removal below
        // work on its root. Bodies that are not table objects are left alone.
        if (!TableKinds.IsTableObject(body.GameObject.Tag))
        {
            return;
        }

        // Taken off the saved list before it is destroyed, so the list holds no reference to a
        // dead object. Without a prize controller there is no list to clean.
        PriceController.instance?.listSave.Remove(root);
        body.World.Destroy(root);
        Log.Info($"Removed a {body.GameObject.Tag} that left the machine at {body.CurrentPosition}");
    }

    private static void Build(World w)
    {
        var m = new MachineMaterials();
        m.WearBuiltInLook();
        // Published before any component is added, so creation handlers can already look the set
        // up.
        w.Services.Set(m);

        // Camera with its one-shot shake.
        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = CameraPosition;
        cam.Transform.Rotation = LookRotation(CameraLookAt - CameraPosition);
        var camera = cam.AddComponent(new Camera { FieldOfView = CameraFieldOfView });
        w.MainCamera = camera;
        var shake = cam.AddComponent<Animator>();
        // As k goes from 0 to 1 the fade falls from 1 to 0, so the last offset is exactly zero and
        // the camera ends where it began. The swing stays within 0.03 in x and 0.025 in y; halfway
        // through, those limits are 0.015 and 0.0125.
        shake.Define("Camera_Shake", 0.4f, (_, k) =>
        {
            var fade = 1 - k;
            camera.ShakeOffset = new Vector3(MathF.Sin(k * 55f) * 0.03f * fade, MathF.Sin(k * 41f + 1f) * 0.025f * fade, 0);
        });

        // The machine. The table (floor and rims) slides with the machine move, so its parts are kinematic bodies.
        var machine = w.CreateObject("Machine");
        var table = w.CreateObject("table", machine.Transform);
        // The root is placed before its children exist. They are then set by world position, so
        // this offset does not shift them: the floor's centre still ends up at z (-1.9 + 1.0) / 2
        // = -0.45.
        table.Transform.Position = new Vector3(0, 0, MachineGeometry.TableRootZ);
        var zoneRoot = w.CreateObject("Zones", machine.Transform);
        CheckDrop? collect = null;
        foreach (var box in MachineGeometry.StaticBoxes)
        {
            var onTable = box.Tag == MachineGeometry.TagTable;
            var parent = onTable ? table.Transform : machine.Transform;
            // Zones and the safety floor go under their own root. Of the rest, boxes tagged Table
            // (floor and both rims) hang under the sliding table and the others under the machine,
            // which stays put when the table slides.
            var part = w.CreateObject(box.Name, box.Kind is MachinePartKind.CollectZone or MachinePartKind.LossZone or MachinePartKind.SafetyFloor ? zoneRoot.Transform : parent);
            part.Tag = box.Tag;
            part.Transform.Position = box.Center;
            // A box for which MachineBody returns null gets no body and can only be looked at.
            if (PhysicsTuning.MachineBody(box) is { } desc)
            {
                if (onTable)
                {
                    desc.Motion = BodyMotion.Kinematic;
                }

                part.AddComponent(new Body { Desc = desc });
            }

            // Zones and the safety floor get behaviour but no model, and the touch surface gets
            // neither, so all of these stay invisible. Solid and Look boxes fall to the default
            // and are drawn.
            switch (box.Kind)
            {
                case MachinePartKind.CollectZone:
                    collect = part.AddComponent<CheckDrop>();
                    break;
                case MachinePartKind.LossZone:
                case MachinePartKind.SafetyFloor:
                    part.AddComponent<CheckDestroyDrop>();
                    break;
                case MachinePartKind.TouchSurface:
                    break;
                default:
                    // Names that MaterialFor does not list, such as the rims and side panels, wear
                    // the cabinet material.
                    part.AddComponent(new Renderable { Model = "box", Size = box.Size, Material = MaterialFor(box.Name, m) });
                    break;
            }
        }

        // The pusher shuttles between its waypoints; its body follows by velocity.
        var pusher = w.CreateObject("Pusher", machine.Transform);
        pusher.Tag = MachineGeometry.TagPush;
        pusher.Transform.Position = MachineGeometry.Pusher.Center;
        var pusherBody = pusher.AddComponent(new Body { Desc = PhysicsTuning.PusherBody() });
        pusher.AddComponent(new Renderable { Model = "pusher", Size = MachineGeometry.Pusher.Size, Material = m.Push });
        var push = pusher.AddComponent<PushController>();
        // The waypoints are children of the machine, not of the pusher, so they stay still while
        // it moves. The first is the forward pose, z -0.35 - 0.5 = -0.85; the second is the start
        // pose, z -0.75 - 0.5 = -1.25, which makes a stroke of 0.4.
        push.pos = MachineGeometry.PusherWaypoints.Select((p, i) =>
        {
            var wp = w.CreateObject("Waypoint" + i, machine.Transform);
            wp.Transform.Position = p;
            return wp.Transform;
        }).ToArray();
        push.pushMat = m.Push;
        // The controller's target goes to the body, not to the transform, so the physics step
        // carries the pusher there and it can shove the coins in its way.
        push.MovedTo = target => pusherBody.KinematicTarget = target;

        var barrier = BuildBarrier(w, machine.Transform, m);

        // Controllers. The prize controller and the coin template come before the saved data, whose first run
        // seeds the table through them.
        var controllers = w.CreateObject("GameController");
        controllers.Transform.Position = new Vector3(0, 2.6f, -1.2f);
        var game = controllers.AddComponent<GameController>();
        // These are the same materials the machine's boxes and the pusher were given above. Trim
        // and cabinet are not handed over.
        game.roofMat = m.Roof;
        game.wallMat = m.Wall;
        game.floorMat = m.Floor;
        game.floorMat_2 = m.Floor2;
        game.barrierMat = m.Barrier;
        game.pushMat = m.Push;
        game.listTextureRoof = ThemeTextures("roof");
        game.listTextureWall = ThemeTextures("wall");
        game.listTextureFloor = ThemeTextures("floor");
        game.listTexturePush = ThemeTextures("push");
        // Index equals theme number: entry 0 is null because theme 0 has no decoration, and entry
        // 3 builds the model decoration_3.
        game.listSkinSymbol = [null, .. Enumerable.Range(1, 4).Select(Decoration)];
        game.mainTransform = machine.Transform;

        var prizes = w.CreateObject("PriceController");
        var price = prizes.AddComponent<PriceController>();
        price.groupInit = Templates.StartingGroup;
        price.key = Templates.Of("Key");
        price.listPrices = Templates.PrizeKinds.Select(Templates.Of).ToArray();
        price.listBoostItems = Templates.BoostItemKinds.Select(Templates.Of).ToArray();
        price.listLevelUpItems = Templates.LevelUpKinds.Select(Templates.Of).ToArray();
        price.effectInit = Templates.SpawnEffect;

        var touchObject = w.CreateObject("TouchController");
        var touch = touchObject.AddComponent<TouchController>();
        touch.coin = Templates.Of("Coin");
        // Despite the field's name, this mask holds the layers the press ray can hit: bits 0 and
        // 3, 1 + 8 = 9. Coins on layer 8 are not in it.
        touch.skipLayer = MachineGeometry.PressRayMask;

        var bonusObject = w.CreateObject("BonusController");
        var bonus = bonusObject.AddComponent<BonusController>();
        bonus.bigCoin = Templates.Of("BigCoin");
        bonus.scaleCoinEffect = Templates.BonusSparkle;
        bonus.table = table;
        bonus.barrier = barrier;
        // Relies on BuildBarrier having added this component; it is fetched while the barrier is
        // still inactive.
        bonus.barrierAnimator = barrier.GetComponent<BarrierWarning>();

        var audioObject = w.CreateObject("AudioController");
        audioObject.AddComponent<AudioController>();

        var dataObject = w.CreateObject("GameData");
        dataObject.AddComponent<GameData>();

        var ui = w.CreateObject("UIController").AddComponent<UIController>();
        var settings = w.CreateObject("SettingsController").AddComponent<SettingsController>();
        var purchase = w.CreateObject("PurchaseController").AddComponent<PurchaseController>();
        w.CreateObject("ShortcutController").AddComponent<ShortcutController>();
        var level = w.CreateObject("LevelController").AddComponent<LevelController>();
        var quests = w.CreateObject("QuestController").AddComponent<QuestController>();
        // The template is set in the initializer, so it is in place before the component joins its
        // object. The ads and analytics managers may come later because VexoSDKV1 looks them up on
        // each call.
        w.CreateObject("VexoSDK").AddComponent(new VexoSDK { vexoPrefab = VexoSDKV1.Template });
        w.CreateObject("AdsManager").AddComponent<AdsManager>();
        w.CreateObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        var wheel = w.CreateObject("Luckyspin").AddComponent<Luckyspin>();
        var slot = w.CreateObject("Jackpot").AddComponent<Jackpot>();

        // Null only if StaticBoxes has no collection zone. The effect names run from effect_0 to
        // effect_13.
        if (collect is not null)
        {
            collect.effectDrop = Templates.CollectBurst;
            collect.listEffects = Enumerable.Range(0, 14).Select(i => "effect_" + i).ToArray();
        }

        // Comes last because the context needs the finished controllers.
        StageScreens.Build(new ScreenContext(w)
        {
            UI = ui,
            Touch = touch,
            Level = level,
            Bonus = bonus,
            Settings = settings,
            Purchase = purchase,
            Collect = collect,
            Quests = quests,
            Wheel = wheel,
            Slot = slot,
        });
    }

    /// <summary>
    /// The barrier: one kinematic body with a wall in each side gutter, switched off and hidden under the
    /// playfield (y scale 0) until the boost raises it.
    /// </summary>
    private static GameObject BuildBarrier(World w, Transform machine, MachineMaterials m)
    {
        var barrier = w.CreateObject("Barrier", machine);
        barrier.Transform.Position = new Vector3(0, MachineGeometry.BarrierRestY, 0);
        var desc = new BodyDesc
        {
            Motion = BodyMotion.Kinematic,
            Friction = PhysicsTuning.MachineFriction,
            Restitution = PhysicsTuning.Restitution,
            Layer = MachineGeometry.LayerMachine,
        };
        foreach (var raised in MachineGeometry.BarrierRaised)
        {
            // The same local centre places both the collider shape and the drawn part, so the
            // visible wall matches the one that blocks. The parts have no body of their own; the
            // single body on the root carries both shapes.
            var wall = MachineGeometry.BarrierLocal(raised);
            var shape = ShapeDesc.Box(wall.Size);
            shape.Offset = wall.Center;
            desc.Shapes.Add(shape);
            var part = w.CreateObject(wall.Name, barrier.Transform);
            part.Tag = wall.Tag;
            part.Transform.LocalPosition = wall.Center;
            part.AddComponent(new Renderable { Model = "box", Size = wall.Size, Material = m.Barrier, Tint = BarrierWarning.Glow });
        }

        barrier.Tag = MachineGeometry.TagMachine;
        barrier.AddComponent(new Body { Desc = desc });
        barrier.AddComponent(new BarrierWarning { Enabled = false });
        // Flattened and switched off only after shapes and parts are in place. Raising the barrier
        // means undoing the zero scale, the rest height and the inactive state together.
        barrier.Transform.LocalScale = new Vector3(1, 0, 1);
        barrier.SetActive(false);
        return barrier;
    }

    /// <summary>
    /// One texture name per theme, in theme order, so the index into the array is the theme number.
    /// </summary>
    public static string[] ThemeTextures(string part) =>
        Enumerable.Range(0, MachineMaterials.ThemeCount).Select(n => MachineMaterials.TextureName(n, part)).ToArray();

    /// <summary>
    /// The model sits on a child, so seat, tilt and spin leave the template's root untouched. The
    /// -90 degree turn about x points the model's own z axis up.
    /// </summary>
    private static Template Decoration(int theme) => new("Decoration" + theme, root =>
    {
        var deco = root.World.CreateObject("Symbol", root.Transform);
        deco.Transform.LocalPosition = MachineGeometry.DecorationSeat;
        deco.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        deco.AddComponent(new Renderable { Model = "decoration_" + theme, Size = new Vector3(0.48f) });
        deco.AddComponent<AutoRotate>();
    });

    /// <summary>The material each drawn part of the machine wears.</summary>
    public static Material MaterialFor(string partName, MachineMaterials m) => partName switch
    {
        "Floor" => m.Floor,
        "Roof" => m.Roof,
        "WallLeft" or "WallRight" or "WallBack" => m.Wall,
        "Base" => m.Floor2,
        "TrayFront" => m.Trim,
        _ => m.Cabinet,
    };

    /// <summary>Rotation that looks along <paramref name="direction"/> with y up (the camera looks down -z).</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        // The direction must not be zero: normalizing it would give NaN and spoil the whole
        // rotation.
        var f = Vector3.Normalize(direction);
        // Both signs are flipped because yaw 0 already looks down -z. A direction of +x gives
        // atan2(-1, 0), a yaw of -90 degrees.
        var yaw = MathF.Atan2(-f.X, -f.Z);
        // Rounding can push a unit vector's y just past 1, where Asin returns NaN, hence the
        // clamp. For this stage's camera the direction is (0, -1.5, -2.65), of length about 3.05,
        // so the pitch is about -29.5 degrees.
        var pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
