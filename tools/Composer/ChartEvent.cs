namespace Composer;

/// <summary>One beat slot of the chart: [StartSample, EndSample) and its payload (0 or null: an empty beat).</summary>
public readonly record struct ChartEvent(int StartSample, int EndSample, int? Payload)
{
    /// <summary>Whether the game asks for a tap (payload 60 or above).</summary>
    public bool IsTap => Payload >= ChartPayload.FirstTap;
}
