namespace Nursery.Engine;

/// <summary>State colours a selectable multiplies into its target graphic.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color pressedColor;
    public Color disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Base of the controls that take pointer input. It is not interactable while <see cref="interactable"/>
/// is false or an enabled <see cref="CanvasGroup"/> above says so; then it shows its disabled colour and
/// ignores presses (it still stops them, so what lies below is not pressed either).
/// </summary>
public abstract class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum Transition { None, ColorTint }
    internal enum State { Normal, Pressed, Disabled }

    bool _interactable = true;
    internal bool _pointerDown, _pointerInside, _registered;
    RectTransform? _rt;

    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; RefreshVisual(); } }
    }

    public RectTransform rectTransform
    {
        get
        {
            if (_rt is not null && !_rt.isDestroyed && ReferenceEquals(_rt._gameObject, _gameObject)) return _rt;
            return _rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>Interactable flag, enabled, active, and no canvas group above turning input off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled) return false;
        CanvasGroup.Resolve(gameObject, out _, out bool groupsAllow, out _);
        return groupsAllow;
    }

    /// <summary>True while a press that started on this control is held with the pointer over it.</summary>
    public bool isPressed => _pointerDown && _pointerInside && IsInteractable();

    internal State CurrentState => !IsInteractable() ? State.Disabled : (_pointerDown && _pointerInside ? State.Pressed : State.Normal);

    internal void RefreshVisual()
    {
        var g = targetGraphic;
        if (g is null || g.isDestroyed) return;
        if (transition != Transition.ColorTint) { g._tint = Color.white; return; }
        g._tint = CurrentState switch
        {
            State.Pressed => colors.pressedColor,
            State.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        _pointerInside = true;
        RefreshVisual();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        RefreshVisual();
    }

    /// <summary>Called by the event system when the selection moves to or away from this control.</summary>
    internal virtual void OnSelected() { }
    internal virtual void OnDeselected() { }

    internal override void EngineEnable()
    {
        if (!_registered) { _registered = true; UIState.Of(GameRuntime.Current).selectables.Add(this); }
        RefreshVisual();
    }

    internal override void EngineDisable()
    {
        _pointerDown = _pointerInside = false;
        if (_registered) { _registered = false; UIState.Of(GameRuntime.Current).selectables.Remove(this); }
        RefreshVisual();
    }

    protected internal override void OnCloned(Component original)
    {
        _pointerDown = _pointerInside = _registered = false;
        if (_rt is not null && !ReferenceEquals(_rt._gameObject, _gameObject)) _rt = null;
    }
}

/// <summary>A control that invokes <see cref="onClick"/> when pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button from code if it is interactable; true when it was clicked.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        onClick.Invoke();
        return true;
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        onClick = new UIEvent(); // listeners belong to the original, like delegates
    }
}
