using System.Buffers;
using System.Collections;

namespace Platform.Engine;

/// <summary>
/// An object of the tree: a name, an active flag, components and child objects. Build trees with
/// initialisers, listing children and components directly, or through <see cref="Children"/> and
/// <see cref="Components"/> when properties are set too; nothing runs until the tree is added to a scene:
/// <code>
/// scene.Add(new Node("Shop") { new ShopWindow(), new Node("Title") { new Label() } });
/// scene.Add(new Node("Dialog") { Active = false, Components = [new DialogWindow()], Children = [new Node("Ok")] });
/// </code>
/// </summary>
public class Node : IEnumerable<Node>
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private Scene? _scene;
    private World? _world;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _alive = true;

    public Node() : this("Node") { }

    public Node(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; set; }

    /// <summary>The parent object; null for a scene's top-level objects and detached trees.</summary>
    public Node? Parent => _parent;

    /// <summary>The child objects. Assign in an initialiser to add children: <c>Children = [a, b]</c>.</summary>
    public IReadOnlyList<Node> Children
    {
        get => _children;
        init
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var child in value) Add(child);
        }
    }

    /// <summary>The live components. Assign in an initialiser to add components: <c>Components = [new Label()]</c>.</summary>
    public IReadOnlyList<Component> Components
    {
        get => _components;
        init
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var component in value) Add(component);
        }
    }

    /// <summary>The scene the object is in; null while detached.</summary>
    public Scene? Scene => _scene;

    /// <summary>The world the object belongs to; set when it first joins a scene.</summary>
    public World? World => _world;

    /// <summary>The object's own active flag; for initialisers, the same as <see cref="SetActive"/>.</summary>
    public bool Active
    {
        get => _activeSelf;
        set => SetActive(value);
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every parent active, and in a scene: only then do its components run.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>False once destroyed (also for every object below it): treat it as absent.</summary>
    public bool IsAlive => _alive;

    /// <summary>Names from the top-level object down to this one, joined by '/'.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    /// <summary>
    /// Switches the object on or off. Turning on runs, inside this call, the creation and enable hooks of
    /// its components and of every child that becomes active; turning off runs their disable hooks.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive(_parent == null ? true : _parent._activeInHierarchy);
    }

    /// <summary>Adds a child (moving it from where it was). Returns the child.</summary>
    public Node Add(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (!_alive) throw new InvalidOperationException($"\"{Name}\" was destroyed");
        if (!child._alive) throw new InvalidOperationException($"\"{child.Name}\" was destroyed");
        for (var p = this; p != null; p = p._parent)
        {
            if (p == child) throw new InvalidOperationException($"\"{child.Name}\" cannot go under itself");
        }
        if (child._world != null && _world != null && child._world != _world)
            throw new InvalidOperationException("objects cannot move between worlds");
        child.DetachFromParent();
        child._parent = this;
        _children.Add(child);
        child.SetScene(_scene);
        child.RefreshActive(_activeInHierarchy);
        return child;
    }

    /// <summary>Adds a component; on an active object its creation and enable hooks run inside this call. Returns it.</summary>
    public T Add<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!_alive) throw new InvalidOperationException($"\"{Name}\" was destroyed");
        component.Attach(this);
        _components.Add(component);
        if (_activeInHierarchy)
        {
            component.RunCreate();
            if (component.IsAlive && component.Enabled && !component.EnabledInWorld && _activeInHierarchy && component.Node == this)
                component.EnableInWorld();
        }
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => Add(new T());

    /// <summary>The first live component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t) return t;
        }
        return null;
    }

    /// <summary>Appends the live components of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t) results.Add(t);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it (depth-first, inactive objects included).</summary>
    public T? FindComponent<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].FindComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object and below it to <paramref name="results"/>.</summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        GetComponents(results);
        for (int i = 0; i < _children.Count; i++) _children[i].FindComponents(results);
    }

    /// <summary>The direct child named <paramref name="name"/>, or null.</summary>
    public Node? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].Name == name) return _children[i];
        }
        return null;
    }

    /// <summary>The object at a '/'-separated path of child names below this one ("Panel/Buy/Label"), or null.</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Node? current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan()[range];
            if (part.Length == 0) continue;
            Node? next = null;
            var kids = current._children;
            for (int i = 0; i < kids.Count; i++)
            {
                if (part.SequenceEqual(kids[i].Name)) { next = kids[i]; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first object named <paramref name="name"/> below this one, depth-first, or null.</summary>
    public Node? FindDescendant(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var deeper = c.FindDescendant(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>The place among the parent's children (0 is drawn first); -1 for a top-level or detached object.</summary>
    public int SiblingIndex => _parent == null ? -1 : _parent._children.IndexOf(this);

    /// <summary>
    /// Moves the object to <paramref name="index"/> among its parent's children, pushing the ones from
    /// there on down; an index past the end makes it the last child.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) throw new InvalidOperationException($"\"{Name}\" has no parent to order it in");
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var siblings = _parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Min(index, siblings.Count), this);
    }

    /// <summary>Keeps this object's whole tree (from its top-level object) alive across scene loads.</summary>
    public void KeepAcrossScenes()
    {
        var root = this;
        while (root._parent != null) root = root._parent;
        var world = root._world;
        if (root._scene == null || world == null)
            throw new InvalidOperationException($"\"{Name}\" must be in a scene before it can be kept across scenes");
        var persistent = world.Scenes.Persistent;
        if (root._scene == persistent) return;
        root._scene.RemoveRoot(root);
        persistent.AddRootEntry(root);
        root.SetScene(persistent);
    }

    /// <summary>
    /// Destroys this object and everything below it: they are detached and read as absent at once, stop
    /// updating, and their disable and destroy hooks run at the end of the frame.
    /// </summary>
    public void Destroy()
    {
        if (!_alive) return;
        var world = _world;
        MarkDead();
        DetachFromParent();
        _parent = null;
        if (world != null) world.QueueDestroy(this);
        else FinishDestroy();
    }

    public IEnumerator<Node> GetEnumerator() => _children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _children.GetEnumerator();

    public override string ToString() => _alive ? Path : Path + " (destroyed)";

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    internal void SetSceneRoot(Scene scene)
    {
        DetachFromParent();
        _parent = null;
        scene.AddRootEntry(this);
        SetScene(scene);
        RefreshActive(true);
    }

    private void DetachFromParent()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            _scene?.RemoveRoot(this);
        }
    }

    private void SetScene(Scene? scene)
    {
        _scene = scene;
        if (scene != null) _world ??= scene.World;
        for (int i = 0; i < _children.Count; i++) _children[i].SetScene(scene);
    }

    private void RefreshActive(bool parentActive)
    {
        bool now = _alive && _activeSelf && parentActive && _scene != null;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;

        // Hooks may add, remove or destroy components and children while we walk, so walk copies.
        int compCount = _components.Count;
        var comps = ArrayPool<Component>.Shared.Rent(Math.Max(compCount, 1));
        _components.CopyTo(comps);
        try
        {
            if (now)
            {
                for (int i = 0; i < compCount && _activeInHierarchy; i++)
                {
                    var c = comps[i];
                    if (c.IsAlive && !c.Created && c.Node == this) c.RunCreate();
                }
                for (int i = 0; i < compCount && _activeInHierarchy; i++)
                {
                    var c = comps[i];
                    if (c.IsAlive && c.Enabled && !c.EnabledInWorld && c.Node == this) c.EnableInWorld();
                }
            }
            else
            {
                for (int i = 0; i < compCount && !_activeInHierarchy; i++)
                {
                    var c = comps[i];
                    if (c.EnabledInWorld && c.Node == this) c.DisableInWorld();
                }
            }
        }
        finally
        {
            Array.Clear(comps, 0, compCount);
            ArrayPool<Component>.Shared.Return(comps);
        }

        int childCount = _children.Count;
        if (childCount == 0) return;
        var kids = ArrayPool<Node>.Shared.Rent(childCount);
        _children.CopyTo(kids);
        try
        {
            for (int i = 0; i < childCount; i++)
            {
                var k = kids[i];
                if (k._parent == this) k.RefreshActive(_activeInHierarchy);
            }
        }
        finally
        {
            Array.Clear(kids, 0, childCount);
            ArrayPool<Node>.Shared.Return(kids);
        }
    }

    private void MarkDead()
    {
        _alive = false;
        _activeInHierarchy = false;
        for (int i = 0; i < _components.Count; i++) _components[i].MarkDead(_world);
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDead();
    }

    internal void FinishDestroy()
    {
        _scene = null;
        for (int i = 0; i < _components.Count; i++) _components[i].FinishDestroy();
        for (int i = 0; i < _children.Count; i++) _children[i].FinishDestroy();
    }

    internal void DrawTree(IRenderer renderer)
    {
        if (!_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Drawable != null && c.EnabledInWorld)
            {
                try { c.Drawable.Draw(renderer); }
                catch (Exception e) { World.Report(_world, e, c, "Draw"); }
            }
        }
        for (int i = 0; i < _children.Count; i++) _children[i].DrawTree(renderer);
    }
}

/// <summary>Null-safe liveness checks: a destroyed object or component reads as absent.</summary>
public static class NodeExtensions
{
    public static bool Exists(this Node? node) => node != null && node.IsAlive;

    public static bool Exists(this Component? component) => component != null && component.IsAlive;
}
