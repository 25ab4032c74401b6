namespace Tavlora.Engine.Core;

/// <summary>
/// Holds what the game keeps at class level (the session object, shared counters, singletons).
/// Production runs one device; tests create several and switch between them, so two simulated
/// devices in one process never share such state.
/// </summary>
public sealed class DeviceContext
{
    [ThreadStatic] private static DeviceContext? current;
    private static DeviceContext? fallback;
    private readonly Dictionary<Type, object> singletons = new();

    public DeviceContext(string name = "device")
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// The device whose code is running now. Hosts set it around every frame and callback; code
    /// that runs outside any host (a plain unit test) gets one process-wide default.
    /// </summary>
    public static DeviceContext Current
    {
        get => current ?? (fallback ??= new DeviceContext("default"));
        set => current = value;
    }

    /// <summary>Returns this device's instance of <typeparamref name="T"/>, creating it on first use.</summary>
    public T Get<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (singletons.TryGetValue(typeof(T), out var existing))
            return (T)existing;
        var made = create();
        singletons[typeof(T)] = made;
        return made;
    }

    /// <summary>Returns this device's instance of <typeparamref name="T"/> if one was made.</summary>
    public T? Find<T>() where T : class => singletons.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void Set<T>(T? value) where T : class
    {
        if (value is null)
            singletons.Remove(typeof(T));
        else
            singletons[typeof(T)] = value;
    }

    /// <summary>Makes this device current for the duration of <paramref name="action"/>.</summary>
    public void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var previous = current;
        current = this;
        try
        {
            action();
        }
        finally
        {
            current = previous;
        }
    }
}
