namespace Corvanta.HalvixSDK.Core.Configuration;

/// <summary>Text values of a configuration by key (a contract only).</summary>
public interface IConfiguration
{
    string GetString(string keyName);
}
