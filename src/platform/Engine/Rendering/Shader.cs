namespace Platform.Engine;

/// <summary>
/// A drawing program known by name. With <see cref="FragmentSource"/> (GLSL 330 fragment code over
/// raylib's default inputs) the window renderer compiles it on first use; without one it draws with the
/// default pipeline. A shader that came with a delivered asset carries only its name until it is re-bound
/// to the one the <see cref="ShaderRegistry"/> knows by that name.
/// </summary>
public sealed class Shader
{
    public Shader(string name, string? fragmentSource = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }

    /// <summary>GLSL fragment code, or null for the default pipeline.</summary>
    public string? FragmentSource { get; }

    // The renderer's own handle (a compiled program, or a marker that it failed), set on first use.
    internal object? Native;

    public override string ToString() => Name;
}
