using Nursery.Game.Platform;

namespace Nursery.Game.Scenes;

/// <summary>
/// The HUD canvas. For now it holds empty slots the HUD will fill (top bar, message area, bottom bar;
/// none of them catch the pointer, so drags anywhere steer) and the movement stick with its provider.
/// </summary>
public static class HudPrefab
{
    public static Canvas Create()
    {
        var canvas = UIFactory.Canvas("HUD");
        UIFactory.Rect(canvas, "TopBar").SetAnchors(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -260f), Vector2.Zero);
        UIFactory.Rect(canvas, "MessageArea").Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900f, 220f));
        UIFactory.Rect(canvas, "BottomBar").SetAnchors(Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 200f));

        var stick = MovementStickPrefab.Create(canvas.transform);
        var provider = stick.gameObject.AddComponent<InputStickProvider>();
        provider.MovementStick = stick;
        return canvas;
    }
}
