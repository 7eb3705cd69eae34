// Named screens: shown in a category (the game uses "Uncategorized") and hidden by name with a short fade and
// scale. Hides are animated; the screen is deactivated when its animation ends.
namespace CoinPusher.Engine.UI;

public sealed class UIElementManager
{
    public const string DefaultCategory = "Uncategorized";
    public const float AnimationSeconds = 0.22f;

    private readonly World world;
    private readonly Dictionary<string, UIElement> screens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> categories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Tween> running = new(StringComparer.Ordinal);

    internal UIElementManager(World world)
    {
        this.world = world;
    }

    public IReadOnlyDictionary<string, UIElement> Screens => screens;

    /// <summary>Adds a screen under its name; it starts hidden.</summary>
    public void Register(UIElement screen, bool visible = false)
    {
        screens[screen.Name] = screen;
        screen.Active = visible;
        if (screen.Parent is null)
        {
            world.UI.Root.Add(screen);
        }
    }

    public void Clear()
    {
        foreach (var s in screens.Values)
        {
            s.RemoveFromParent();
        }

        screens.Clear();
        categories.Clear();
        running.Clear();
    }

    public bool IsShown(string name) => screens.TryGetValue(name, out var s) && s.Active && !IsHiding(name);

    public string? CategoryOf(string name) => categories.GetValueOrDefault(name);

    public void ShowScreen(string name, string category = DefaultCategory)
    {
        if (!screens.TryGetValue(name, out var screen))
        {
            CoinPusher.Engine.Log.Warning("No screen named " + name);
            return;
        }

        categories[name] = category;
        Stop(name);
        screen.Active = true;
        // Bring it to the front of its siblings so the newest popup is on top.
        if (screen.Parent is { } parent)
        {
            parent.Add(screen);
        }

        screen.Alpha = 0f;
        screen.Scale = 0.9f;
        running[name] = world.Tweens.Run(screen, AnimationSeconds, k =>
        {
            screen.Alpha = k;
            screen.Scale = 0.9f + 0.1f * k;
        }, Ease.OutBack, realTime: true);
    }

    public void HideScreen(string name, bool animated = true)
    {
        if (!screens.TryGetValue(name, out var screen) || !screen.Active)
        {
            return;
        }

        Stop(name);
        if (!animated)
        {
            screen.Active = false;
            return;
        }

        var startAlpha = screen.Alpha;
        var tween = world.Tweens.Run(screen, AnimationSeconds, k =>
        {
            screen.Alpha = startAlpha * (1 - k);
            screen.Scale = 1f - 0.1f * k;
        }, Ease.InQuad, realTime: true);
        tween.OnComplete = () =>
        {
            screen.Active = false;
            screen.Alpha = 1f;
            screen.Scale = 1f;
            running.Remove(name);
        };
        running[name] = tween;
        hiding.Add(name);
        tween.OnComplete += () => hiding.Remove(name);
    }

    private readonly HashSet<string> hiding = new(StringComparer.Ordinal);

    private bool IsHiding(string name) => hiding.Contains(name);

    private void Stop(string name)
    {
        if (running.Remove(name, out var t))
        {
            t.Kill();
        }

        if (hiding.Remove(name) && screens.TryGetValue(name, out var s))
        {
            s.Alpha = 1f;
            s.Scale = 1f;
        }
    }
}
