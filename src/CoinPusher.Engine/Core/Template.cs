// A template ("prefab") builds a fresh object hierarchy. World.Instantiate places it and then runs the Awake of
// every component in it, so a template's components may look at each other on creation.
namespace CoinPusher.Engine;

public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal void Build(GameObject root) => build(root);

    public override string ToString() => Name;
}
