namespace Nursery.Engine;

/// <summary>An on/off switch; <see cref="graphic"/> (the check mark) is shown while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;
    internal ToggleGroup? _groupField => _group;

    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Only one toggle of a group is on at a time.</summary>
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (value != null)
            {
                value.Register(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        _isOn = value;
        UpdateGraphic();
        if (value && _group != null) _group.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    void UpdateGraphic()
    {
        if (graphic is not null && !graphic.isDestroyed) graphic.enabled = _isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Flips the toggle from code if it is interactable (a group that allows no switch-off keeps its
    /// one toggle on); true when the press was taken.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        if (_isOn && _group != null && !_group.allowSwitchOff) return true;
        isOn = !_isOn;
        return true;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        UpdateGraphic();
        if (_group != null) _group.Register(this);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        onValueChanged = new UIEvent<bool>();
        // The cloned group reference is remapped when the group was cloned too; join whichever group it is.
        var g = _group;
        _group = null;
        if (g != null) { _group = g; g.Register(this); }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = new();

    /// <summary>Whether clicking the toggle that is on may turn it off, leaving none on.</summary>
    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (ReferenceEquals(t, on) || t.isDestroyed || !t.isOn) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (!_toggles[i].isDestroyed && _toggles[i].isOn) return true;
        return false;
    }

    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < _toggles.Count; i++) if (!_toggles[i].isDestroyed && _toggles[i].isOn) return _toggles[i];
        return null;
    }

    public void SetAllTogglesOff()
    {
        for (int i = 0; i < _toggles.Count; i++) if (!_toggles[i].isDestroyed) _toggles[i].isOn = false;
    }

    protected internal override void OnCloned(Component original)
    {
        // Toggles outside the copied tree still belong to the original group.
        _toggles.RemoveAll(t => !ReferenceEquals(t._groupField, this));
    }
}
