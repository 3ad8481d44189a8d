/*
 * Checks ClientApp.StartScene with two app starts in a row. A known scene name wins even over a
 * stored session, which would otherwise lead to the home scene; an unknown name leads to the usual
 * scene and leaves a line in the log.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The development option that opens a chosen scene after the splash.</summary>
[Trait("Area", "Core")]
public class StartSceneOptionTests : ServiceTest
{
    public StartSceneOptionTests(LocalServiceFixture fixture) : base(fixture) { }

    [Fact]
    public async Task The_splash_opens_the_chosen_scene_and_falls_back_on_an_unknown_name()
    {
        try
        {
            ClientApp.StartScene = "LoginRegister";
            await using (var app = TestApp.Start(_svc, () => { DeviceStore.SetString("id", "1"); DeviceStore.SetString("token", "tok-1"); }))
                await app.Until(() => app.SceneName == "LoginRegister", "the chosen scene, though a session is stored");

            ClientApp.StartScene = "No Such Scene";
            await using (var app = TestApp.Start(_svc))
            {
                await app.Until(() => app.SceneName == "LoginRegister", "the usual scene");
                Assert.Contains(app.Log, l => l.text.Contains("No scene named No Such Scene"));
            }
        }
        finally
        {
            // The option is static and outlives both apps, so it is cleared even after a failed
            // assertion, or later tests would open the wrong scene.
            ClientApp.StartScene = null;
        }
    }
}
