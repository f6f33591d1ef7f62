using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Modes.TileHop;

/// <summary>
/// What makes the lane look alive, beside the rules: the ball's trail, the tiles' glow pulsing on every note of
/// the song, the floor's grid streaming past and the horizon pulsing with the music, and a red flash when the
/// ball falls. It reads the run and never changes it.
/// </summary>
public sealed class TileHopLooks : Component
{
    public const int TrailLength = 8;

    public GameController game = null!;
    public Transform ball = null!;
    /// <summary>The floor's cross lines, children of the strip, at <see cref="gridSpacing"/> apart.</summary>
    public List<Transform> gridLines = new();
    public float gridSpacing = 6f;
    public Transform? strip;
    /// <summary>Materials whose colour swells on each note: the tiles' edges and glow plates, the rails, the horizon.</summary>
    public List<(Material Material, Color Calm, Color Peak)> pulsing = new();
    public Transform? horizon;
    public Material ballMaterial = null!;
    public Color ballColor;
    public Color fallColor = new(1f, 0.2f, 0.25f);
    public Image? fallFlash;

    private readonly Vector3[] _history = new Vector3[TrailLength * 2];
    private readonly List<Transform> _trail = new();
    private int _noteIndex;
    private double _lastNoteTime = -10;
    private double _fellAt = -1;

    /// <summary>0 right after a note of the song is heard, falling towards 0 glow before the next; 1 on a note.</summary>
    public float Pulse { get; private set; }

    public void AddTrail(Transform piece) => _trail.Add(piece);

    protected override void Update()
    {
        var t = game.mainAudio.Time;
        var notes = game.notesData;
        if (game.gameStage == GameStage.Ready)
        {
            _noteIndex = 0;
            _lastNoteTime = -10;
            _fellAt = -1;
            ballMaterial.Color = ballColor;
        }
        while (_noteIndex < notes.Count && notes[_noteIndex].timeAppear <= t)
        {
            _lastNoteTime = notes[_noteIndex].timeAppear;
            _noteIndex++;
        }
        Pulse = MathF.Exp(-5f * (float)Math.Max(0, t - _lastNoteTime));
        foreach (var (material, calm, peak) in pulsing) material.Color = Color.Lerp(calm, peak, Pulse);
        if (horizon != null) horizon.LocalScale = new Vector3(1 + 0.18f * Pulse);

        if (game.gameStage == GameStage.Lose)
        {
            if (_fellAt < 0) _fellAt = Time.UnscaledTimeAsDouble;
            var since = (float)(Time.UnscaledTimeAsDouble - _fellAt);
            ballMaterial.Color = Color.Lerp(ballColor, fallColor, MathF.Min(1, since * 4));
            if (fallFlash != null) fallFlash.Color = fallColor.WithAlpha(0.45f * MathF.Max(0, 1 - since * 1.5f));
        }
        else if (fallFlash != null) fallFlash.Color = fallColor.WithAlpha(0);
    }

    protected override void LateUpdate()
    {
        // The trail follows where the ball has been over the last frames, shrinking away from it.
        for (var i = _history.Length - 1; i > 0; i--) _history[i] = _history[i - 1];
        _history[0] = ball.Position;
        if (game.gameStage == GameStage.Ready)
            for (var i = 1; i < _history.Length; i++) _history[i] = ball.Position;
        for (var i = 0; i < _trail.Count; i++)
        {
            var piece = _trail[i];
            piece.Position = _history[Math.Min(_history.Length - 1, 2 * (i + 1))];
            var s = 0.75f * (1 - (i + 1f) / (_trail.Count + 1));
            piece.LocalScale = new Vector3(s);
        }
        // The grid lines stand still on the ground while the strip travels with the camera.
        if (strip != null && gridLines.Count > 0)
        {
            var shift = strip.Position.Z % gridSpacing;
            for (var i = 0; i < gridLines.Count; i++)
            {
                var p = gridLines[i].LocalPosition;
                gridLines[i].LocalPosition = new Vector3(p.X, p.Y, -gridLines.Count * gridSpacing / 2 + i * gridSpacing - shift);
            }
        }
    }
}
