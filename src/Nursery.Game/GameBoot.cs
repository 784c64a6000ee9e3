using Nursery.Game.Core;
using Nursery.Game.Scenes;
using Nursery.Game.Services;
using Nursery.Game.Settings;

namespace Nursery.Game;

/// <summary>Installs the game into a runtime: settings, stand-ins and the two scenes by build index.</summary>
public static class GameBoot
{
    public const int LoadingSceneIndex = 0;
    public const int GameSceneIndex = 1;

    public static void Install(GameRuntime runtime, GameSettings settings)
    {
        runtime.Services.Set(settings);
        runtime.IsDevelopmentBuild = settings.Development;
        SettingsThemeData.Register(runtime.Resources);
        GlobalDate.EnsureInitialized(runtime);
        // The A/B switches must be in force before any scene component starts.
        RemoteConfigsLoader.InitializeABTest(runtime);
        runtime.Scenes.Register(LoadingSceneIndex, "Loading", LoadingScene.Build);
        runtime.Scenes.Register(GameSceneIndex, "Game", GameScene.Build);
    }

    /// <summary>Installs and enters the loading scene, as the application does when it starts.</summary>
    public static void Start(GameRuntime runtime, GameSettings settings)
    {
        Install(runtime, settings);
        runtime.Scenes.LoadNow(LoadingSceneIndex);
    }
}
