// Named screens, each in a fixed layer (see UILayer): shown in a category (the game uses "Uncategorized") and
// hidden by name with a short fade and scale. Showing a screen brings it to the front of its own layer only.
// While a screen hides it takes no presses; it is deactivated when its animation ends.
namespace CoinPusher.Engine.UI;

public sealed class UIElementManager
{
    public const string DefaultCategory = "Uncategorized";
    public const float AnimationSeconds = 0.22f;

    private readonly World world;
    private readonly Dictionary<string, UIElement> screens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UILayer> layers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> categories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Tween> running = new(StringComparer.Ordinal);
    private static readonly int LayerCount = Enum.GetValues<UILayer>().Length;

    internal UIElementManager(World world)
    {
        this.world = world;
    }

    public IReadOnlyDictionary<string, UIElement> Screens => screens;

    /// <summary>Shown screens, front to back: the higher layer first, then the newest shown within a layer.</summary>
    public string? TopScreen
    {
        get
        {
            // Read every frame by the shortcuts: walks the layers without building a list.
            for (var l = LayerCount - 1; l >= 0; l--)
            {
                var children = world.UI.LayerRoot((UILayer)l).Children;
                for (var i = children.Count - 1; i >= 0; i--)
                {
                    if (IsScreenShown(children[i]))
                    {
                        return children[i].Name;
                    }
                }
            }

            return null;
        }
    }

    /// <summary>Adds a screen under its name at the front of its layer; it starts hidden unless <paramref name="visible"/>.</summary>
    public void Register(UIElement screen, UILayer layer, bool visible = false)
    {
        if (screens.TryGetValue(screen.Name, out var old) && !ReferenceEquals(old, screen))
        {
            Stop(screen.Name);
            old.RemoveFromParent();
        }

        screens[screen.Name] = screen;
        layers[screen.Name] = layer;
        screen.Active = visible;
        screen.Hiding = false;
        world.UI.LayerRoot(layer).Add(screen);
    }

    public UIElement LayerRoot(UILayer layer) => world.UI.LayerRoot(layer);

    /// <summary>The layer a screen was registered in (HUD for an unknown name, with a warning).</summary>
    public UILayer LayerOf(string name)
    {
        if (layers.TryGetValue(name, out var layer))
        {
            return layer;
        }

        CoinPusher.Engine.Log.Warning("No screen named " + name);
        return UILayer.HUD;
    }

    /// <summary>Removes every screen and whatever else the layers hold (a new stage builds its own).</summary>
    public void Clear()
    {
        foreach (var name in running.Keys.ToList())
        {
            Stop(name);
        }

        foreach (var s in screens.Values)
        {
            s.RemoveFromParent();
        }

        foreach (var layer in Enum.GetValues<UILayer>())
        {
            var root = world.UI.LayerRoot(layer);
            while (root.Children.Count > 0)
            {
                root.Remove(root.Children[^1]);
            }
        }

        screens.Clear();
        layers.Clear();
        categories.Clear();
        running.Clear();
    }

    /// <summary>Active and not hiding.</summary>
    public bool IsShown(string name) => screens.TryGetValue(name, out var s) && s.Active && !s.Hiding;

    public bool IsHiding(string name) => screens.TryGetValue(name, out var s) && s.Hiding;

    /// <summary>The shown screens, front to back (layer, then order within the layer).</summary>
    public IReadOnlyList<string> VisibleScreens()
    {
        var visible = new List<string>();
        for (var l = LayerCount - 1; l >= 0; l--)
        {
            var children = world.UI.LayerRoot((UILayer)l).Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                if (IsScreenShown(children[i]))
                {
                    visible.Add(children[i].Name);
                }
            }
        }

        return visible;
    }

    private bool IsScreenShown(UIElement e) =>
        e.Active && !e.Hiding && screens.TryGetValue(e.Name, out var s) && ReferenceEquals(s, e);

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

        // The front of its own layer: the newest popup is on top of the popups, never over a higher layer.
        if (screen.Parent is { } parent)
        {
            parent.Add(screen);
        }

        screen.Alpha = 0f;
        screen.Scale = 0.9f;
        screen.Showing = true;
        var tween = world.Tweens.Run(screen, AnimationSeconds, k =>
        {
            screen.Alpha = k;
            screen.Scale = 0.9f + 0.1f * k;
        }, Ease.OutBack, realTime: true);
        tween.OnComplete = () =>
        {
            screen.Showing = false;
            running.Remove(name);
        };
        running[name] = tween;
    }

    public void HideScreen(string name, bool animated = true)
    {
        if (!screens.TryGetValue(name, out var screen) || !screen.Active)
        {
            return;
        }

        if (screen.Hiding && animated)
        {
            // Already on its way out.
            return;
        }

        Stop(name);
        if (!animated)
        {
            screen.Active = false;
            return;
        }

        var startAlpha = screen.Alpha;
        screen.Hiding = true;
        var tween = world.Tweens.Run(screen, AnimationSeconds, k =>
        {
            screen.Alpha = startAlpha * (1 - k);
            screen.Scale = 1f - 0.1f * k;
        }, Ease.InQuad, realTime: true);
        tween.OnComplete = () =>
        {
            screen.Active = false;
            screen.Hiding = false;
            screen.Alpha = 1f;
            screen.Scale = 1f;
            running.Remove(name);
        };
        running[name] = tween;
    }

    private void Stop(string name)
    {
        if (running.Remove(name, out var t))
        {
            t.Kill();
        }

        if (screens.TryGetValue(name, out var s))
        {
            s.Showing = false;
        }

        if (s is not null && s.Hiding)
        {
            s.Alpha = 1f;
            s.Scale = 1f;
            s.Hiding = false;
        }
    }
}
