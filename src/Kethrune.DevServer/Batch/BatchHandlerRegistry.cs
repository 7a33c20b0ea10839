using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Kethrune.DevServer.Batch;

/// <summary>The batch calls the server knows, by service and method (both case-sensitive).</summary>
public sealed class BatchHandlerRegistry
{
    private readonly ConcurrentDictionary<(string Service, string Method), IBatchHandler> _handlers = new();

    /// <summary>Adds a handler, replacing any earlier one for the same service and method.</summary>
    public void Register(IBatchHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentException.ThrowIfNullOrEmpty(handler.Service);
        ArgumentException.ThrowIfNullOrEmpty(handler.Method);
        _handlers[(handler.Service, handler.Method)] = handler;
    }

    public void Register(string service, string method, BatchHandler handler, BatchChannels channels = BatchChannels.Write)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Register(new DelegateBatchHandler(service, method, channels, handler));
    }

    public bool Remove(string service, string method) => _handlers.TryRemove((service, method), out _);

    /// <summary>The handler of a call arriving on <paramref name="channel"/>; false when unknown there.</summary>
    public bool TryGet(string service, string method, BatchChannels channel, [NotNullWhen(true)] out IBatchHandler? handler)
    {
        if (_handlers.TryGetValue((service, method), out handler) && (handler.Channels & channel) != 0)
            return true;
        handler = null;
        return false;
    }
}
