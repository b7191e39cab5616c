using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

/// <summary>Base of tests that use the engine: a clean engine per test and a log of what was logged.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        engine = new EngineTestScope();
        Application.logMessageReceived += (message, _, type) => logged.Add((type, message));
    }

    protected EngineTestScope engine { get; }

    protected List<(LogType type, string message)> logged { get; } = new();

    protected IEnumerable<string> errors => logged.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.message);

    public virtual void Dispose()
    {
        engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
