namespace Nursery.Game.Scenes;

public static class GameScene
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 14, -6);
        cam.transform.rotation = Quaternion.Euler(50, 0, 0);
        var sun = new GameObject("Directional Light");
        sun.AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(50, -30, 0);
    }
}
