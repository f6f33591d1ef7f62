namespace Engine.UI;

/// <summary>A text broken into lines at a resolved font size, in canvas units.</summary>
public sealed record TextLayout(IReadOnlyList<string> Lines, float FontSize, float LineHeight, float Width, float Height);
