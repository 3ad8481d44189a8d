/*
 * Checks the test controls over the service's sockets: a log of what each namespace received,
 * events sent out on demand, and set misbehaviour for a named event. A TableSocket plays the
 * client; the tests emit from it, then read either the log through _svc or the answer through
 * Next. A control such as RummyBehave is set before the emit it is meant to change.
 */
using System.Text.Json;
using TestSupport;

namespace Client.Tests.Service;

// The socket test peer: what a namespace received, events played in, spoiled replies.
[Trait("Area", "Point")]
public sealed class SocketPeerTests(LocalServiceFixture fixture) : ServiceTest(fixture)
{
    const string Ns = "/rummy";

    /// <summary>
    /// The member names are the wire names; the log is read by "token".
    /// </summary>
    record Basic(string user_id, string token);

    [Fact]
    public async Task Received_events_keep_their_payload_with_the_token_masked_and_say_whether_it_was_the_session()
    {
        await using var socket = new TableSocket(_svc, Ns);
        await socket.Connect();
        socket.Emit("ping-a", new Basic("1", "tok-1"));
        socket.Emit("ping-b", new Basic("1", "not-the-token"));

        var a = await _svc.NextSocketEvent(Ns, "ping-a");
        var b = await _svc.NextSocketEvent(Ns, "ping-b");
        Assert.Equal(("1", true, "(hidden)"), (a.UserId, a.TokenValid, a.Payload.GetProperty("token").GetString()));
        Assert.Equal((false, "(hidden)"), (b.TokenValid, b.Payload.GetProperty("token").GetString()));
        Assert.True(b.Seq > a.Seq);
        Assert.Empty(await _svc.SocketsReceived("/teenpatti"));
        // Looks through the payloads of the whole namespace, so a token left under another name
        // would show too.
        Assert.DoesNotContain("tok-1", JsonSerializer.Serialize((await _svc.SocketsReceived(Ns)).Select(e => e.Payload)));
    }

    [Fact]
    public async Task An_emit_reaches_the_sockets_that_named_the_user_or_every_socket()
    {
        await using var mine = new TableSocket(_svc, Ns, "trigger");
        await using var other = new TableSocket(_svc, Ns, "trigger");
        await mine.Connect();
        await other.Connect();
        mine.Emit("hello", new Basic("1", "tok-1"));
        // The service must have seen user 1 named on this socket before an emit can be aimed at
        // that user.
        await _svc.NextSocketEvent(Ns, "hello");

        Assert.Equal(1, await _svc.SocketEmit(Ns, "trigger", "call_status", userId: "1"));
        Assert.Equal("call_status", await mine.Next("trigger"));
        // SocketEmit returns how many sockets it reached; no socket named user 2.
        Assert.Equal(0, await _svc.SocketEmit(Ns, "trigger", "x", userId: "2"));
        Assert.Equal(2, await _svc.SocketEmit(Ns, "trigger", new { game_id = 7 }));
        // The first trigger that other gets is this one, so the event aimed at user 1 passed it
        // by.
        Assert.Equal("""{"game_id":7}""", await other.Next("trigger"));
        Assert.Equal("""{"game_id":7}""", await mine.Next("trigger"));
    }

    [Theory]
    [InlineData("garbage", "<html>oops</html>")]
    [InlineData("refuse", """{"code":406,"message":"Refused by the test"}""")]
    public async Task A_spoiled_event_is_answered_by_the_peer(string mode, string reply)
    {
        await using var socket = new TableSocket(_svc, Ns, "probe");
        await socket.Connect();
        await _svc.RummyBehave("probe", mode);
        socket.Emit("probe", new Basic("1", "tok-1"));
        Assert.Equal(reply, await socket.Next("probe"));
    }

    [Fact]
    public async Task Drop_cuts_the_connection_of_the_sender()
    {
        await using var socket = new TableSocket(_svc, Ns);
        await socket.Connect();
        await _svc.RummyBehave("probe", "drop");
        socket.Emit("probe", new Basic("1", "tok-1"));
        // Socket.IO gives this reason when the server ends the connection.
        Assert.Equal("io server disconnect", await socket.Next("disconnect"));
    }

    [Fact]
    public async Task Bad_controls_are_refused()
    {
        await Assert.ThrowsAsync<InvalidOperationException>(() => _svc.RummyBehave("probe", "explode"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => _svc.SocketEmit("/nowhere", "trigger", "x"));
    }
}
