using System.Collections.Concurrent;

namespace Brimvale.DevServer.Gateway;

/// <summary>The faults in force and the requests seen, shared between the gateway and a test. Safe from any thread.</summary>
public sealed class GatewayFaults
{
    private readonly object _lock = new();
    private readonly List<GatewayFault> _faults = [];
    private readonly ConcurrentQueue<string> _requests = new();

    /// <summary>Every request's path and query, in arrival order.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    public void Add(GatewayFault fault)
    {
        lock (_lock)
        {
            fault.Remaining = fault.Count;
            _faults.Add(fault);
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _faults.Clear();
        }
    }

    /// <summary>How many requests for a path (below the gateway prefix) ending with <paramref name="suffix"/> arrived.</summary>
    public int CountRequests(string suffix) => _requests.Count(request => request.Split('?')[0].EndsWith(suffix, StringComparison.Ordinal));

    /// <summary>Logs the request and uses up one application of every fault that matches it.</summary>
    internal List<GatewayFault> Take(string path, string query)
    {
        _requests.Enqueue(path + query);
        lock (_lock)
        {
            var taken = new List<GatewayFault>();
            foreach (GatewayFault fault in _faults)
            {
                if (fault.Remaining > 0 && path.EndsWith(fault.Path, StringComparison.Ordinal))
                {
                    fault.Remaining--;
                    taken.Add(fault);
                }
            }
            return taken;
        }
    }
}
