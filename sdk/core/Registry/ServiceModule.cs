using System.Reflection;
using Engine;

namespace Corvanta.HalvixSDK.Core;

/// <summary>
/// A code module as service discovery sees it: a simple name and its classes in declaration order.
/// <see cref="Loaded"/> is the module list in load order; tests replace it with <see cref="Use"/>.
/// </summary>
public sealed class ServiceModule
{
    /// <summary>The SDK's modules in the order they load; other modules follow them.</summary>
    public static readonly IReadOnlyList<string> LoadOrder = new[]
    {
        "Corvanta.Core",
        "Corvanta.Firebase",
        "Corvanta.Appsflyer",
        "Corvanta.CountlyIntergrate.Runtime",
        "Corvanta.Firebase.Analytics",
        "Corvanta.Ironsource",
    };

    private static readonly Dictionary<Assembly, ServiceModule> ByAssembly = new();
    private static IReadOnlyList<ServiceModule>? _override;
    private readonly Lazy<IReadOnlyList<Type>> _types;

    static ServiceModule() => Runtime.Resetting += UseDefault;

    private ServiceModule(string name, Func<IReadOnlyList<Type>> types)
    {
        Name = name;
        _types = new Lazy<IReadOnlyList<Type>>(types);
    }

    public string Name { get; }

    /// <summary>Every class of the module in declaration order.</summary>
    public IReadOnlyList<Type> Types => _types.Value;

    /// <summary>A module made of the given classes, in the given order.</summary>
    public static ServiceModule FromTypes(string name, params Type[] types) => new(name, () => types);

    /// <summary>An assembly: its <see cref="ServiceTypesAttribute"/> table first, then its other classes in metadata order.</summary>
    public static ServiceModule FromAssembly(Assembly assembly)
    {
        lock (ByAssembly)
        {
            if (!ByAssembly.TryGetValue(assembly, out var module))
            {
                module = new ServiceModule(assembly.GetName().Name ?? "", () => DeclaredTypes(assembly));
                ByAssembly[assembly] = module;
            }
            return module;
        }
    }

    /// <summary>Makes discovery see exactly these modules, in this order (tests).</summary>
    public static void Use(params ServiceModule[] modules) => _override = modules;

    /// <summary>Back to the modules actually loaded.</summary>
    public static void UseDefault() => _override = null;

    /// <summary>
    /// The modules in load order: the SDK's own (<see cref="LoadOrder"/>, those present), other "Corvanta" modules,
    /// every other loaded module, and the program's entry module last.
    /// </summary>
    public static IReadOnlyList<ServiceModule> Loaded => _override ?? DefaultModules();

    private static List<ServiceModule> DefaultModules()
    {
        var ordered = new List<Assembly>();
        foreach (var name in LoadOrder)
        {
            var assembly = TryLoad(name);
            if (assembly != null && !ordered.Contains(assembly)) ordered.Add(assembly);
        }
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic).ToList();
        var entry = Assembly.GetEntryAssembly();
        foreach (var a in loaded)
            if (!ordered.Contains(a) && (a.GetName().Name ?? "").StartsWith("Corvanta", StringComparison.Ordinal)) ordered.Add(a);
        foreach (var a in loaded)
            if (!ordered.Contains(a) && a != entry) ordered.Add(a);
        if (entry != null && !ordered.Contains(entry)) ordered.Add(entry);
        return ordered.Select(FromAssembly).ToList();
    }

    /// <summary>Loads a module by simple name; null when the program does not ship it.</summary>
    internal static Assembly? TryLoad(string name)
    {
        try
        {
            return Assembly.Load(new AssemblyName(name));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    private static IReadOnlyList<Type> DeclaredTypes(Assembly assembly)
    {
        Type[] all;
        try
        {
            all = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            all = e.Types.Where(t => t != null).ToArray()!;
        }
        var result = new List<Type>();
        foreach (var table in assembly.GetCustomAttributes<ServiceTypesAttribute>())
            foreach (var t in table.Types)
                if (t.Assembly == assembly && !result.Contains(t)) result.Add(t);
        var listed = new HashSet<Type>(result);
        result.AddRange(all.Where(t => !listed.Contains(t)).OrderBy(t => t.MetadataToken));
        return result;
    }

    public override string ToString() => Name;
}
