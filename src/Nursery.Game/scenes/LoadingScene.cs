namespace Nursery.Game.Scenes;

public static class LoadingScene
{
    public static void Build(Scene scene)
    {
        // Filled in with the loading flow; until then, go straight to the game.
        var go = new GameObject("LoadingController");
        go.AddComponent<GoToGame>();
    }

    sealed class GoToGame : MonoBehaviour
    {
        protected override void Update() => SceneManager.LoadScene(GameBoot.GameSceneIndex);
    }
}
