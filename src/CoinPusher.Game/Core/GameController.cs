/*
 * Sets the game-wide state, input mode and clock speed when the stage starts, and dresses the
 * machine in one of five themes. Start calls GetSkin, which hands the saved number to ApplySkin;
 * that and the ChangeSkin_ methods end in the private ChangeSkin, which does the work. Materials,
 * names and templates must be filled in before Start, because missing ones are skipped without a
 * message. The fields go_1 to go_4 hold the decoration in use and tell ChangeSkin whether a theme
 * is already on.
 */
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Render;
using CoinPusher.Game.Stage;

namespace CoinPusher.Game.Core;

/// <summary>
/// Holds the one game-wide state that decides whether a press drops a coin, and makes the stage's global
/// settings before the first frame: single touch, the slowed time scale and the saved table theme.
/// </summary>
public sealed class GameController : Component
{
#pragma warning disable CS8981 // the game's own name for its state type
    public enum state
    {
        START = 0,
        PLAY = 1,
        PAUSE = 2,
    }
#pragma warning restore CS8981

    /// <summary>
    /// One real second advances scaled time by 0.75 s; whatever must follow the real clock needs
    /// unscaled time, as GameSession's autosave does.
    /// </summary>
    public const float GameSpeed = 0.75f;

    public static GameController? instance;

    public state stategame = state.START;

    // Theme fields: texture names by theme, the decoration templates (entries 1-4) and the machine's materials.
    public string[] listTextureRoof = [];
    public string[] listTextureWall = [];
    public string[] listTextureFloor = [];
    public string[] listTexturePush = [];
    public Template?[] listSkinSymbol = [];
    public Material? roofMat;
    public Material? wallMat;
    public Material? floorMat;
    public Material? floorMat_2;
    public Material? barrierMat;
    public Material? pushMat;
    public Transform? mainTransform;
    public GameObject? go_1;
    public GameObject? go_2;
    public GameObject? go_3;
    public GameObject? go_4;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Another controller may have registered itself before this one is destroyed, and its
        // reference must stay.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        stategame = state.START;
        Set_MultiTouch();
        Set_GameSpeed();
        GetSkin();
    }

    public void Set_MultiTouch() => World.Input.MultiTouchEnabled = false;

    public void Set_GameSpeed() => World.Time.TimeScale = GameSpeed;

    /// <summary>Applies the saved theme; a value outside 0-4 keeps the stage's own look.</summary>
    public void GetSkin() => ApplySkin(GameData.instance?.GetSkin() ?? 0);

    public void ChangeSkin_0() => ChangeSkin(0);

    public void ChangeSkin_1() => ChangeSkin(1);

    public void ChangeSkin_2() => ChangeSkin(2);

    public void ChangeSkin_3() => ChangeSkin(3);

    public void ChangeSkin_4() => ChangeSkin(4);

    /// <summary>The ChangeSkin_ operation of theme <paramref name="n"/>; false (and nothing changed) outside 0-4.</summary>
    public bool ApplySkin(int n)
    {
        // The number is checked before anything is touched, because ChangeSkin uses it unchecked
        // as an index into ThemeLook.
        switch (n)
        {
            case 0: ChangeSkin_0(); return true;
            case 1: ChangeSkin_1(); return true;
            case 2: ChangeSkin_2(); return true;
            case 3: ChangeSkin_3(); return true;
            case 4: ChangeSkin_4(); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Returns a reference to the field itself, so assigning through it changes go_1 to go_4.
    /// Callers must pass 1-4, as other numbers land on go_4.
    /// </summary>
    private ref GameObject? Slot(int n)
    {
        switch (n)
        {
            case 1: return ref go_1;
            case 2: return ref go_2;
            case 3: return ref go_3;
            default: return ref go_4;
        }
    }

    private void ChangeSkin(int n)
    {
        // Theme 2 empties slots 1, 3 and 4; theme 0 matches no index, so all four are emptied.
        for (var i = 1; i <= 4; i++)
        {
            if (i == n)
            {
                continue;
            }

            ref var slot = ref Slot(i);
            if (slot is not null)
            {
                World.Destroy(slot);
                // A slot left filled would make a later return to that theme stop at the check
                // below, with neither decoration nor textures.
                slot = null;
            }
        }

        if (n >= 1)
        {
            ref var own = ref Slot(n);
            // The call that filled the slot also set the textures, so nothing is left to do. Theme
            // 0 has no slot and is applied again on each call.
            if (own is not null)
            {
                return;
            }

            if (n < listSkinSymbol.Length && listSkinSymbol[n] is { } template)
            {
                var deco = World.Instantiate(template, Transform.Position, Quaternion.Identity);
                own = deco;
                if (mainTransform is not null)
                {
                    deco.Transform.SetParent(mainTransform, false);
                }

                // Reset after parenting, so that zero and one are measured from mainTransform.
                deco.Transform.LocalPosition = Vector3.Zero;
                deco.Transform.LocalEulerAngles = Vector3.Zero;
                deco.Transform.LocalScale = Vector3.One;
            }
        }

        SetTexture(pushMat, listTexturePush, n);
        SetTexture(barrierMat, listTextureFloor, n);
        SetTexture(floorMat, listTextureFloor, n);
        SetTexture(floorMat_2, listTextureFloor, n);
        SetTexture(roofMat, listTextureRoof, n);
        SetTexture(wallMat, listTextureWall, n);
        if (World.Services.Find<MachineMaterials>() is { } materials)
        {
            materials.CurrentTheme = n;
        }

        var look = MachineMaterials.ThemeLook[n];
        if (floorMat is not null)
        {
            floorMat.Tiling = look.Floor;
        }

        if (floorMat_2 is not null)
        {
            floorMat_2.Tiling = look.Floor2;
        }

        if (wallMat is not null)
        {
            wallMat.Color = look.WallTint;
        }
    }

    /// <summary>
    /// A list too short for the theme leaves the material's present texture: with three names,
    /// theme 3 changes nothing.
    /// </summary>
    private static void SetTexture(Material? material, string[] list, int n)
    {
        if (material is not null && n < list.Length)
        {
            material.Texture = list[n];
        }
    }
}
