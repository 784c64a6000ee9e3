namespace Nursery.Engine;

/// <summary>Fits its RectTransform to <c>Screen.safeArea</c> (notches, rounded corners). Put it on a
/// full-screen child of the canvas and build the HUD inside it.</summary>
public sealed class SafeArea : MonoBehaviour
{
    Rect _applied;
    int _w, _h;

    protected override void OnEnable() => Apply(force: true);
    protected override void Update() => Apply(force: false);

    void Apply(bool force)
    {
        var input = GameRuntime.Current.Input;
        var area = input.safeArea;
        int w = input.screenWidth, h = input.screenHeight;
        if (!force && area == _applied && w == _w && h == _h) return;
        _applied = area; _w = w; _h = h;
        if (area.width <= 0f || area.height <= 0f) area = new Rect(0, 0, w, h);
        var rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(area.xMin / w, area.yMin / h);
        rt.anchorMax = new Vector2(area.xMax / w, area.yMax / h);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
    }

    protected internal override void OnCloned(Component original) { _w = _h = 0; }
}
