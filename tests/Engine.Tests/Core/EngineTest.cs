using Engine;

namespace Engine.Tests;

/// <summary>Base of tests that use the engine world: every test starts from an empty world.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Runtime.Reset();
        Debug.consoleLevel = LogType.Error;
    }

    protected static void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Step(1 / 60.0);
    }

    protected static void Seconds(double s)
    {
        int n = (int)Math.Ceiling(s * 60 - 1e-9);
        Frames(n);
    }

    public virtual void Dispose() => Runtime.Reset();
}
