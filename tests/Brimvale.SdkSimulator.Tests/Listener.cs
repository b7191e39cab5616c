/*
 * Records the callbacks that the simulated SDK makes on one listener interface, so that tests can
 * compare them as text. Invoke appends under the lock on m_calls and pulses it, WaitFor sleeps on
 * that same lock until enough calls are in, and the two properties hand out array copies in order
 * of arrival.
 */
using Brimvale.Engine;

namespace Brimvale.SdkSimulator.Tests;

/// <summary>A listener proxy of any SDK interface that records each call: "method(arg, ...)" and the thread it came on.</summary>
internal sealed class Listener : AndroidJavaProxy
{
    public const string PACKAGE = "com.brimvale.sdk.framework.listener.";

    private readonly List<(string call, int thread)> m_calls = new();

    public Listener(string interfaceName)
        : base(PACKAGE + interfaceName)
    {
    }

    /// <summary>
    /// Asked with the method name once the call is recorded, so WaitFor counts a call that then
    /// throws.
    /// </summary>
    public Func<string, bool>? failOn { get; init; }

    public IReadOnlyList<string> calls
    {
        get
        {
            lock (m_calls)
            {
                return m_calls.Select(c => c.call).ToArray();
            }
        }
    }

    public IReadOnlyList<int> threads
    {
        get
        {
            lock (m_calls)
            {
                return m_calls.Select(c => c.thread).ToArray();
            }
        }
    }

    public override object? Invoke(string methodName, params object?[]? args)
    {
        string call = $"{methodName}({string.Join(", ", (args ?? []).Select(Show))})";
        lock (m_calls)
        {
            m_calls.Add((call, Environment.CurrentManagedThreadId));
            Monitor.PulseAll(m_calls);
        }
        if (failOn?.Invoke(methodName) == true)
        {
            throw new InvalidOperationException("listener broke on " + methodName);
        }
        return null;
    }

    /// <summary>Waits (at most 30 s) until the listener was called this many times, and gives the calls.</summary>
    public IReadOnlyList<string> WaitFor(int count)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        lock (m_calls)
        {
            while (m_calls.Count < count)
            {
                // Worked out afresh after each wake-up, so pulses for earlier calls do not stretch
                // the 30 s.
                TimeSpan left = deadline - DateTime.UtcNow;
                Assert.True(left > TimeSpan.Zero, $"{javaInterface} got {m_calls.Count} of {count} answers: {string.Join("; ", m_calls.Select(c => c.call))}");
                Monitor.Wait(m_calls, left);
            }
        }
        return calls;
    }

    /// <summary>
    /// Also fails if a second call is already in.
    /// </summary>
    public string WaitForOne() => Assert.Single(WaitFor(1));

    /// <summary>
    /// Texts stay unquoted, so an empty one prints as nothing, unlike null.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        _ => value.ToString()!,
    };
}
