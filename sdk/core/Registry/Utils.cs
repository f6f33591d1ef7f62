using System.Reflection;

namespace Corvanta.HalvixSDK.Core;

/// <summary>Type lookup over the loaded modules.</summary>
public static class Utils
{
    /// <summary>
    /// A class by name: "className, assemblyName" as an assembly-qualified name first; otherwise, without an
    /// assembly name, the first loaded module holding a class of that full name (its last match); with one, that
    /// name resolved in the first module of that simple name. Null when nothing matches.
    /// </summary>
    public static Type? FindClass(string? assemblyName, string className)
    {
        var typeName = string.IsNullOrEmpty(assemblyName) ? className : className + ", " + assemblyName;
        // Unqualified names resolve in this module (and the core library) here; other modules are walked below.
        var found = Resolve(typeName);
        if (found != null) return found;

        foreach (var module in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (string.IsNullOrEmpty(assemblyName))
            {
                Type? last = null;
                foreach (var t in SafeTypes(module))
                    if (t.FullName == className) last = t;
                if (last != null) return last;
            }
            else if (module.GetName().Name == assemblyName)
            {
                return Resolve(className + ", " + module.FullName);
            }
        }
        return null;
    }

    private static Type? Resolve(string typeName)
    {
        try
        {
            return Type.GetType(typeName, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    private static Type[] SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }

    /// <summary>
    /// Classes carrying <typeparamref name="TAttribute"/> (inherited records count), module by module in load
    /// order, class by class in declaration order, from the modules named <paramref name="assemblyName"/> or
    /// beginning with "Corvanta". Produced lazily.
    /// </summary>
    public static IEnumerable<Type> FindTypesWithAttribute<TAttribute>(string assemblyName) where TAttribute : Attribute
    {
        foreach (var module in ServiceModule.Loaded)
        {
            if (module.Name != assemblyName && !module.Name.StartsWith("Corvanta", StringComparison.Ordinal)) continue;
            foreach (var type in module.Types)
                if (type.IsClass && type.IsDefined(typeof(TAttribute), inherit: true)) yield return type;
        }
    }
}
