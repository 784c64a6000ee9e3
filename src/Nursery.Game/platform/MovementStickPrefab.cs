/*
 * Assembles the movement stick in code as a full-width holder on the canvas's bottom edge, with
 * the ring inside it and the knob inside the ring, then hands both to MovementStick.
 */
namespace Nursery.Game.Platform;

/// <summary>Builds the on-screen stick under a canvas: a translucent ring and a knob, no ray-cast targets.</summary>
public static class MovementStickPrefab
{
    public static MovementStick Create(Transform canvas)
    {
        var go = new GameObject("MovementStick");
        go.transform.SetParent(canvas, false);
        go.AddComponent<RectTransform>().SetAnchors(Vector2.Zero, new Vector2(1f, 0f));

        var stick = go.AddComponent<MovementStick>();
        var baseGo = new GameObject("Base");
        baseGo.transform.SetParent(go.transform, false);
        var ring = baseGo.AddComponent<Image>();
        ring.sprite = "circle";
        ring.color = new Color(1f, 1f, 1f, 0.35f);
        // MovementStick ignores presses that land on other UI, so a ring that caught rays could
        // block its own stick.
        ring.raycastTarget = false;
        ring.rectTransform.Place(new Vector2(0.5f, 0f), stick.InitialPosition, new Vector2(300f, 300f), new Vector2(0.5f, 0.5f));

        var knobGo = new GameObject("Knob");
        knobGo.transform.SetParent(baseGo.transform, false);
        var knob = knobGo.AddComponent<Image>();
        knob.sprite = "circle";
        knob.color = new Color(1f, 1f, 1f, 0.8f);
        knob.raycastTarget = false;
        knob.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 130f));

        // With both set here, MovementStick.Start skips its lookup by the names "Base" and
        // "Base/Knob".
        stick.stickBase = ring.rectTransform;
        stick.knob = knob.rectTransform;
        return stick;
    }
}
