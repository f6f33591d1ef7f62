using Engine.Rendering;

namespace AdNet;

/// <summary>
/// One house-ad creative: something of the app itself to promote (a song still to unlock). Art that is missing or
/// cannot be read is replaced by a picture the network draws itself.
/// </summary>
public sealed record HouseAd(string Title, string Subtitle, uint Cost, Sprite? Art)
{
    /// <summary>Whether the art can be drawn: an in-memory picture, or a PNG file whose header reads.</summary>
    public bool HasReadableArt => Art is { } art && (art.Pixels != null || (art.Path != null && File.Exists(art.Path) && art.Width > 0 && art.Height > 0));
}
