namespace TestSupport;

/// <summary>A test class that shares one local service; every test starts from its seed state.</summary>
public abstract class ServiceTest : Xunit.IClassFixture<LocalServiceFixture>, Xunit.IAsyncLifetime
{
    protected readonly LocalService _svc;

    protected ServiceTest(LocalServiceFixture fixture) => _svc = fixture.Service;

    public virtual Task InitializeAsync() => _svc.Reset();

    public virtual Task DisposeAsync() => Task.CompletedTask;
}
