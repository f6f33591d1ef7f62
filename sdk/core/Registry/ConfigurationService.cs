using System.Reflection;
using Engine;

namespace Corvanta.HalvixSDK.Core;

/// <summary>Loads a service's configuration asset, named by its <see cref="ServiceConfigurationAttribute"/>.</summary>
[InjectService]
public class ConfigurationService
{
    /// <summary>
    /// The JSON resource named by the attribute of <typeparamref name="T"/>, read as a <typeparamref name="TConfig"/>;
    /// null when the class names none (silently) or the asset is missing or unreadable (logged).
    /// </summary>
    public TConfig? GetConfiguration<T, TConfig>() where TConfig : class
    {
        var attribute = typeof(T).GetCustomAttribute<ServiceConfigurationAttribute>(inherit: true);
        if (attribute == null) return null;
        var asset = Resources.LoadJson<TConfig>(attribute.Name);
        if (asset == null) Development.Log("Could not found " + attribute.Name + " asset", LogLevel.Error);
        return asset;
    }
}
