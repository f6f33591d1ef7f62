using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A sprite (or a plain colour when <see cref="Sprite"/> is null) stretched over the rect. A filled image shows
/// only <see cref="FillAmount"/> of itself: a bar cropped from its origin side, or a radial sweep about its
/// centre (measured in the image's normalised square, so one eighth of a fill reaches a corner).
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    /// <summary>Fits the sprite's aspect inside the rect, placed by the pivot.</summary>
    public bool PreserveAspect { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    public bool FillClockwise { get; set; } = true;
}
