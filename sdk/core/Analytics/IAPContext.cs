/*
 * Carries purchase details from caller to IAPAnalytics; unset properties are sent as null.
 */
namespace Corvanta.HalvixSDK.Core.Analytics;

/// <summary>What the purchase events carry.</summary>
public class IAPContext
{
    public string? ItemSource { get; set; }

    public string? Screen { get; set; }

    public string? Order { get; set; }

    public string? Package { get; set; }
}
