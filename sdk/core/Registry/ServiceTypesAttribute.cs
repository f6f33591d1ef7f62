namespace Corvanta.HalvixSDK.Core;

/// <summary>
/// A module's registration table: its service classes in declaration order. Reflection gives types in metadata
/// order, which follows the order the compiler saw the files, so a module whose services must be created in a
/// fixed order lists them here. Classes carrying a registration record but missing from the table come after
/// the listed ones, in metadata order.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ServiceTypesAttribute : Attribute
{
    public ServiceTypesAttribute(params Type[] types) => Types = types;

    public IReadOnlyList<Type> Types { get; }
}
