using CoinPusher.Engine.UI;

namespace CoinPusher.Game.UI;

// The skins screen's controls, locked and unlocked by the level (the level controller decides what is open).
public sealed partial class UIController
{
    /// <summary>The menu's button to the skins screen, and the picture on it.</summary>
    public UIButton? btnSkin;
    public UIImage? btnSkinImage;

    /// <summary>The lock label on <see cref="btnSkin"/>.</summary>
    public UIText? btnSkinTextUnlock;

    /// <summary>The skins button's picture locked (0) and unlocked (1).</summary>
    public string[] listButtonSkinImgs = [];

    /// <summary>Theme entries of the skins screen, entry i for theme i + 1 (theme 0 is always open).</summary>
    public UIButton[] listButtonChooseSkins = [];
    public UIImage[] listGroupSkinImgs = [];
    public UIText[] listSkinUnlockTexts = [];

    /// <summary>One tick per theme; the chosen theme's shows.</summary>
    public UIElement[] listTicks = [];
}
