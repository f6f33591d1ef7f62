#pragma warning disable IDE1006 // the listener keeps the SDK's published callback names
namespace AppsFlyerDesktop;

/// <summary>Receives the SDK's attribution answers, on the main thread. The texts are JSON objects.</summary>
public interface IAppsFlyerConversionData
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}
