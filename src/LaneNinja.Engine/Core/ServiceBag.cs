/*
 * Keeps one service per type argument, so a service set under its interface is not found by its
 * class.
 */
namespace LaneNinja.Engine;

/// <summary>Host-provided facilities looked up by type.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out object? s) ? (T)s : null;
}
