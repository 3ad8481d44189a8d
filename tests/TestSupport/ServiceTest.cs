namespace TestSupport;

/// <summary>A test class that shares one local service; every test starts from its seed state.</summary>
public abstract class ServiceTest : Xunit.IClassFixture<LocalServiceFixture>, Xunit.IAsyncLifetime
{
    protected readonly LocalService _svc;

    protected ServiceTest(LocalServiceFixture fixture) => _svc = fixture.Service;

    /// <summary>True: the service's clock is stepped with the app's frames from the start of each test (see <see cref="ServiceClock"/>).</summary>
    protected virtual bool StepsTheClock => false;

    public virtual async Task InitializeAsync()
    {
        await _svc.Reset();
        if (StepsTheClock) await _svc.StepClock();
    }

    public virtual Task DisposeAsync() => Task.CompletedTask;
}
