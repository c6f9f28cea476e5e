namespace Platform.Engine;

/// <summary>
/// A set of top-level objects. The world holds the current scene, replaced by every scene load, and the
/// persistent scene, whose objects survive loads.
/// </summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    internal Scene(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }

    public string Name { get; }

    /// <summary>False once another scene replaced this one.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>Adds a top-level object; when it is active its hooks run inside this call. Returns it.</summary>
    public Node Add(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!node.IsAlive) throw new InvalidOperationException($"\"{node.Name}\" was destroyed");
        if (!IsLoaded) throw new InvalidOperationException($"scene \"{Name}\" is no longer loaded");
        if (node.World != null && node.World != World) throw new InvalidOperationException("objects cannot move between worlds");
        node.SetSceneRoot(this);
        return node;
    }

    /// <summary>The object at a '/'-separated path whose first name is a top-level object ("Canvas/Shop/Buy"), or null.</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.AsSpan().TrimStart('/');
        int slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (!first.SequenceEqual(root.Name)) continue;
            if (slash < 0) return root;
            var found = root.Find(trimmed[(slash + 1)..].ToString());
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first object named <paramref name="name"/> anywhere in the scene, or null.</summary>
    public Node? FindByName(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.Name == name) return root;
            var found = root.FindDescendant(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the scene, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = _roots[i].FindComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _roots.Count; i++) _roots[i].FindComponents(results);
    }

    internal void AddRootEntry(Node node) => _roots.Add(node);

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    internal void DestroyAll()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count) _roots[i].Destroy();
        }
    }

    internal void DrawTree(IRenderer renderer)
    {
        for (int i = 0; i < _roots.Count; i++) _roots[i].DrawTree(renderer);
    }

    public override string ToString() => Name;
}
