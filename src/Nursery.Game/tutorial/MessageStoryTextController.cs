namespace Nursery.Game.Tutorial;

/// <summary>
/// Types its label's text out letter by letter: nothing for the first half second on screen (from the
/// very first frame drawn), then one more character each frame until the text is complete. The counter
/// is never reset.
/// <para>The shown prefixes are cut once at start, so typing makes no garbage per frame.</para>
/// </summary>
public class MessageStoryTextController : MonoBehaviour
{
    public const float StartDelay = 0.5f;

    public Text? label;
    /// <summary>The full text, taken from the label when the typer is first enabled.</summary>
    public string text = "";
    /// <summary>The part shown so far.</summary>
    public string currentText = "";
    /// <summary>The next character to show.</summary>
    public int index;
    public float delayCounter;

    string[] _prefixes = Array.Empty<string>();
    bool _taken;

    // A panel switched on during a frame is drawn at that frame's end, a frame before Start runs: the
    // label must already show only what has been typed by then, or the whole text flashes up once.
    protected override void OnEnable()
    {
        TakeText();
        if (label != null) label.text = currentText;
    }

    protected override void Start()
    {
        TakeText();
        if (label != null) label.text = currentText;
    }

    /// <summary>Takes the full text from the label, once, before the label is emptied.</summary>
    void TakeText()
    {
        if (_taken) return;
        _taken = true;
        label ??= GetComponent<Text>();
        Prepare(label != null ? label.text : "");
        currentText = "";
    }

    /// <summary>
    /// Cuts the shown prefixes of <paramref name="fullText"/>. The scene calls it when it builds the
    /// panel, so a panel popping up later makes no garbage either; Start only cuts again for a new text.
    /// </summary>
    public void Prepare(string fullText)
    {
        if (_prefixes.Length == fullText.Length && string.Equals(text, fullText, StringComparison.Ordinal)) return;
        text = fullText;
        _prefixes = new string[text.Length];
        for (int i = 0; i < text.Length; i++) _prefixes[i] = text.Substring(0, i + 1);
    }

    protected override void Update()
    {
        if (index >= text.Length) return;
        delayCounter += Time.deltaTime;
        if (delayCounter < StartDelay) return;
        // A character outside the basic plane comes as a pair and is shown whole.
        if (char.IsHighSurrogate(text[index]) && index + 1 < text.Length) index++;
        currentText = _prefixes[index];
        if (label != null) label.text = currentText;
        index++;
    }
}
