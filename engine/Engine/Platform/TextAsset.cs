namespace Engine;

/// <summary>A named text resource (a configuration asset).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text, string? sourcePath = null)
    {
        Name = name;
        Text = text;
        SourcePath = sourcePath;
    }

    public string Name { get; }
    public string Text { get; }

    /// <summary>The file it was read from; null for a resource registered in memory.</summary>
    public string? SourcePath { get; }

    public override string ToString() => Text;
}
