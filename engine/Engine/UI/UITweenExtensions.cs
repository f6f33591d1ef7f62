using System.Globalization;
using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>Tweens of UI widgets. Each targets the widget, so <c>Tween.Kill(widget)</c> stops them and they die with it.</summary>
public static class UITweenExtensions
{
    /// <summary>Fades the colour's alpha of an image or text, keeping its RGB as it is when the tween starts.</summary>
    public static Tweener<Color> FadeTo(this Graphic g, float alpha, float duration)
        => Tween.ToAlpha(() => g.Color, c => g.Color = c, alpha, duration).SetTarget(g);

    public static Tweener<Color> ColorTo(this Graphic g, Color color, float duration)
        => Tween.To(() => g.Color, c => g.Color = c, color, duration).SetTarget(g);

    public static Tweener<float> FillTo(this Image image, float fillAmount, float duration)
        => Tween.To(() => image.FillAmount, v => image.FillAmount = v, fillAmount, duration).SetTarget(image);

    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration)
        => Tween.To(() => group.Alpha, v => group.Alpha = v, alpha, duration).SetTarget(group);

    /// <summary>Moves the value (and raises the slider's change event as it goes).</summary>
    public static Tweener<float> ValueTo(this Slider slider, float value, float duration)
        => Tween.To(() => slider.Value, v => slider.Value = v, value, duration).SetTarget(slider);

    /// <summary>Writes <paramref name="text"/> over the current one left to right; with a scramble mode the unwritten part rolls.</summary>
    public static Tweener<string> TextTo(this Text label, string text, float duration, ScrambleMode scramble = ScrambleMode.None, string? scrambleChars = null)
        => Tween.To(() => label.Value, v => label.Value = v, text, duration, scramble, scrambleChars).SetTarget(label);

    /// <summary>
    /// Counts the shown integer from <paramref name="from"/> (by default the number the text shows now, or 0) to
    /// <paramref name="to"/>, formatted with <paramref name="format"/> (invariant culture).
    /// </summary>
    public static Tweener<float> CountTo(this Text label, int to, float duration, int? from = null, string format = "0")
    {
        var start = from ?? (int.TryParse(label.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0);
        var value = (float)start;
        var t = Tween.To(() => value, v => { value = v; label.Value = MathF.Round(v).ToString(format, CultureInfo.InvariantCulture); }, to, duration);
        return t.SetTarget(label);
    }

    public static Tweener<Vector2> AnchorPosTo(this RectTransform rect, Vector2 anchoredPosition, float duration)
        => Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, anchoredPosition, duration).SetTarget(rect);

    public static Tweener<Vector2> SizeTo(this RectTransform rect, Vector2 sizeDelta, float duration)
        => Tween.To(() => rect.SizeDelta, v => rect.SizeDelta = v, sizeDelta, duration).SetTarget(rect);
}
