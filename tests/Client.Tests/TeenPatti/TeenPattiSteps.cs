using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>Steps the Teen Patti table tests share: a signed-in start, opening a scene, and what the table sent.</summary>
internal static class TeenPattiSteps
{
    public const string Ns = "/teenpatti";

    /// <summary>The app started with the seeded session and a boot choice, on the home screen.</summary>
    public static async Task<TestApp> AtHome(LocalService svc, string boot)
    {
        var app = TestApp.Start(svc, () =>
        {
            DeviceStore.SetString("id", svc.SeededUser.Id);
            DeviceStore.SetString("token", svc.SeededUser.Token);
            DeviceStore.SetString("Gettpboot", boot);
        });
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        return app;
    }

    public static async Task Open(TestApp app, string scene)
    {
        TestApp.OnMain(() => SceneLoader.Instance!.LoadScene(scene));
        await app.Until(() => app.SceneName == scene, "the scene " + scene);
    }

    /// <summary>Runs frames until the service has received the event from the player after <paramref name="after"/>; its payload.</summary>
    public static async Task<JsonElement> Received(LocalService svc, TestApp app, string evt, long after = 0)
    {
        var next = svc.NextSocketEvent(Ns, evt, after, svc.SeededUser.Id);
        await app.Until(() => next.IsCompleted, "\"" + evt + "\" at the service");
        return (await next).Payload;
    }

    /// <summary>The newest event the namespace received, to wait for later ones.</summary>
    public static async Task<long> LastSeq(LocalService svc) => (await svc.SocketsReceived(Ns)).Select(e => e.Seq).DefaultIfEmpty(0).Max();
}
