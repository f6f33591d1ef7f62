using Game.Core;
using Game.Core.Run;

namespace Game.Meta.Play;

/// <summary>Collects what the command line's report says about a run: the grades and how far each tap was from its event.</summary>
public sealed class RunRecorder
{
    private readonly List<int> _errors = new();
    private readonly int _sampleRate;

    public RunRecorder(CrosshairGameController controller, int sampleRate = 44100)
    {
        _sampleRate = sampleRate;
        // The figures are of the run played last: a restart (TRY AGAIN, or a replay seeking back) begins them again.
        controller.RunStarted += _ => _errors.Clear();
        controller.Graded += judgement =>
        {
            if (judgement.ErrorSamples is int e) _errors.Add(e);
            Remember(controller);
        };
        controller.RunFinished += (song, result) =>
        {
            Difficulty = song.Difficulty;
            Remember(controller);
            Finished = true;
            Score = result.Score;
            Stars = result.Stars;
            Accuracy = result.Accuracy;
            Currency = result.Currency;
        };
    }

    // Kept from the run itself: leaving for the menu unloads the level before the report is written.
    private void Remember(CrosshairGameController controller)
    {
        HitPoints = controller.CurrentHitPoints;
        TapEvents = controller.ObstaclesInLevelCount;
    }

    public bool Finished { get; private set; }
    public string? Difficulty { get; private set; }
    public int HitPoints { get; private set; }
    public int TapEvents { get; private set; }
    public uint Score { get; private set; }
    public uint Stars { get; private set; }
    public AccuracyData Accuracy { get; private set; } = new();
    public uint Currency { get; private set; }

    /// <summary>Mean absolute distance between each graded tap and its event, in milliseconds.</summary>
    public double JudgementErrorMs => _errors.Count == 0 ? 0 : _errors.Average(e => Math.Abs((double)e)) * 1000.0 / _sampleRate;

    public int GradedTaps => _errors.Count;

    /// <summary>Signed distance of every tap that hit from its event, in milliseconds (positive: late), in event order.</summary>
    public IEnumerable<double> TapErrorsMs => _errors.Select(e => e * 1000.0 / _sampleRate);
}
