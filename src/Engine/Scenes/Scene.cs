using Vorn.Engine.Objects;

namespace Vorn.Engine.Scenes;

/// <summary>A loaded (or once loaded) scene: a name and the root objects that belong to it.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    private readonly List<GameObject> _roots = [];

    internal Scene(string name)
    {
        Name = name;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string Name { get; }

    /// <summary>A number unique to this scene instance; loading the same scene twice gives two handles.</summary>
    public int Handle { get; }

    /// <summary>True from the end of its load until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => _roots.Count;

    /// <summary>The root objects still alive, in creation order.</summary>
    public GameObject[] GetRootGameObjects() => _roots.Where(g => !g.IsDestroyed).ToArray();

    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => $"Scene '{Name}' #{Handle}";
}
