using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Ctrl+C in the terminal (INT), the terminal closing (HUP) and an ordinary kill (TERM) end the client the way
/// closing its window does, so the device store is saved and the quit notices go out. Signals within a second
/// of the first are the same request (a closed terminal sends HUP, and ./play hands on TERM); one that comes
/// later, while the quit still runs, ends the process at once.
/// </summary>
internal static class QuitSignals
{
    private static readonly TimeSpan SameRequest = TimeSpan.FromSeconds(1);
    private static long _firstAt;

    /// <param name="requestQuit">Called on the signal's thread; it must only hand the quit to the main thread.</param>
    public static IDisposable Install(Action requestQuit)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    long now = Environment.TickCount64, first = Interlocked.CompareExchange(ref _firstAt, now, 0);
                    if (first != 0 && TimeSpan.FromMilliseconds(now - first) >= SameRequest) return; // not cancelled: the default action ends the process
                    context.Cancel = true;
                    if (first == 0) requestQuit();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal (HUP on Windows); those it lacks cannot arrive.
            }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }
}
