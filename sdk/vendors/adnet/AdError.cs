namespace AdNet;

/// <summary>Why a load or a show failed: one of the network's codes and a line for people.</summary>
public sealed record AdError(int Code, string Description)
{
    /// <summary>Nothing to show: the request was not filled, or nothing is loaded.</summary>
    public const int NoAdsToShow = 509;
    /// <summary>The load failed: the network is not initialised or its server answered with an error.</summary>
    public const int LoadFailed = 510;
    /// <summary>No internet connection.</summary>
    public const int NoInternet = 520;
    /// <summary>The placement has reached its frequency cap.</summary>
    public const int Capped = 524;

    public override string ToString() => $"{Code}: {Description}";
}
