namespace Corvanta.HalvixSDK.Appsflyer;

/// <summary>
/// The "appsflyer" asset. The developer key is a deployment's secret: it comes from <c>config/appsflyer.json</c> in
/// the user data folder or from <see cref="DevKeyVariable"/>, never from the program.
/// </summary>
public class AppsflyerConfiguration
{
    public const string DevKeyVariable = "RHYTHM_APPSFLYER_DEV_KEY";
    public const string AppIdVariable = "RHYTHM_APPSFLYER_APP_ID";

    public string devKey = "";
    /// <summary>The store id of the iOS app; ignored on Android.</summary>
    public string appId = "";

    /// <summary>Values set in the environment replace the asset's.</summary>
    public void ApplyEnvironment()
    {
        if (Environment.GetEnvironmentVariable(DevKeyVariable) is { Length: > 0 } key) devKey = key.Trim();
        if (Environment.GetEnvironmentVariable(AppIdVariable) is { Length: > 0 } id) appId = id.Trim();
        devKey ??= "";
        appId ??= "";
    }
}
