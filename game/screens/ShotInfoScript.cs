using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace Game.Screens;

/// <summary>The grade of the last tap as a short message that pops and fades; the grade's colour is the text's underlay.</summary>
public sealed class ShotInfoScript : Singleton<ShotInfoScript>
{
    public Text myText = null!;
    private string _currentText = "";
    public float animDelay = 0.8f;
    public Color defaultColor = Color.White;

    public void ShowText(string text, Color32 color)
    {
        if (text != _currentText)
        {
            myText.SetText(text);
            _currentText = text;
        }
        // A message arriving mid-animation replaces it rather than stacking on it.
        Tween.Complete(myText);
        myText.Transform.ScaleTo(1.1f, 0.1f).SetLoops(2, LoopType.Restart).SetTarget(myText);
        myText.Color = defaultColor;
        myText.FontMaterial.SetColor(Material.UnderlayColorName, color);
        myText.FadeTo(0f, 0.3f).SetDelay(animDelay).SetEase(Ease.OutElastic);
    }

    /// <summary>Takes the message off at once (its fade would still show through a screen over the lane).</summary>
    public void Hide()
    {
        Tween.Kill(myText);
        myText.Transform.LocalScale = System.Numerics.Vector3.One;
        myText.Alpha = 0f;
    }
}
