using Zanplo.Engine.Scenes;

namespace Zanplo.Engine;

/// <summary>
/// The services of one runtime, one of each type. Callers never ask the registry themselves: a
/// service is reached through its own static <c>Of(runtime)</c>, or the game's few named managers
/// through their static <c>Instance</c>, and those are the only readers of the registry; hosts and
/// tests register a service they supply before the first frame. A manager registers itself when it is created and leaves when it is destroyed;
/// the whole registry goes with its runtime, so two runtimes in one process (tests side by side)
/// never see each other's managers. A component that was destroyed is never returned, even in the
/// frame between its destroy and its removal.
/// </summary>
/// <remarks>Main thread only, like the rest of the runtime; a caller that may be reached from
/// another thread (the advertising manager's lazy creation) takes its own lock around it.</remarks>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>Makes <paramref name="service"/> the registered one of its type, replacing any earlier one.</summary>
    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>The registered service of the type, or null when there is none or it was destroyed.</summary>
    public T? Get<T>() where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var found))
            return null;
        if (found is Component { IsDestroyed: true })
        {
            _services.Remove(typeof(T));
            return null;
        }
        return (T)found;
    }

    /// <summary>The registered service of the type, made with <paramref name="create"/> and registered when there is none.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        return GetOrAdd(create, static make => make());
    }

    /// <summary>
    /// As <see cref="GetOrAdd{T}(Func{T})"/>, with what the maker needs passed in: a static maker is
    /// no closure, so asking for a service that is already there allocates nothing.
    /// </summary>
    public T GetOrAdd<T, TArg>(TArg arg, Func<TArg, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (Get<T>() is { } existing)
            return existing;
        var made = create(arg);
        Register(made);
        return made;
    }

    /// <summary>Removes <paramref name="service"/> if it is the registered one; a newer registration stays.</summary>
    public bool Unregister<T>(T service) where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var found) || !ReferenceEquals(found, service))
            return false;
        _services.Remove(typeof(T));
        return true;
    }

    internal void Clear() => _services.Clear();
}
