using System.Collections.Concurrent;

namespace Brimvale.DevServer.Gateway;

/// <summary>The faults in force and the requests seen, shared between the gateway and a test. Safe from any thread.</summary>
public sealed class GatewayFaults
{
    private readonly object m_lock = new();
    private readonly List<GatewayFault> m_faults = [];
    private readonly ConcurrentQueue<string> m_requests = new();

    /// <summary>Every request's path and query, in arrival order.</summary>
    public IReadOnlyCollection<string> Requests => m_requests;

    public void Add(GatewayFault fault)
    {
        lock (m_lock)
        {
            fault.Remaining = fault.Count;
            m_faults.Add(fault);
        }
    }

    public void Clear()
    {
        lock (m_lock)
        {
            m_faults.Clear();
        }
    }

    /// <summary>How many requests for a path (below the gateway prefix) ending with <paramref name="suffix"/> arrived.</summary>
    public int CountRequests(string suffix) => m_requests.Count(request => request.Split('?')[0].EndsWith(suffix, StringComparison.Ordinal));

    /// <summary>Logs the request and uses up one application of every fault that matches it.</summary>
    internal List<GatewayFault> Take(string path, string query)
    {
        m_requests.Enqueue(path + query);
        lock (m_lock)
        {
            var taken = new List<GatewayFault>();
            foreach (GatewayFault fault in m_faults)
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
