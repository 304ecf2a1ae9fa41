namespace Tessoria.Engine.Core;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>The index the scene was registered under; -1 for the scene of objects kept across loads.</summary>
    public int buildIndex { get; }

    public bool isLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;

    public override string ToString() => name + " (" + buildIndex + ")";
}
