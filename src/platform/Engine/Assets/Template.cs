namespace Platform.Engine;

/// <summary>
/// A code factory for an object tree (a screen, a car, a window), loaded by key. Each
/// <see cref="Instantiate"/> builds a fresh, detached tree; nothing runs until it is added to a scene.
/// </summary>
public sealed class Template
{
    private readonly Func<Node> _build;

    public Template(string key, Func<Node> build)
    {
        Key = key;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Key { get; }

    public Node Instantiate() => _build() ?? throw new InvalidOperationException($"template \"{Key}\" built nothing");
}
