namespace Engine.Music;

/// <summary>The bottom of the music clock stack: the sample the listener hears, as the playback transport reports it.</summary>
/// <remarks>
/// Assumes the transport already corrects for the device's output latency and reports a position that may advance in
/// steps (one step per device buffer) rather than smoothly; smoothing is the job of <see cref="InterpolatingClock"/>.
/// The rate is the loaded clip's sample rate, set by whoever loads the clip.
/// </remarks>
public sealed class TransportClock : IClock
{
    private readonly IMusicTransport _transport;

    public TransportClock(IMusicTransport transport, double rate)
    {
        _transport = transport;
        Rate = rate;
    }

    public double CurrentTime => _transport.HeardSample;
    public double Rate { get; set; }
    public bool IsRunning => _transport.IsPlaying;
}
