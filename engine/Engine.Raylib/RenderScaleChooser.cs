namespace Engine.Raylib;

/// <summary>
/// Picks the 3D scene's render scale when the player leaves it to the program: the largest of
/// <see cref="Steps"/> whose frames keep to the display's rate. Over each second the frames' own work (everything
/// but waiting for the next frame) is averaged as a share of the display's period. Above 85 % it steps down; a step
/// down that did not cut the work by a tenth is taken back and not tried again for a minute (a software
/// rasteriser can spend more on the extra pass than it saves on pixels). After three seconds under 50 % it tries
/// the next step up, unless that step was too slow within the last ten seconds.
/// </summary>
internal sealed class RenderScaleChooser
{
    public static readonly float[] Steps = [1f, 0.75f, 0.5f];
    private const double Busy = 0.85, Idle = 0.5, Helps = 0.9;
    private const double WindowSeconds = 1, UpAfterSeconds = 3, TooSlowSeconds = 10, NoHelpSeconds = 60;

    private int _step;
    private int _frames;
    private double _work, _elapsed, _idle, _clock;
    private int _tooSlowStep = -1;
    private double _tooSlowAt;
    private double? _shareBeforeDown;
    private double _noDownUntil = double.NegativeInfinity;

    public float Scale => Steps[_step];

    /// <param name="workSeconds">The frame's own work: updating, drawing and presenting.</param>
    /// <param name="intervalSeconds">Time since the previous frame.</param>
    /// <param name="periodSeconds">The display's frame period: the rate to hold.</param>
    public float Frame(double workSeconds, double intervalSeconds, double periodSeconds)
    {
        _clock += intervalSeconds;
        _elapsed += intervalSeconds;
        _work += workSeconds;
        _frames++;
        if (_elapsed < WindowSeconds) return Scale;
        var share = _work / _frames / periodSeconds;
        _work = _elapsed = 0;
        _frames = 0;

        if (_shareBeforeDown is { } before)
        {
            _shareBeforeDown = null;
            if (share > before * Helps)
            {
                _step--;
                _noDownUntil = _clock + NoHelpSeconds;
                return Scale;
            }
        }
        if (share > Busy && _step < Steps.Length - 1 && _clock >= _noDownUntil)
        {
            _tooSlowStep = _step;
            _tooSlowAt = _clock;
            _shareBeforeDown = share;
            _step++;
            _idle = 0;
        }
        else if (share < Idle && _step > 0)
        {
            _idle += WindowSeconds;
            var tooSlowRecently = _step - 1 == _tooSlowStep && _clock - _tooSlowAt < TooSlowSeconds;
            if (_idle >= UpAfterSeconds && !tooSlowRecently)
            {
                _step--;
                _idle = 0;
            }
        }
        else _idle = 0;
        return Scale;
    }
}
