namespace Corvanta.HalvixSDK.Core;

/// <summary>Names the configuration asset of a service class (read by <see cref="ConfigurationService"/>).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ServiceConfigurationAttribute : Attribute
{
    public ServiceConfigurationAttribute()
    {
    }

    public ServiceConfigurationAttribute(string name, Type? type = null)
    {
        Name = name;
        Type = type;
    }

    /// <summary>Resource name of the asset.</summary>
    public string Name { get; set; } = "";

    /// <summary>The configuration class; informational, the caller names the class when loading.</summary>
    public Type? Type { get; set; }
}
