namespace Corvanta.HalvixSDK.Core;

/// <summary>The registry calls <see cref="IStartup.Startup"/> on the registered service of this class when it starts.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class StartupServiceAttribute : Attribute
{
}
