// The machine as plain data: boxes with a name, a tag, a role, a centre and full extents, in world units
// (x right, y up, +z toward the player). The stage builds colliders from it and the renderer draws the same boxes,
// so what the player sees is what the coins hit.
//
// Relations that keep the table playable (check them when moving numbers):
// - the pusher's bottom sits 0.005 below the playfield top, and its gap to each side wall (0.01) and to the back
//   wall's bottom (0.01) is narrower than a coin is thick, so no coin can wedge into either gap;
// - the pusher reaches under the back wall at every point of its stroke, so nothing falls behind it;
// - static parts overlap (side walls reach below the playfield top, the back wall over the pusher's top);
// - the gutters between the playfield's sides and the side walls are open in front of the pusher and lead down to
//   the loss zones; the collection zone lies under the whole front edge and reaches 0.7 forward, enough to catch
//   what falls while the table is slid 0.3 forward.

using System.Numerics;

namespace CoinPusher.Game.Stage;

/// <summary>What a machine box is for.</summary>
public enum MachinePartKind
{
    /// <summary>A static collider that is also drawn (floor, walls).</summary>
    Solid,

    /// <summary>Drawn only: no collider (roof, outer panels).</summary>
    Look,

    /// <summary>Pays out what touches it (the collection zone under the front edge).</summary>
    CollectZone,

    /// <summary>Removes what touches it without payment (under the side gutters).</summary>
    LossZone,

    /// <summary>Query-only collider that the press ray looks for.</summary>
    TouchSurface,

    /// <summary>Far below the machine: catches anything that escaped, to be removed.</summary>
    SafetyFloor,
}

/// <summary>One box of the machine; <see cref="Size"/> is the full extents.</summary>
public readonly record struct MachineBox(string Name, string Tag, MachinePartKind Kind, Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size / 2;
    public Vector3 Max => Center + Size / 2;
}

public static class MachineGeometry
{
    // Tags the game's rules know.
    public const string TagMachine = "Machine";
    public const string TagPush = "Push";
    public const string TagTable = "Table";
    public const string TagTouch = "TouchPos";

    /// <summary>Zones and the safety floor carry a tag no rule reacts to, so a landing never "lands" on them.</summary>
    public const string TagZone = "Zone";

    // Physics layers. The press ray sees layers 0 and 3 (mask 9); table objects sit on their own layer so a coin
    // lying in the drop area never hides the touch surface from the ray.
    public const int LayerMachine = 0;
    public const int LayerTouch = 3;
    public const int LayerTableObjects = 8;
    public const int PressRayMask = (1 << LayerMachine) | (1 << LayerTouch);

    // Playfield.
    public const float PlayfieldTop = 1.30f;
    public const float FloorHalfWidth = 0.75f;
    public const float FloorBackZ = -1.9f;
    public const float FrontEdgeZ = 1.0f;
    public const float FloorThickness = 0.35f;

    /// <summary>
    /// A low raised edge along each side of the playfield. Without it a pushed heap spills sideways over the bare
    /// floor edge three times as often as over the front; a rim of a seventh of a coin's thickness stops coins
    /// that merely slide, while coins pushed up onto others still tip over it into the gutters.
    /// </summary>
    public const float SideRimHeight = 0.003f;

    public const float SideRimWidth = 0.012f;

    /// <summary>The `table` object's rest position in z; the floor and its rims are its children and slide with it.</summary>
    public const float TableRootZ = -0.7866194f;

    /// <summary>How far the machine move slides the table forward.</summary>
    public const float TableSlideDistance = 0.3f;

    // Walls.
    public const float SideWallInnerX = 0.85f;
    public const float SideWallThickness = 0.1f;
    public const float WallBottomY = 0.95f;
    public const float WallTopY = 2.0f;
    public const float BackWallFrontZ = -1.15f;

    /// <summary>Gap between the pusher's top and the back wall's bottom: thinner than a coin, so coins on the
    /// pusher are held back and scraped off its top as it retracts.</summary>
    public const float BackWallGap = 0.01f;

    // Pusher.
    public const float PusherHalfWidth = 0.84f;
    public const float PusherHeight = 0.15f;
    public const float PusherDepth = 1.0f;
    public const float PusherSink = 0.005f;
    public const float PusherFrontRetractedZ = -0.75f;
    public const float PusherFrontExtendedZ = -0.35f;
    public const float PusherBottomY = PlayfieldTop - PusherSink;
    public const float PusherTopY = PusherBottomY + PusherHeight;

    // Drop area: every press is clamped into it.
    public const float DropHalfWidth = 0.45f;
    public const float DropBackZ = -1.05f;
    public const float DropFrontZ = -0.5f;

    // Zones.
    public const float CollectZoneTopY = 0.8f;
    public const float CollectZoneDepth = 0.7f;
    public const float CollectZoneHalfWidth = 1.0f;

    /// <summary>
    /// How far the collection zone reaches back under the playfield's front edge. A coin that tips off the front
    /// while the table slides back from a machine move keeps some of the table's backward speed as it falls, and
    /// passed behind a zone that began at the edge, under the floor, out of the machine (twice in half an hour of
    /// autoplay). Nothing else falls there.
    /// </summary>
    public const float CollectZoneUnderlap = 0.35f;
    public const float LossZoneTopY = 0.9f;
    public const float SafetyFloorTopY = -1.0f;

    /// <summary>Below this height (world y) an object has left the machine for good.</summary>
    public const float LostBelowY = 0.0f;

    /// <summary>The pusher at its start pose (retracted), as a box.</summary>
    public static readonly MachineBox Pusher = new(
        "Pusher", TagPush, MachinePartKind.Solid,
        new Vector3(0, PusherBottomY + PusherHeight / 2, PusherFrontRetractedZ - PusherDepth / 2),
        new Vector3(2 * PusherHalfWidth, PusherHeight, PusherDepth));

    /// <summary>The pusher's waypoints (its centre), visited in order and again from the first: forward, then back.</summary>
    public static readonly IReadOnlyList<Vector3> PusherWaypoints =
    [
        new Vector3(0, Pusher.Center.Y, PusherFrontExtendedZ - PusherDepth / 2),
        new Vector3(0, Pusher.Center.Y, PusherFrontRetractedZ - PusherDepth / 2),
    ];

    /// <summary>The playfield floor, child of the `table` object.</summary>
    public static readonly MachineBox Floor = Span(
        "Floor", TagTable, MachinePartKind.Solid,
        new Vector3(-FloorHalfWidth, PlayfieldTop - FloorThickness, FloorBackZ),
        new Vector3(FloorHalfWidth, PlayfieldTop, FrontEdgeZ));

    /// <summary>The side rims, children of the `table` object like the floor (they reach into the floor).</summary>
    public static readonly MachineBox RimLeft = Span(
        "RimLeft", TagTable, MachinePartKind.Solid,
        new Vector3(-FloorHalfWidth, PlayfieldTop - 0.01f, FloorBackZ),
        new Vector3(-FloorHalfWidth + SideRimWidth, PlayfieldTop + SideRimHeight, FrontEdgeZ));

    public static readonly MachineBox RimRight = Span(
        "RimRight", TagTable, MachinePartKind.Solid,
        new Vector3(FloorHalfWidth - SideRimWidth, PlayfieldTop - 0.01f, FloorBackZ),
        new Vector3(FloorHalfWidth, PlayfieldTop + SideRimHeight, FrontEdgeZ));

    /// <summary>Query-only surface over the drop area. Its top is just above the pusher's top so the press ray
    /// meets it before the pusher; a press's hit point is this top face.</summary>
    public static readonly MachineBox TouchSurface = Span(
        "TouchPos", TagTouch, MachinePartKind.TouchSurface,
        new Vector3(-DropHalfWidth - 0.1f, PlayfieldTop, DropBackZ - 0.08f),
        new Vector3(DropHalfWidth + 0.1f, PusherTopY + 0.005f, DropFrontZ + 0.08f));

    /// <summary>Every static box of the machine, pusher and barrier excluded.</summary>
    public static readonly IReadOnlyList<MachineBox> StaticBoxes =
    [
        Floor,
        RimLeft,
        RimRight,
        Span("WallLeft", TagMachine, MachinePartKind.Solid,
            new Vector3(-SideWallInnerX - SideWallThickness, WallBottomY, FloorBackZ),
            new Vector3(-SideWallInnerX, WallTopY, FrontEdgeZ)),
        Span("WallRight", TagMachine, MachinePartKind.Solid,
            new Vector3(SideWallInnerX, WallBottomY, FloorBackZ),
            new Vector3(SideWallInnerX + SideWallThickness, WallTopY, FrontEdgeZ)),
        Span("WallBack", TagMachine, MachinePartKind.Solid,
            new Vector3(-SideWallInnerX - SideWallThickness, PusherTopY + BackWallGap, FloorBackZ),
            new Vector3(SideWallInnerX + SideWallThickness, WallTopY + 0.3f, BackWallFrontZ)),
        TouchSurface,
        Span("CollectZone", TagZone, MachinePartKind.CollectZone,
            new Vector3(-CollectZoneHalfWidth, CollectZoneTopY - 0.2f, FrontEdgeZ - CollectZoneUnderlap),
            new Vector3(CollectZoneHalfWidth, CollectZoneTopY, FrontEdgeZ + CollectZoneDepth)),
        Span("LossZoneLeft", TagZone, MachinePartKind.LossZone,
            new Vector3(-SideWallInnerX - 0.15f, LossZoneTopY - 0.2f, FloorBackZ),
            new Vector3(-FloorHalfWidth + 0.05f, LossZoneTopY, FrontEdgeZ)),
        Span("LossZoneRight", TagZone, MachinePartKind.LossZone,
            new Vector3(FloorHalfWidth - 0.05f, LossZoneTopY - 0.2f, FloorBackZ),
            new Vector3(SideWallInnerX + 0.15f, LossZoneTopY, FrontEdgeZ)),
        Span("SafetyFloor", TagZone, MachinePartKind.SafetyFloor,
            new Vector3(-10, SafetyFloorTopY - 0.5f, -10),
            new Vector3(10, SafetyFloorTopY, 10)),

        // The collection tray's front: a coin thrown out of a jam bounces back into the zone instead of past it.
        Span("TrayFront", TagMachine, MachinePartKind.Solid,
            new Vector3(-1.05f, 0.0f, FrontEdgeZ + CollectZoneDepth), new Vector3(1.05f, CollectZoneTopY + 0.25f, FrontEdgeZ + CollectZoneDepth + 0.05f)),

        // Cabinet for looks: roof, outer side panels and the base under the playfield.
        Span("Roof", TagMachine, MachinePartKind.Look,
            new Vector3(-1.05f, 2.3f, -2.0f), new Vector3(1.05f, 2.4f, 0.2f)),
        Span("PanelLeft", TagMachine, MachinePartKind.Look,
            new Vector3(-1.05f, 0.0f, -2.0f), new Vector3(-SideWallInnerX - SideWallThickness, 2.4f, 1.1f)),
        Span("PanelRight", TagMachine, MachinePartKind.Look,
            new Vector3(SideWallInnerX + SideWallThickness, 0.0f, -2.0f), new Vector3(1.05f, 2.4f, 1.1f)),
        Span("Base", TagMachine, MachinePartKind.Look,
            new Vector3(-SideWallInnerX, 0.0f, -2.0f), new Vector3(SideWallInnerX, PlayfieldTop - FloorThickness - 0.02f, FrontEdgeZ - 0.05f)),
    ];

    /// <summary>
    /// The coin-walls barrier in its raised pose: two blocks filling the side gutters in front of the retracted
    /// pusher, their tops above the playfield so coins cannot slide off the sides. At rest the barrier root is
    /// lowered by <see cref="BarrierRaisedY"/> − <see cref="BarrierRestY"/> and scaled to nothing in y.
    /// </summary>
    public static readonly IReadOnlyList<MachineBox> BarrierRaised =
    [
        Span("BarrierLeft", TagMachine, MachinePartKind.Solid,
            new Vector3(-SideWallInnerX, PlayfieldTop - 0.1f, PusherFrontRetractedZ),
            new Vector3(-FloorHalfWidth, PlayfieldTop + 0.12f, FrontEdgeZ)),
        Span("BarrierRight", TagMachine, MachinePartKind.Solid,
            new Vector3(FloorHalfWidth, PlayfieldTop - 0.1f, PusherFrontRetractedZ),
            new Vector3(SideWallInnerX, PlayfieldTop + 0.12f, FrontEdgeZ)),
    ];

    public const float BarrierRestY = 0.3915397f;
    public const float BarrierRaisedY = 1.384f;

    /// <summary>Whether a world point lies over the playfield floor (between its sides, back and front edge).</summary>
    public static bool IsOverPlayfield(Vector3 p) =>
        MathF.Abs(p.X) <= FloorHalfWidth && p.Z >= FloorBackZ && p.Z <= FrontEdgeZ;

    private static MachineBox Span(string name, string tag, MachinePartKind kind, Vector3 min, Vector3 max) =>
        new(name, tag, kind, (min + max) / 2, max - min);
}
