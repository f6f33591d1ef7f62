namespace CountlyDesktop;

/// <summary>Which push token the SDK asks for. A desktop has no push service, so only None does anything useful.</summary>
public enum TestMode
{
    None = -1,
    ProductionToken = 0,
    iOSTestToken = 1,
    AndroidTestToken = 2,
    iOSAdHocToken = 2,
}
