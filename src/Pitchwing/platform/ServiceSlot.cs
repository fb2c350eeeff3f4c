using Pitchwing.Engine;

namespace Pitchwing.Platform;

/// <summary>
/// One platform service per runtime: what the host installed, else a stand-in made for this
/// runtime the first time it is asked for (so that a stand-in's state, such as remembered
/// settings, is the run's own).
/// </summary>
internal sealed class ServiceSlot<T>(Func<T> makeStandIn) where T : class
{
    private readonly RuntimeLocal<T> _slot = new();

    public T Get()
    {
        var service = _slot.Value;
        if (service is not null) return service;
        service = makeStandIn();
        if (Runtime.HasCurrent) _slot.Value = service;
        return service;
    }

    public void Set(T service) => _slot.Value = service;
}
