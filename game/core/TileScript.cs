using System.Numerics;
using Engine;
using Engine.Music;

namespace Game.Core;

/// <summary>
/// One tile piece of the lane: four beat slots that slide toward the dancer so that row 0 crosses the lane origin
/// at the tile time plus the audio delay.
/// </summary>
public sealed class TileScript : Component
{
    /// <summary>Lane speed divisor: one beat slot of travel is 60 / 24.017 units at every tempo.</summary>
    public const double TempoToSpeedDivisor = 2.4017000198364258;

    public EnemiesAndObstaclesScript enemiesAndObstacles = null!;
    private Transform _myTransform = null!;
    private BeatMap? _myKoreography;
    private int _sampleRate;
    public float speedMultiplier = 4.58f;
    private int _delayInSamples;
    private int _mySampleTime;
    private BeatClock? _myKoreographer;
    private float _myDelay;

    public int TileSampleTime => _mySampleTime;
    public int DelayInSamples => _delayInSamples;
    public float DelaySeconds => _myDelay;
    public BeatMap? Koreography => _myKoreography;

    protected override void Awake() => _myTransform = Transform;

    /// <summary>Lane speed in units per second for a tempo (single precision, as the tiles store it).</summary>
    public static float SpeedFor(double bpm) => (float)(bpm / 10.0 / TempoToSpeedDivisor);

    /// <summary>
    /// Shows the obstacles flagged in <paramref name="rowSetups"/> (rows by column), hides the others, takes the
    /// run's timing and returns the enemies left active, in hierarchy order.
    /// </summary>
    public List<EnemyController> SetupTile(List<List<bool>> rowSetups, int targetSampleTime, BeatMap trackKoreography, BeatClock koreographer, float delay)
    {
        var rows = enemiesAndObstacles.Rows;
        for (var i = 0; i < rows.Count && i < rowSetups.Count; i++)
        {
            for (var j = 0; j < TileRowClass.ColumnCount; j++)
                rows[i].obstacles[j]?.SetActive(rowSetups[i][j]);
        }

        _mySampleTime = targetSampleTime;
        _myKoreography = trackKoreography;
        _myKoreographer = koreographer;
        _sampleRate = trackKoreography.SampleRate;
        _myDelay = delay;
        _delayInSamples = trackKoreography.DelayToSamples(delay);
        speedMultiplier = SpeedFor(trackKoreography.TempoAt(0));

        return GetComponentsInChildren<EnemyController>();
    }

    protected override void Update()
    {
        if (_myKoreographer == null) return;
        _myTransform.LocalPosition = new Vector3(0, 0, LocalZAt(_myKoreographer.CurrentSampleTime));
    }

    /// <summary>Where the tile stands when the clock reads <paramref name="now"/>: 0 at its tile time plus the delay.</summary>
    public float LocalZAt(int now)
    {
        var samplesPerUnit = _sampleRate / speedMultiplier;
        return 0 - (float)(now - _delayInSamples - _mySampleTime) / samplesPerUnit;
    }
}
