// What the game hands its components through their world rather than through statics: one object per type (the
// platform, the machine's materials). Each world has its own, so two worlds (tests, benchmarks) never share one.
namespace CoinPusher.Engine;

public sealed class WorldServices
{
    private readonly Dictionary<Type, object> services = [];

    /// <summary>Sets the world's <typeparamref name="T"/>, replacing the one set before (a stage reload makes new ones).</summary>
    public void Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    /// <summary>The world's <typeparamref name="T"/>; a world without one is a set-up fault.</summary>
    public T Get<T>()
        where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"This world has no {typeof(T).Name}; it is set up before the stage loads.");

    /// <summary>The world's <typeparamref name="T"/>, or null where none was set (a bare world in a test).</summary>
    public T? Find<T>()
        where T : class =>
        services.TryGetValue(typeof(T), out var service) ? (T)service : null;
}
