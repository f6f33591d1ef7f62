namespace Corvanta.HalvixSDK.Core;

/// <summary>
/// Registers a class with the service registry. Subclasses that declare none of their own inherit it.
/// Abstract classes are never created.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class InjectServiceAttribute : Attribute
{
    /// <summary>Creation order, ascending; equal values keep discovery order.</summary>
    public int Order { get; set; }

    /// <summary>For the service's author; the registry decides by the class itself.</summary>
    public bool IsMonobehavior { get; set; }

    /// <summary>-1: every platform; otherwise the one platform code on which the service is created.</summary>
    public int TargetPlatform { get; set; } = -1;

    /// <summary>Declared for the service's author; not read by the registry.</summary>
    public bool SingleOnTop { get; set; }

    /// <summary>False: never created.</summary>
    public bool Enable { get; set; } = true;

    /// <summary>The package the service belongs to: the key of its switch in "ServiceConfigurations".</summary>
    public string? Package { get; set; }

    /// <summary>Scene object name of a component service; null or empty: the class name.</summary>
    public string? GameObjectName { get; set; }
}
