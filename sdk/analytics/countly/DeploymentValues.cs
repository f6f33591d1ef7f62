namespace Corvanta.HalvixSDK.Countly;

/// <summary>
/// Environment variables that give a deployment's hosted analytics values; each one set replaces the value of
/// the configuration (shipped asset and user file alike).
/// </summary>
public static class DeploymentValues
{
    public const string ServerUrlVariable = "RHYTHM_ANALYTICS_SERVER_URL";
    public const string AppKeyVariable = "RHYTHM_ANALYTICS_APP_KEY";
    public const string SaltVariable = "RHYTHM_ANALYTICS_SALT";
    public const string DeviceIdVariable = "RHYTHM_ANALYTICS_DEVICE_ID";

    public static void Apply(CountlyConfiguration config)
    {
        config.ServerUrl = Get(ServerUrlVariable) ?? config.ServerUrl ?? "";
        config.AppKey = Get(AppKeyVariable) ?? config.AppKey ?? "";
        config.Salt = Get(SaltVariable) ?? config.Salt ?? "";
        config.DeviceId = Get(DeviceIdVariable) ?? config.DeviceId ?? "";
    }

    private static string? Get(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v.Trim() : null;
}
