namespace Corvanta.HalvixSDK.Core.Analytics;

/// <summary>Purchase funnel events; the caller fills <see cref="Context"/> first.</summary>
public interface IIAPAnalytics
{
    IAPContext Context { get; }

    void IAPClick();

    void IAPImpression();

    void IAPPurchased();

    void IAPFailed();
}
