namespace CountlyDesktop;

/// <summary>Where and as whom the SDK reports: the server's address, the application key and the device id.</summary>
public sealed class CountlyAuthModel
{
    public string ServerUrl = "";
    public string AppKey = "";
    /// <summary>Empty: the SDK makes one up on the first start and keeps it in its store.</summary>
    public string DeviceId = "";
}
