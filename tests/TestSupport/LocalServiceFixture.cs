using Xunit;

namespace TestSupport;

/// <summary>
/// One local service per test class: <c>public class MyTests(LocalServiceFixture fixture) : IClassFixture&lt;LocalServiceFixture&gt;</c>.
/// Tests that change state call <see cref="LocalService.Reset"/> first, or make accounts of their own.
/// </summary>
public sealed class LocalServiceFixture : IAsyncLifetime
{
    LocalService? _service;

    public LocalService Service =>
        _service ?? throw new InvalidOperationException("The local service has not been started.");

    public async Task InitializeAsync() => _service = await LocalService.Start();

    public async Task DisposeAsync()
    {
        if (_service != null) await _service.DisposeAsync();
    }
}
