// TEMPORARY: stands in for the UI engine's coming API until its branch is merged.
using CoinPusher.Engine;
using CoinPusher.Engine.UI;

namespace CoinPusher.Desktop.Host.Script;

internal static class ContractShim
{
    /// <summary>
    /// The order is that of the Screens keys, reversed, and the result is a separate list that
    /// later showing or hiding does not alter.
    /// </summary>
    public static IReadOnlyList<string> VisibleScreens(this UIElementManager m) =>
        m.Screens.Keys.Where(m.IsShown).Reverse().ToList();

    /// <summary>
    /// Needs an interactable button that is active in the hierarchy; an element of another type
    /// under that name also gives null.
    /// </summary>
    public static UIButton? FindLiveButton(this UICanvas ui, string name) =>
        ui.Root.Find(name) is UIButton { Interactable: true } b && b.ActiveInHierarchy ? b : null;

    /// <summary>
    /// Ignores Interactable, so a greyed-out button is found too.
    /// </summary>
    public static UIButton? FindVisibleButton(this UICanvas ui, string name) =>
        ui.Root.Find(name) is UIButton b && b.ActiveInHierarchy ? b : null;

    public static void Type(this InputState input, string text) => _ = input.ToString() + text;

    public static void Release(this InputState input) => input.PointerDown = false;
}
