namespace Nursery.Engine;

/// <summary>
/// A one-line text box. A click focuses it; while focused it takes the characters the host typed this
/// frame (<see cref="InputSystem.typedText"/>), Backspace deletes, Return or Escape or a press elsewhere
/// ends the edit and invokes <see cref="onEndEdit"/>.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber }

    string _text = "";
    bool _focused;
    int _characterLimit;
    ContentType _contentType;

    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();

    /// <summary>Maximum number of characters, 0 for no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set { _characterLimit = Math.Max(0, value); SetText(_text, false); }
    }

    public ContentType contentType
    {
        get => _contentType;
        set { _contentType = value; SetText(_text, false); }
    }

    /// <summary>Setting it keeps only what the content type and the limit allow.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public bool isFocused => _focused;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        var v = Sanitize(value ?? "");
        bool changed = !string.Equals(v, _text, StringComparison.Ordinal);
        _text = v;
        UpdateLabel();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    string Sanitize(string s)
    {
        int limit = _characterLimit > 0 ? _characterLimit : int.MaxValue;
        bool ok = s.Length <= limit;
        for (int i = 0; ok && i < s.Length; i++) ok = AcceptsAt(i, s[i]);
        if (ok) return s;
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, limit));
        for (int i = 0; i < s.Length && sb.Length < limit; i++)
        {
            char ch = s[i];
            if (AcceptsAt(sb.Length, ch)) sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Whether <paramref name="ch"/> may go at <paramref name="index"/> (typing appends at the end).</summary>
    bool AcceptsAt(int index, char ch)
    {
        if (char.IsControl(ch)) return false;
        if (_contentType == ContentType.IntegerNumber)
            return char.IsAsciiDigit(ch) || (ch == '-' && index == 0);
        return true;
    }

    void UpdateLabel()
    {
        if (textComponent is not null && !textComponent.isDestroyed)
        {
            textComponent.supportRichText = false; // typed '<' stays a character
            textComponent.text = _text;
            textComponent.showCaret = _focused;
        }
        if (placeholder is not null && !placeholder.isDestroyed) placeholder.enabled = _text.Length == 0;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) ActivateInputField();
    }

    /// <summary>Focuses the field (it becomes the event system's selection).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        var es = EventSystem.current;
        if (es != null) es.SetSelectedGameObject(gameObject);
        else OnSelected();
    }

    public void DeactivateInputField()
    {
        var es = EventSystem.current;
        if (es != null && ReferenceEquals(es.currentSelectedGameObject, _gameObject)) es.SetSelectedGameObject(null);
        else OnDeselected();
    }

    internal override void OnSelected()
    {
        if (_focused) return;
        _focused = true;
        UpdateLabel();
    }

    internal override void OnDeselected()
    {
        if (!_focused) return;
        _focused = false;
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    /// <summary>Applies this frame's typing; the event system calls it for the focused field.</summary>
    internal void ProcessKeyboard(InputSystem input)
    {
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var typed = input.typedText;
        if (typed.Length > 0)
        {
            string next = _text;
            bool end = false;
            for (int i = 0; i < typed.Length; i++)
            {
                char ch = typed[i];
                if (ch == '\b') { if (next.Length > 0) next = next[..^1]; continue; }
                if (ch == '\n' || ch == '\r') { end = true; break; }
                if (_characterLimit > 0 && next.Length >= _characterLimit) continue;
                if (AcceptsAt(next.Length, ch)) next += ch;
            }
            SetText(next, true);
            if (end) { DeactivateInputField(); return; }
        }
        if (input.GetKeyDown(KeyCode.Backspace) && _text.Length > 0) SetText(_text[..^1], true);
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Escape)) DeactivateInputField();
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        UpdateLabel();
    }

    internal override void EngineDisable()
    {
        if (_focused) DeactivateInputField();
        base.EngineDisable();
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        onValueChanged = new UIEvent<string>();
        onEndEdit = new UIEvent<string>();
        _focused = false;
    }
}
