namespace Platform.Engine;

/// <summary>A text file loaded by key.</summary>
public sealed class TextAsset
{
    public TextAsset(string key, string text)
    {
        Key = key;
        Text = text;
    }

    public string Key { get; }

    public string Text { get; }
}
