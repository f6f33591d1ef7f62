/*
 * Builds tweens that read and write a material through closures, so every value written goes
 * through SetFloat or SetColor and raises Material.Version; the string overloads look up the id
 * once, then forward.
 */
using Engine.Tweening;

namespace Engine.Rendering;

/// <summary>Tweens of material properties; each targets the material (<c>Tween.Kill(material)</c>).</summary>
public static class MaterialTweenExtensions
{
    /// <summary>
    /// A float never set reads as 0, so tweening it to 1 runs from 0.
    /// </summary>
    public static Tweener<float> FloatTo(this Material m, int propertyId, float value, float duration)
        => Tween.To(() => m.GetFloat(propertyId), v => m.SetFloat(propertyId, v), value, duration).SetTarget(m);

    public static Tweener<float> FloatTo(this Material m, string property, float value, float duration)
        => m.FloatTo(Shader.PropertyToID(property), value, duration);

    public static Tweener<Color> ColorTo(this Material m, int propertyId, Color value, float duration)
        => Tween.To(() => m.GetColor(propertyId), v => m.SetColor(propertyId, v), value, duration).SetTarget(m);

    public static Tweener<Color> ColorTo(this Material m, string property, Color value, float duration)
        => m.ColorTo(Shader.PropertyToID(property), value, duration);

    /// <summary>Tweens "_BaseColor".</summary>
    public static Tweener<Color> ColorTo(this Material m, Color value, float duration) => m.ColorTo(Material.BaseColorId, value, duration);

    /// <summary>
    /// Once alpha is below 1, Material.IsTransparent is true and RenderList sorts the mesh with the
    /// blended items.
    /// </summary>
    public static Tweener<Color> FadeTo(this Material m, float alpha, float duration)
        => Tween.ToAlpha(() => m.Color, v => m.Color = v, alpha, duration).SetTarget(m);
}
