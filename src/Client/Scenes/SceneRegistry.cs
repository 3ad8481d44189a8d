/*
 * Hands SceneManager one builder per scene name as a method reference, so registering builds no
 * scene by itself.
 */
using Engine;

namespace Client;

/// <summary>Every scene of the app by name.</summary>
public static class SceneRegistry
{
    public static void RegisterAll()
    {
        SceneManager.Register(ClientApp.FirstScene, SplashScene.Build);
        SceneManager.Register("LoginRegister", LoginRegisterScene.Build);
        // The sign-up flow in AuthManager loads home by this same literal, "HomePage", so a rename
        // must change both places.
        SceneManager.Register("HomePage", HomePageScene.Build);
        SceneManager.Register(Rummy13Scene.Name, Rummy13Scene.Build);
        SceneManager.Register(PoolRummyScene.Name, PoolRummyScene.Build);
        SceneManager.Register(DealRummyScene.Name, DealRummyScene.Build);
        SceneManager.Register(TeenPattiScene.Name, TeenPattiScene.Build);
        SceneManager.Register(SelectTournamentScene.Name, SelectTournamentScene.Build);
        SceneManager.Register(TournamentRummyScene.Name, TournamentRummyScene.Build);
    }
}
