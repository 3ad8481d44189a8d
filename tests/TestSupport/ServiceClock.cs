using System.Text.Json;
using Engine;

namespace TestSupport;

/// <summary>What the service says of its clock after a step.</summary>
public sealed record ServiceClockStatus(bool Stepped, double Now, int Held, bool Advanced, IReadOnlyDictionary<string, long> Sent)
{
    internal static ServiceClockStatus Read(JsonElement e) => new(
        e.GetProperty("stepped").GetBoolean(),
        e.TryGetProperty("now", out var now) && now.ValueKind == JsonValueKind.Number ? now.GetDouble() : 0,
        e.GetProperty("held").GetInt32(),
        e.TryGetProperty("advanced", out var a) && a.GetBoolean(),
        e.GetProperty("sent").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64()));
}

/// <summary>
/// The service's clock while it is stepped (<see cref="LocalService.StepClock"/>): its time moves only with the app's
/// frames, <see cref="Rate"/> service seconds to each second of the app's fixed-step clock, so a turn, a countdown or
/// a late reply lasts the same number of frames however busy the machine is.
///
/// It stands still while the app waits for the outside world (a request, an emit's reply, a connection: the engine's
/// <see cref="OutsideWork"/>), unless what the app waits for is a reply the service holds back on this clock; and
/// before it moves on, every event the service sent to the app's sockets has arrived. So the service never passes a
/// turn while the player's move is on its way, nor moves on before the app has heard what the last step did.
/// </summary>
public sealed class ServiceClock
{
    readonly LocalService service;
    readonly Func<bool> eventsInFlight;
    IReadOnlyDictionary<string, long> sent = new Dictionary<string, long>();
    double owed;

    internal ServiceClock(LocalService service)
    {
        this.service = service;
        eventsInFlight = EventsInFlight;
    }

    /// <summary>Service seconds per second of the app's clock (1: the two keep the same time).</summary>
    public double Rate { get; set; } = 1;

    /// <summary>App seconds gathered before the service is moved on (one request to it per step).</summary>
    public double Step { get; set; } = 0.2;

    /// <summary>The service's time, in its milliseconds, after the last step.</summary>
    public double Now { get; private set; }

    /// <summary>Replies the service held back on this clock at the last step. While there are, the app's frames need
    /// not wait for the outside world: the replies come as its frames move the service's time on.</summary>
    public int Held { get; private set; }

    /// <summary>Counts, as the engine's outside work, the events the service has sent to the app and the app has not yet received.</summary>
    internal void Attach() => OutsideWork.Register(eventsInFlight);

    /// <summary>One frame of the app passed.</summary>
    internal void Frame(double seconds)
    {
        owed += seconds;
        // While the app waits on the outside world its time passes without the service's, unless the wait is for
        // a reply the service holds back: then the service must move for the wait to end. The service is asked each
        // frame of a wait, so a held reply is known at once.
        bool waiting = OutsideWork.Outstanding;
        if (!waiting && owed + 1e-9 < Step) return;
        var status = service.AdvanceClockNow(owed * Rate * 1000, onlyIfHeld: waiting);
        owed = 0;
        Now = status.Now;
        Held = status.Held;
        sent = status.Sent;
    }

    bool EventsInFlight()
    {
        foreach (var socket in SocketClient.Open)
            if (socket.ServerId is { } id && sent.TryGetValue(id, out var n) && socket.EventsReceived < n) return true;
        return false;
    }
}
