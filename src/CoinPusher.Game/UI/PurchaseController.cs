using System.Globalization;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;

namespace CoinPusher.Game.UI;

/// <summary>
/// The store sandbox in front of the shop's packs: a pack opens PURCHASE_UI with its amount; CONFIRM turns inert at
/// once and the pack is granted half a second later with a notice; CANCEL, the back key or closing the window
/// grant nothing. No money is ever involved.
/// </summary>
public sealed class PurchaseController : Component
{
    public const string Screen = "PURCHASE_UI";
    public const float GrantSeconds = 0.5f;

    public static PurchaseController? instance;

    public UIButton? confirmButton;
    public UIButton? cancelButton;
    public UIText? amountText;
    public UIImage? packIcon;
    public UIText? statusText;

    private Pack? pending;
    private bool confirming;

    /// <summary>One pack of the shop: what it gives and the handler that adds it.</summary>
    public sealed record Pack(int Amount, bool Keys, string Sprite, Action Grant)
    {
        public string Describe() => Amount.ToString(CultureInfo.InvariantCulture) + (Keys ? " KEYS" : " COINS");
    }

    /// <summary>Whether a confirmed purchase is waiting for its grant.</summary>
    public bool IsConfirming => confirming;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>A pack was pressed in the shop: ask for confirmation.</summary>
    public void Open(Pack pack)
    {
        if (confirming)
        {
            return;
        }

        AudioController.instance?.PlaySound("click");
        pending = pack;
        if (amountText is not null)
        {
            amountText.Text = pack.Describe();
        }

        if (packIcon is not null)
        {
            packIcon.Sprite = pack.Sprite;
        }

        SetButtons(live: true);
        if (statusText is not null)
        {
            statusText.Text = "";
        }

        World.Screens.ShowScreen(Screen, UIElementManager.DefaultCategory);
    }

    public void Button_ConfirmPurchase()
    {
        if (pending is null || confirming)
        {
            return;
        }

        AudioController.instance?.PlaySound("click");
        confirming = true;
        SetButtons(live: false);
        if (statusText is not null)
        {
            statusText.Text = "PROCESSING\u2026";
        }

        StartSequence(Grant());
    }

    public void Button_CancelPurchase()
    {
        if (confirming)
        {
            return;
        }

        AudioController.instance?.PlaySound("click");
        Close();
    }

    /// <summary>The back key: cancels an open confirmation; a purchase already confirmed cannot be taken back.</summary>
    public bool CloseByBack()
    {
        if (confirming || !World.Screens.IsShown(Screen))
        {
            return false;
        }

        Close();
        return true;
    }

    private IEnumerator<Wait> Grant()
    {
        yield return Wait.RealSeconds(GrantSeconds);
        var pack = pending;
        confirming = false;
        Close();
        if (pack is null)
        {
            yield break;
        }

        pack.Grant();
        AudioController.instance?.PlaySound("unlock");
        if (UIController.instance is { } ui)
        {
            ui.Init_Notification("+" + pack.Describe() + "!", ui.canvasTransform);
        }
    }

    private void Close()
    {
        pending = null;
        World.Screens.HideScreen(Screen);
    }

    private void SetButtons(bool live)
    {
        if (confirmButton is not null)
        {
            confirmButton.Interactable = live;
        }

        if (cancelButton is not null)
        {
            cancelButton.Interactable = live;
        }
    }
}
