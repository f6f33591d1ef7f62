using System.Numerics;
using Engine;
using Engine.Music;
using Engine.Rendering;
using Engine.UI;
using Game.Screens;

using Game.Modes;

namespace Game.Modes.ZivedEduZed;

/// <summary>
/// One reusable on-screen note button of the dance-and-gun mode. While active its ring shrinks towards it, 2 scale
/// units a second, reaching 1 at the note's time plus the delay. A press strictly within the hit window of the
/// note is a hit, any other press a miss; a note left a whole note spacing past its time is missed. The button is
/// put away after either.
/// </summary>
public sealed class NoteButtonScript : Component, INoteButton, IModeNote, IPointerDownHandler
{
    private int _mySampleTime;
    private int _myPayload;
    public Image myImage = null!;
    public Transform targetImageTransform = null!;
    public float _speedMultiplier = 2f;
    private BeatMap? _myKoreography;
    private int _delayInSamples;
    /// <summary>
    /// The ring's picture inside <see cref="targetImageTransform"/>: it is shrunk back, when the ring grows past the
    /// window's edge, so the ring stays wholly on screen (the ring's own scale stays as the timing sets it).
    /// </summary>
    public Transform? ringFace;
    /// <summary>Room kept between the ring and the window's edge, in pixels.</summary>
    public float edgeMargin = 6f;
    /// <summary>The ring's size at scale 1 relative to the button.</summary>
    public float ringRatio = 1.15f;

    /// <summary>The mode that shows the button (handed in by the scene's builder).</summary>
    public ZivedEduZedController? controller;

    public int MySampleTime => _mySampleTime;
    public int MyPayload => _myPayload;
    public int NoteSample => _mySampleTime;

    public void SetupNote(BeatEvent koreographyEvent, Vector2 localPosition, Sprite? sprite)
    {
        _mySampleTime = koreographyEvent.StartSample;
        _myPayload = koreographyEvent.IntPayload;
        if (myImage != null) myImage.Sprite = sprite;
        _myKoreography = controller?.Koreographer.BeatMapAt(0);
        _delayInSamples = GetAudioDelayInSamples();
        Transform.Position = new Vector3(ClampToScreen(localPosition), 0);
        Transform.SetAsFirstSibling();
        controller?.run?.NoteShown(this);
        UpdateRing();
    }

    protected override void Update() => UpdateNote();

    public void UpdateNote()
    {
        if (controller == null || _myKoreography == null) return;
        var now = controller.Koreographer.CurrentSampleTime;
        if (_mySampleTime + controller.GetSampleDelta() < now)
        {
            NoteNotHit();
            return;
        }
        UpdateRing();
    }

    private void UpdateRing()
    {
        if (controller == null || _myKoreography == null || targetImageTransform == null) return;
        var now = controller.Koreographer.CurrentSampleTime;
        var s = 1f - (now - _delayInSamples - _mySampleTime) / ((float)_myKoreography.SampleRate / _speedMultiplier);
        targetImageTransform.LocalScale = new Vector3(s, s, s);
        if (ringFace != null)
        {
            var room = RoomToEdge() / MathF.Max(1e-3f, RingRadiusPixels());
            ringFace.LocalScale = new Vector3(s > room && s > 0 ? MathF.Max(room, 1f) / s : 1f);
        }
    }

    /// <summary>Radius in pixels of the ring at scale 1.</summary>
    private float RingRadiusPixels()
    {
        var rect = GetComponent<RectTransform>()?.ScreenRect;
        return rect is { } r ? MathF.Max(r.Width, r.Height) / 2 * ringRatio : 0;
    }

    private float RoomToEdge()
    {
        var p = Transform.Position;
        return MathF.Min(MathF.Min(p.X, Screen.Width - p.X), MathF.Min(p.Y, Screen.Height - p.Y)) - edgeMargin;
    }

    /// <summary>A place where the button and its ring at scale 1 lie wholly inside the window.</summary>
    public Vector2 ClampToScreen(Vector2 at)
    {
        var r = RingRadiusPixels() + edgeMargin;
        if (r <= 0) return at;
        return new Vector2(Math.Clamp(at.X, r, MathF.Max(r, Screen.Width - r)), Math.Clamp(at.Y, r, MathF.Max(r, Screen.Height - r)));
    }

    public int GetAudioDelayInSamples()
    {
        return controller == null || _myKoreography == null ? 0 : _myKoreography.DelayToSamples((float)controller.Delay);
    }

    public void NoteNotHit()
    {
        controller?.run?.NoteMissed(this);
        controller?.HitMissed(_myPayload);
        GameObject.SetActive(false);
    }

    /// <summary>A press at the clock's current sample.</summary>
    public void OnNotePressed() => OnNotePressedAt(null);

    /// <summary>
    /// A press that happened at <paramref name="pressSample"/> (null: the clock's reading). Hit only strictly inside
    /// (note − D, note + D) with D = note spacing ÷ divider; the audio delay does not apply.
    /// </summary>
    public void OnNotePressedAt(int? pressSample)
    {
        if (controller == null) return;
        var d = controller.GetSampleDelta() / controller.SampleDeltaDivider;
        var now = pressSample ?? controller.Koreographer.CurrentSampleTime;
        if (_mySampleTime - d < now && _mySampleTime + d > now)
        {
            controller.run?.NoteHit(this, now);
            controller.HitSuccess(_myPayload);
        }
        else
        {
            controller.run?.NoteMissed(this, now, pressed: true);
            controller.HitMissed(_myPayload);
        }
        GameObject.SetActive(false);
    }

    /// <summary>The press is graded at the sample it happened, not at the frame that handles it.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (controller == null) return;
        OnNotePressedAt(controller.Koreographer.SampleAt(eventData.TimestampTicks));
    }
}
