using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Core;

/// <summary>
/// One theme button of the skins screen: choosing it dresses the machine in its theme, saves the choice, moves the
/// tick to it and starts the theme's music.
/// </summary>
public sealed class SkinID : Component
{
    /// <summary>The theme this button chooses (0-4).</summary>
    public int id;

    /// <summary>The button this chooser answers.</summary>
    public UIButton? button;

    protected override void Start() => Check_ChoosingSkin(GameData.instance?.GetSkin() ?? 0);

    public void Button_ChooseSkin()
    {
        AudioController.instance?.PlaySound("click");
        if (GameController.instance?.ApplySkin(id) != true)
        {
            return;
        }

        GameData.instance?.SetSkin(id);
        Check_ChoosingSkin(id);
        AudioController.instance?.Play_BGMusic();
    }

    /// <summary>Shows the tick of theme <paramref name="id"/> on the skins screen and hides the others.</summary>
    public void Check_ChoosingSkin(int id)
    {
        var ticks = UIController.instance?.listTicks ?? [];
        for (var i = 0; i < ticks.Length; i++)
        {
            ticks[i].Active = i == id;
        }
    }
}
