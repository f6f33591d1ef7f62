namespace Corvanta.HalvixSDK.Core.Configuration;

/// <summary>Reads the configuration named by a service's attribute (a contract only).</summary>
public interface IConfigrationReader
{
    T GetConfiguration<T>(ServiceConfigurationAttribute attr);
}
