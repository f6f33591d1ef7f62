using System.Reflection;
using System.Text.Json;
using Engine;

namespace Corvanta.HalvixSDK.Core;

/// <summary>
/// The service registry. Lives on a scene object of the splash scene (<see cref="CreateInScene"/>) and survives
/// every scene change. When its object is created it reads the "ServiceConfigurations" switches and creates every
/// registered service in ascending <see cref="InjectServiceAttribute.Order"/>; when it starts (before the first
/// frame) it registers the components under its own object and starts the start-up services. Lookups return the
/// earliest registered object of the asked type, or null.
/// </summary>
public class Bootstrap : Component
{
    /// <summary>The text asset holding the package switches.</summary>
    public const string ServiceConfigurationsAsset = "ServiceConfigurations";

    /// <summary>Registered services in registration order; nothing is ever removed.</summary>
    protected readonly List<object> m_Services = new();

    private readonly List<IServiceObserver> _serviceObservers = new();

    /// <summary>Objects that survive scene changes together with the registry (set before the object wakes).</summary>
    public GameObject[] dontDestroyObjects = Array.Empty<GameObject>();

    /// <summary>The switches read at creation.</summary>
    public ServiceConfigurations serviceConfigurations = new();

    private bool _isDuplicate;

    static Bootstrap() => Runtime.Resetting += () =>
    {
        Instance = null;
        MainModuleName = DefaultMainModuleName();
    };

    /// <summary>The live registry: the first one created.</summary>
    public static Bootstrap? Instance { get; private set; }

    /// <summary>Simple name of the game's main module, searched besides the "Corvanta" modules (the entry module unless set).</summary>
    public static string MainModuleName { get; set; } = DefaultMainModuleName();

    private static string DefaultMainModuleName() => Assembly.GetEntryAssembly()?.GetName().Name ?? "Game";

    /// <summary>Registered services in registration order.</summary>
    public IReadOnlyList<object> Services => m_Services;

    /// <summary>Subscribed observers in subscription order (the same observer may appear twice).</summary>
    public IReadOnlyList<IServiceObserver> ServiceObservers => _serviceObservers;

    /// <summary>
    /// Creates the registry's scene object in the active scene; the splash scene's builder calls this first.
    /// The given objects survive scene changes with it.
    /// </summary>
    public static Bootstrap CreateInScene(params GameObject[] dontDestroyObjects)
    {
        var go = new GameObject(nameof(Bootstrap));
        go.SetActive(false); // fill the editor fields before it wakes
        var registry = go.AddComponent<Bootstrap>();
        registry.dontDestroyObjects = dontDestroyObjects;
        go.SetActive(true);
        return registry;
    }

    public static T? GetService<T>() where T : class
    {
        if (Instance == null)
        {
            Debug.LogError($"Bootstrap.GetService<{typeof(T).Name}>() was called before the service registry exists; it answers null.");
            return null;
        }
        return Instance.GetRequiredService<T>();
    }

    /// <summary>The first registered object that is a <typeparamref name="T"/>, or null.</summary>
    public T? GetRequiredService<T>() where T : class
    {
        foreach (var service in m_Services)
            if (service is T found) return found;
        return null;
    }

    public object? GetRequiredService(Type type)
    {
        foreach (var service in m_Services)
            if (type.IsInstanceOfType(service)) return service;
        return null;
    }

    /// <summary>Creates a <typeparamref name="T"/> and registers it after the others.</summary>
    public T AddService<T>() where T : new()
    {
        var service = new T();
        m_Services.Add(service!);
        return service;
    }

    public object AddService(Type type)
    {
        var service = Activator.CreateInstance(type)!;
        m_Services.Add(service);
        return service;
    }

    public bool IsServiceEnable(string serviceName) => serviceConfigurations.IsEnable(serviceName);

    /// <summary>Subscribes the observer, then tells it about every registered object (its exceptions are ignored).</summary>
    public static void Subscribe(IServiceObserver observer)
    {
        var registry = Instance;
        if (registry == null)
        {
            Debug.LogError($"Bootstrap.Subscribe({observer.GetType().Name}) was called before the service registry exists; nothing was subscribed.");
            return;
        }
        registry._serviceObservers.Add(observer);
        foreach (var service in registry.m_Services.ToArray())
        {
            try
            {
                observer.OnServiceUpdate(service);
            }
            catch (Exception)
            {
                // A replay is informational; one bad answer must not stop the rest.
            }
        }
    }

    public static void Unsubscribe(IServiceObserver observer)
    {
        var registry = Instance;
        if (registry == null)
        {
            Debug.LogError($"Bootstrap.Unsubscribe({observer.GetType().Name}) was called before the service registry exists; nothing was unsubscribed.");
            return;
        }
        registry._serviceObservers.Remove(observer);
    }

    /// <summary>Services call this when their start-up finished or failed; every observer hears of it.</summary>
    public void OnServiceUpdate(object service)
    {
        foreach (var observer in _serviceObservers.ToArray())
        {
            try
            {
                observer.OnServiceUpdate(service);
            }
            catch (Exception e)
            {
                Development.Log(e.Message, LogLevel.Error);
            }
        }
    }

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed)
        {
            // A scene loaded again does not make a second registry.
            _isDuplicate = true;
            GameObject.SetActive(false);
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        serviceConfigurations = LoadServiceConfigurations();
        ResolveRuntimeInjections();
        foreach (var go in dontDestroyObjects)
            if (go != null) GameObject.DontDestroyOnLoad(go);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (_isDuplicate) return;
        foreach (var component in GameObject.GetComponentsInChildren<Component>())
            m_Services.Add(component);
        StartServices();
    }

    /// <summary>A switch list in the user data folder under this name replaces the shipped one.</summary>
    public const string UserSwitchFile = ServiceConfigurationsAsset + ".json";

    private ServiceConfigurations LoadServiceConfigurations()
    {
        var asset = UserSwitches() ?? Resources.LoadText(ServiceConfigurationsAsset);
        if (asset == null) return new ServiceConfigurations();
        if (ServiceConfigurations.Read(asset.Text, Resources.JsonOptions, out var error) is { } read)
        {
            _switchSource = asset.SourcePath;
            foreach (var problem in ServiceConfigurations.EntryProblems(asset.Text))
                Debug.LogWarning($"The service switch list \"{ServiceConfigurationsAsset}\"{Where(asset.SourcePath)}: {problem}");
            return read;
        }
        Debug.LogError($"The service switch list \"{ServiceConfigurationsAsset}\"{Where(asset.SourcePath)} is not valid JSON: {error} Every service package counts as switched on.");
        return new ServiceConfigurations { configs = null };
    }

    private static string Where(string? path) => path == null ? "" : $" ({path})";

    private string? _switchSource;

    /// <summary>A switch for a package no loaded module declares switches nothing; most often the name is misspelt.</summary>
    private void WarnAboutUnknownPackages(IReadOnlyCollection<string> declared)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in serviceConfigurations.configs ?? Array.Empty<ServiceConfiguration?>())
        {
            var name = entry?.name;
            if (string.IsNullOrEmpty(name) || declared.Contains(name, StringComparer.OrdinalIgnoreCase) || !seen.Add(name)) continue;
            var known = declared.Count == 0 ? "none" : string.Join(", ", declared.Order(StringComparer.Ordinal));
            Debug.LogWarning($"The service switch list \"{ServiceConfigurationsAsset}\"{Where(_switchSource)} names the package \"{name}\", "
                + $"which no loaded module declares, so it switches nothing. The packages of the loaded modules: {known}.");
        }
    }

    private static TextAsset? UserSwitches()
    {
        var path = Path.Combine(Application.PersistentDataPath, UserSwitchFile);
        if (!File.Exists(path)) return null;
        try
        {
            var asset = new TextAsset(ServiceConfigurationsAsset, File.ReadAllText(path), path);
            Debug.Log($"Service switches read from {path}");
            return asset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The service switch list {path} cannot be read ({e.Message}); the shipped one is used.");
            return null;
        }
    }

    /// <summary>Discovers the registered classes and creates them in ascending order, ties in discovery order.</summary>
    private void ResolveRuntimeInjections()
    {
        ServiceModule.TryLoad(MainModuleName);
        var types = Utils.FindTypesWithAttribute<InjectServiceAttribute>(MainModuleName)
            .Where(t => !t.IsAbstract && !t.ContainsGenericParameters)
            .Select(t => (Type: t, Record: t.GetCustomAttribute<InjectServiceAttribute>(inherit: true)!))
            .OrderBy(x => x.Record.Order) // stable
            .ToList();
        // Every declared package counts, also those of services skipped here for another platform.
        WarnAboutUnknownPackages(types.Select(x => x.Record.Package).Where(p => !string.IsNullOrEmpty(p)).Distinct(StringComparer.OrdinalIgnoreCase).ToList()!);
        foreach (var (type, record) in types) InjectService(type, record);
    }

    private void InjectService(Type type, InjectServiceAttribute record)
    {
        if (!IsServiceEnable(record.Package ?? "") || !record.Enable) return;
        if (record.TargetPlatform != -1 && record.TargetPlatform != Application.Platform) return;
        if (!typeof(Component).IsAssignableFrom(type))
        {
            m_Services.Add(Activator.CreateInstance(type)!);
            return;
        }
        var go = new GameObject(string.IsNullOrEmpty(record.GameObjectName) ? type.Name : record.GameObjectName);
        var component = go.AddComponent((Component)Activator.CreateInstance(type)!);
        GameObject.DontDestroyOnLoad(go);
        m_Services.Add(component);
        Development.Log("Inject " + type.Name, LogLevel.Log);
    }

    /// <summary>Starts each start-up class's registered service once, in discovery order; a failure does not stop the rest.</summary>
    private void StartServices()
    {
        var started = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var type in Utils.FindTypesWithAttribute<StartupServiceAttribute>(MainModuleName).ToList())
        {
            if (GetRequiredService(type) is not IStartup service || !started.Add(service)) continue;
            try
            {
                service.Startup();
            }
            catch (Exception e)
            {
                Development.Log("Failed startup service " + service.GetType().FullName + "\n" + e.Message, LogLevel.Error);
            }
        }
    }
}
