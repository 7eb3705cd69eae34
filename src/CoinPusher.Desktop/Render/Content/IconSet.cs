using Raylib_cs;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>GL: every <see cref="UIIcon"/> uploaded as its own texture (mipmapped, trilinear, clamped).</summary>
public sealed class IconSet : IDisposable
{
    private readonly Texture2D[] textures;

    private IconSet(int size, PreparedContent? prepared)
    {
        IReadOnlyList<Pixmap> pixmaps;
        if (prepared is not null && prepared.IconSize == size)
        {
            pixmaps = prepared.Icons;
        }
        else
        {
            // Painting is plain CPU work and the icons are independent; only the upload needs the GL thread.
            var icons = IconSprites.All;
            var built = new Pixmap[icons.Count];
            Parallel.For(0, icons.Count, i => built[i] = IconSprites.Build(icons[i], size));
            pixmaps = built;
        }

        textures = pixmaps.Select(p => GpuUpload.ToTexture(p)).ToArray();
        Size = size;
    }

    public int Size { get; }

    public Texture2D this[UIIcon icon] => textures[(int)icon];

    /// <summary>The collection pop-up icon 0..13; other indices log and give icon 0.</summary>
    public Texture2D Collection(int index) => this[IconSprites.Collection(index)];

    /// <summary>GL: uploads every icon, from <paramref name="prepared"/> when it has this size, else painting here.</summary>
    public static IconSet Load(int size = IconSprites.DefaultSize, PreparedContent? prepared = null) => new(size, prepared);

    public void Dispose()
    {
        foreach (var t in textures)
        {
            Raylib.UnloadTexture(t);
        }
    }
}
