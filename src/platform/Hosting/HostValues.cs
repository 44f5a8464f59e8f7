namespace TapDerby.Platform;

/// <summary>
/// Values that live as long as their host, one run of the application: they survive scene loads, are never saved, and
/// start afresh in every new host. The host keeps one instance of each type, made on first use.
/// </summary>
/// <remarks>
/// This is the home for what would otherwise be a mutable static: two hosts in one process (parallel tests) never see
/// each other's values. Lookups do not allocate once the instance exists.
/// </remarks>
public sealed class HostValues
{
    private readonly Dictionary<Type, object> _values = new();

    /// <summary>This host's instance of <typeparamref name="T"/>, made with its default values on the first call.</summary>
    public T Get<T>()
        where T : class, new()
    {
        if (!_values.TryGetValue(typeof(T), out var value))
        {
            value = new T();
            _values.Add(typeof(T), value);
        }

        return (T)value;
    }
}
