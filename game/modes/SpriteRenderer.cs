using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Modes;

/// <summary>
/// Shows a sprite at a scene object's place: an image on an overlay canvas that follows the object's projection
/// through the main camera, <see cref="size"/> local units across (scaled with the object). The image lives and dies
/// with the renderer and is hidden while the renderer is off.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>Canvas the picture is drawn on; set by whoever builds the object.</summary>
    public Canvas canvas = null!;
    public float size = 1f;
    public Color color = Color.White;
    private Sprite? _sprite;
    private Image? _image;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            if (_image != null) _image.Sprite = value;
        }
    }

    /// <summary>The image drawn for this renderer (null before it wakes).</summary>
    public Image? Image => _image;

    protected override void Awake()
    {
        if (canvas == null) return;
        var holder = new GameObject(GameObject.Name + " sprite", canvas.Transform);
        var rect = holder.AddComponent<RectTransform>();
        rect.SetAnchor(Vector2.Zero);
        _image = holder.AddComponent<Image>();
        _image.Sprite = _sprite;
        _image.Color = color;
        _image.RaycastTarget = false;
        holder.SetActive(false);
    }

    protected override void OnEnable() => Place();
    protected override void OnDisable() { if (_image is { IsDestroyed: false }) _image.GameObject.SetActive(false); }
    protected override void LateUpdate() => Place();

    protected override void OnDestroy()
    {
        if (_image is { IsDestroyed: false }) GameObject.Destroy(_image.GameObject);
    }

    private void Place()
    {
        if (_image == null || _image.IsDestroyed) return;
        var camera = Camera.Main;
        var show = camera != null && IsActiveAndEnabled;
        if (show)
        {
            var centre = Transform.Position;
            var p = camera!.WorldToScreenPoint(centre);
            var edge = camera.WorldToScreenPoint(centre + camera.Transform.Right * (size * Transform.LossyScale.X));
            show = p.Z > 0;
            if (show)
            {
                var pixels = MathF.Abs(edge.X - p.X);
                var units = pixels / MathF.Max(canvas.ScaleFactor, 1e-6f);
                _image.RectTransform.SizeDelta = new Vector2(units, units);
                _image.RectTransform.ScreenPosition = new Vector2(p.X, p.Y);
                _image.Color = color;
            }
        }
        if (_image.GameObject.ActiveSelf != show) _image.GameObject.SetActive(show);
    }
}
