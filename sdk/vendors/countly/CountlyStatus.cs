namespace CountlyDesktop;

/// <summary>A snapshot of the SDK's queue and sending, for a status display.</summary>
/// <param name="QueueLength">Requests stored and not yet delivered.</param>
/// <param name="WaitingEvents">Events stored and not yet batched into a request.</param>
/// <param name="LastResult">What the last send attempt got, e.g. "200 delivered" or "500: retry in 4 s"; empty before the first.</param>
/// <param name="Delivered">Requests delivered since the SDK started.</param>
/// <param name="Dropped">Requests dropped to keep within the stored request limit since the SDK started.</param>
public sealed record CountlyStatus(int QueueLength, int WaitingEvents, string LastResult, int Delivered, int Dropped)
{
    public static readonly CountlyStatus Empty = new(0, 0, "", 0, 0);
}
