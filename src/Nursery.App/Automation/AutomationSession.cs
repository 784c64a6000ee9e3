/*
 * Drives a running game from text commands and reports back in JSON. Execute splits a line into
 * the shared `_tok`, Dispatch picks the handler, and the handler reads its arguments from `_tok`,
 * finds objects and members, and builds its answer in the shared `_buffer` and `_w` between
 * BeginOk and End, or through Fail. Argument helpers such as ArgCount, TryFloat and RestPath send
 * the failure answer themselves, so a handler returns at once when they give false. In window mode
 * `step` and `screenshot` return without an answer; Poll or the screenshot callback sends it
 * later. The caller must hold the next line back while Busy is true, or answers would mix.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Nursery.App.Hosting;
using Nursery.Engine;
using Nursery.Game.Platform;

namespace Nursery.App.Automation;

/// <summary>Receives one protocol answer: a JSON object in UTF-8, without the line break.</summary>
public delegate void AnswerSink(ReadOnlySpan<byte> utf8Json);

/// <summary>
/// The line protocol of AUTOMATION.md over one runtime. Every command gets exactly one JSON answer,
/// in order; a bad command answers ok:false and the session goes on. Runs on the game thread.
/// <para>Headless, <c>step N</c> runs N frames of <see cref="Dt"/> at once. In window mode the window
/// drives the frames: the host calls <see cref="Poll"/> before each frame, and <c>step</c> or
/// <c>screenshot</c> keep the session <see cref="Busy"/> until the frames they wait for are done.</para>
/// </summary>
public sealed class AutomationSession
{
    readonly GameRuntime _rt;
    readonly AnswerSink _sink;
    /// <summary>
    /// Reused for every answer, so the span given to the sink is overwritten by the next one: a
    /// sink that keeps the bytes must copy them.
    /// </summary>
    readonly ArrayBufferWriter<byte> _buffer = new(1024);
    readonly Utf8JsonWriter _w;
    readonly CommandTokens _tok = new();
    /// <summary>
    /// Filled together with `_steps` by MemberChains.Walk. Set reads both right after its walk and
    /// pairs them by index: `_steps[i]` is written on `_owners[i]`.
    /// </summary>
    readonly List<object?> _owners = new();
    readonly List<MemberStep> _steps = new();
    /// <summary>
    /// Scratch list shared by Which and Tagged, which clear it first so that no query sees the
    /// roots of an earlier one.
    /// </summary>
    readonly List<GameObject> _roots = new();
    /// <summary>
    /// The runtime counts allocations per thread, so this start value and the later reading in
    /// Stats must come from the same thread for their difference to mean anything.
    /// </summary>
    readonly long _allocatedAtStart;

    /// <summary>
    /// Frame count at which a waiting window-mode step is finished, or -1 when no step waits. Busy
    /// tests the sign, so zero is a valid target.
    /// </summary>
    int _stepTarget = -1;
    bool _touchHeld;
    // after a scripted release the pointer stays where the script left it for the frame that sees the
    // release, so the real mouse in a window cannot move the click off its button
    bool _releasePending;
    /// <summary>
    /// Already multiplied by the screen size of the moment the command ran; Poll uses it again as
    /// it stands.
    /// </summary>
    Vector2 _touchPos;
    /// <summary>
    /// Keys pressed by `key down` and not yet let go. A key is in here at most once, because Key
    /// removes it before adding it, so a single `key up` is enough.
    /// </summary>
    readonly List<KeyCode> _heldKeys = new();
    bool _screenshotPending;

    /// <summary>Headless frame time of <c>step</c>.</summary>
    public float Dt { get; init; } = 1f / 60f;
    /// <summary>Window mode: frames come from the window, <c>step</c> waits for them.</summary>
    public bool WindowMode { get; init; }
    /// <summary>Where <c>screenshot</c> goes in window mode; when null the runtime's services are asked.</summary>
    public IScreenshotSource? Screenshots { get; set; }
    /// <summary>Programmatic UI click: true when the object held an active, interactable button or toggle.</summary>
    public Func<GameObject, bool>? UiClick { get; set; }
    /// <summary>
    /// Gets each command that changed the game other than through its input (click, set, call, warp,
    /// load, prefs set), once it succeeded: a recording keeps them, so a replay can repeat them.
    /// </summary>
    public Action<string>? StateCommand { get; set; }
    /// <summary>
    /// Cleared by Execute before the dispatch and set by BeginOk. A refused command returns
    /// normally after Fail, so this flag is how Execute tells it from one that worked.
    /// </summary>
    bool _answeredOk;

    /// <summary>A command (or a step, window mode) is still waiting for frames.</summary>
    public bool Busy => _stepTarget >= 0 || _screenshotPending;
    /// <summary><c>quit</c> was received, or the game asked to end during a step.</summary>
    public bool Ended { get; private set; }

    /// <param name="allocatedAtStart">Thread allocation count the <c>stats</c> figure starts from (default: now).</param>
    public AutomationSession(GameRuntime runtime, AnswerSink sink, long? allocatedAtStart = null)
    {
        _rt = runtime;
        _sink = sink;
        // The relaxed encoder leaves characters such as `<`, `&` and accented letters readable,
        // but still escapes line breaks, so an answer stays on one line. With validation on, the
        // writer throws when a handler writes malformed JSON, such as a value without a name
        // inside an object.
        _w = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = false });
        _allocatedAtStart = allocatedAtStart ?? GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Makes the classes of <paramref name="assembly"/> known to TYPE arguments, after the game's, the engine's and the host's.</summary>
    public static void AddTypeSource(System.Reflection.Assembly assembly) => TypeFinder.AddAssembly(assembly);

    /// <summary>Runs one command line. Blank lines are skipped without an answer.</summary>
    public void Execute(string line)
    {
        line = line.Trim();
        if (line.Length == 0) return;
        _rt.MakeCurrent();
        _tok.Split(line);
        string cmd = _tok.Word(0, Commands);
        try
        {
            _answeredOk = false;
            Dispatch(cmd);
            // Runs after the handler, so refused or throwing commands are not passed on.
            // ChangesState looks at `_tok`, which still holds this line.
            if (_answeredOk && StateCommand != null && ChangesState(cmd)) StateCommand(line);
        }
        catch (Exception e)
        {
            // Whatever a game member throws, the session goes on.
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            // Reflection wraps what a called member throws in a TargetInvocationException; `inner`
            // is the member's own exception. The log gets its full text with the stack trace, the
            // answer only the type and message.
            _rt.Log(LogLevel.Error, $"automation: '{line}' failed: {inner}");
            // The exception may come while an answer is half written. Fail starts the buffer and
            // the writer afresh, so the unfinished text is dropped and the driver receives just
            // the failure.
            Fail($"{cmd}: {inner.GetType().Name}: {AppCommandLine.OneLine(inner.Message)}");
        }
    }

    /// <summary>Window mode, before each frame and after the host has copied the real mouse and keyboard:
    /// finishes a step whose frames have run, and holds the protocol's touch and keys over the real input.</summary>
    public void Poll()
    {
        if (_touchHeld)
        {
            _rt.Input.SetMousePosition(_touchPos);
            _rt.Input.SetMouseButton(0, true);
        }
        else if (_releasePending)
        {
            // Good for one frame: with the flag cleared, the real mouse position the host copies
            // counts again from the following frame on.
            _releasePending = false;
            _rt.Input.SetMousePosition(_touchPos);
            _rt.Input.SetMouseButton(0, false);
        }
        // Pressed again before every frame, because the host has just copied the real keyboard,
        // where these keys may be up.
        for (int i = 0; i < _heldKeys.Count; i++) _rt.Input.SetKey(_heldKeys[i], true);

        // A `step 3` received at frame 100 sets the target 103. Poll runs before a frame, so when
        // it reads a count of 103 the three frames are complete.
        if (_stepTarget >= 0 && _rt.Clock.frameCount >= _stepTarget)
        {
            // Cleared before the answer goes out, so a sink that looks at Busy already finds the
            // session free for the next command.
            _stepTarget = -1;
            AnswerStep();
        }
    }

    /// <summary>
    /// `touch` and `key` are absent because they act through the input; `prefs get` and `prefs
    /// keys` only read. A new command that changes the game in another way has to be added here, or
    /// recordings will miss it.
    /// </summary>
    bool ChangesState(string cmd) => cmd switch
    {
        "click" or "set" or "call" or "warp" or "load" => true,
        "prefs" => _tok.Count > 1 && (_tok[1] == "set" || _tok[1] == "sets"),
        _ => false,
    };

    // The names Dispatch knows: a session that steps and asks for stats all along (a benchmark's) then
    // makes no string per command.
    static readonly string[] Commands =
    [
        "step", "stats", "time", "which", "whichall", "tagged", "find", "children", "get", "set", "static", "call",
        "warp", "touch", "key", "click", "prefs", "load", "events", "ads", "screenshot", "quit",
    ];

    /// <summary>
    /// A name handled here but absent from Commands still works: Word then returns a copy of the
    /// token, at the cost of one string per command.
    /// </summary>
    void Dispatch(string cmd)
    {
        switch (cmd)
        {
            case "step": Step(); break;
            case "time": Time(); break;
            case "which": Which(all: false); break;
            case "whichall": Which(all: true); break;
            case "tagged": Tagged(); break;
            case "find": Find(); break;
            case "children": Children(); break;
            case "get": Get(); break;
            case "set": Set(); break;
            case "static": Static(); break;
            case "call": Call(); break;
            case "warp": Warp(); break;
            case "touch": Touch(); break;
            case "key": Key(); break;
            case "click": Click(); break;
            case "prefs": Prefs(); break;
            case "load": Load(); break;
            case "events": Events(); break;
            case "ads": Ads(); break;
            case "stats": Stats(); break;
            case "screenshot": Screenshot(); break;
            case "quit": Ended = true; Ok(); break;
            default: Fail($"unknown command '{cmd}'"); break;
        }
    }

    // ---- frames and clock ----

    void Step()
    {
        if (!ArgCount(2, 2, "step N")) return;
        // NumberStyles.None takes digits only, so signs and spaces are refused and `n` is zero or
        // more. A number too large for an int fails here as well.
        if (!int.TryParse(_tok.Span(1), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            Fail($"step: '{_tok[1]}' is not a frame count");
            return;
        }
        if (WindowMode)
        {
            // Zero frames are already done, so the answer goes out now; otherwise it is left to
            // Poll.
            if (n == 0) AnswerStep();
            else _stepTarget = _rt.Clock.frameCount + n;
            return;
        }
        for (int i = 0; i < n; i++)
        {
            _rt.Frame(Dt);
            // Application.Quit ends the process as a quit would; the step still answers.
            if (_rt.QuitRequested) { Ended = true; break; }
        }
        AnswerStep();
    }

    /// <summary>
    /// Reports the clock's own count instead of N, so after a headless step that stopped early on a
    /// quit the driver can tell from `frame` how far it got.
    /// </summary>
    void AnswerStep()
    {
        var w = BeginOk();
        w.WriteNumber("frame", _rt.Clock.frameCount);
        w.WritePropertyName("time");
        JsonValues.WriteFloat(w, _rt.Clock.time);
        End();
    }

    void Time()
    {
        var c = _rt.Clock;
        var w = BeginOk();
        w.WriteNumber("frame", c.frameCount);
        w.WritePropertyName("time"); JsonValues.WriteFloat(w, c.time);
        w.WritePropertyName("unscaledTime"); JsonValues.WriteFloat(w, c.unscaledTime);
        w.WritePropertyName("timeScale"); JsonValues.WriteFloat(w, c.timeScale);
        w.WriteNumber("scene", _rt.Scenes.activeScene.buildIndex);
        End();
    }

    // ---- scene queries ----

    void Which(bool all)
    {
        if (!ArgCount(2, 2, all ? "whichall TYPE" : "which TYPE")) return;
        var type = TypeFinder.Find(_tok[1]);
        if (type == null) { Fail($"unknown type {_tok[1]}"); return; }
        // Interfaces pass, because a component can implement one and IsInstanceOfType matches it.
        if (!typeof(Component).IsAssignableFrom(type) && !type.IsInterface) { Fail($"{_tok[1]} is not a component class"); return; }
        _roots.Clear();
        _rt.Scenes.GetAllRoots(_roots);
        var w = BeginOk();
        if (all)
        {
            w.WriteStartArray("paths");
            for (int i = 0; i < _roots.Count; i++) WriteCarriers(w, _roots[i], type);
            w.WriteEndArray();
        }
        else
        {
            GameObject? found = null;
            // Stops at the first root with a hit. When nothing matches, the answer is still
            // ok:true, with `path` null: a missing carrier is a result, not an error.
            for (int i = 0; i < _roots.Count && found == null; i++) found = FirstActiveCarrier(_roots[i], type);
            w.WritePropertyName("path");
            if (found != null) w.WriteStringValue(found.transform.GetPath());
            else w.WriteNullValue();
        }
        End();
    }

    /// <summary>
    /// With `enabledOnly`, a disabled Behaviour is passed over but does not end the search, so a
    /// second, enabled one of the same type still counts. Components that are not Behaviours have
    /// no enabled flag to test and match in both modes.
    /// </summary>
    static bool Carries(GameObject go, Type type, bool enabledOnly)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c == null || !type.IsInstanceOfType(c)) continue;
            if (enabledOnly && c is Behaviour b && !b.enabled) continue;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Depth first, an object before its children. An inactive object ends its branch at once,
    /// which loses nothing, since no descendant can be active in the hierarchy below it.
    /// </summary>
    static GameObject? FirstActiveCarrier(GameObject go, Type type)
    {
        if (!go.activeInHierarchy) return null;
        if (Carries(go, type, enabledOnly: true)) return go;
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FirstActiveCarrier(ch[i].gameObject, type);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Unlike FirstActiveCarrier, goes through inactive objects and accepts disabled components. An
    /// object is listed once, however many matching components it has.
    /// </summary>
    static void WriteCarriers(Utf8JsonWriter w, GameObject go, Type type)
    {
        if (Carries(go, type, enabledOnly: false)) w.WriteStringValue(go.transform.GetPath());
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) WriteCarriers(w, ch[i].gameObject, type);
    }

    void Tagged()
    {
        if (!ArgCount(2, 2, "tagged TAG")) return;
        var tag = _tok[1];
        _roots.Clear();
        _rt.Scenes.GetAllRoots(_roots);
        var w = BeginOk();
        w.WriteStartArray("paths");
        for (int i = 0; i < _roots.Count; i++) WriteTagged(w, _roots[i], tag);
        w.WriteEndArray();
        End();
    }

    /// <summary>
    /// Skips an inactive object with its whole branch, so `tagged` leaves out hidden objects as
    /// `which` does, while `whichall` lists them.
    /// </summary>
    static void WriteTagged(Utf8JsonWriter w, GameObject go, string tag)
    {
        if (!go.activeInHierarchy) return;
        if (go.CompareTag(tag)) w.WriteStringValue(go.transform.GetPath());
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) WriteTagged(w, ch[i].gameObject, tag);
    }

    void Find()
    {
        if (!RestPath("find PATH", out var go)) return;
        var t = go.transform;
        var w = BeginOk();
        w.WriteBoolean("active", go.activeSelf);
        w.WriteBoolean("activeInHierarchy", go.activeInHierarchy);
        w.WritePropertyName("position"); JsonValues.WriteVector3(w, t.position);
        w.WritePropertyName("localPosition"); JsonValues.WriteVector3(w, t.localPosition);
        // Bare class names without namespace, in the object's own component order; a class carried
        // twice appears twice.
        w.WriteStartArray("components");
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] != null) w.WriteStringValue(comps[i].GetType().Name);
        w.WriteEndArray();
        End();
    }

    /// <summary>
    /// Lists direct children only, inactive ones included. Equal names are repeated, so the length
    /// of the list is the child count.
    /// </summary>
    void Children()
    {
        if (!RestPath("children PATH", out var go)) return;
        var w = BeginOk();
        w.WriteStartArray("names");
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) w.WriteStringValue(ch[i].gameObject.name);
        w.WriteEndArray();
        End();
    }

    // ---- members ----

    void Get()
    {
        // TYPE.MEMBER is the last word, so the path is everything before it.
        if (_tok.Count < 3) { Fail("usage: get PATH TYPE.MEMBER"); return; }
        // For `get Main Hall Door.open` there are four tokens: the path is tokens 1 and 2, "Main
        // Hall", and the member is token 3.
        var path = PathText(1, _tok.Count - 1);
        var go = ScenePath.Find(_rt.Scenes, path);
        if (go == null) { Fail($"no object at {path}"); return; }
        int at = _tok.Count - 1;
        if (!ResolveTarget(go, _tok[at], out var target, out var type, out var members)) return;
        if (!MemberChains.Walk(target, type, members, false, _owners, _steps, out var value, out var error)) { Fail(error); return; }
        AnswerValue(value);
    }

    /// <summary>
    /// The walk gets no object and has its static flag set, so the chain starts at the type itself.
    /// A bare type name is refused because it leaves no member to read.
    /// </summary>
    void Static()
    {
        if (!ArgCount(2, 2, "static TYPE.MEMBER")) return;
        if (!TypeFinder.TrySplit(_tok[1], out var type, out var members, out var error)) { Fail(error); return; }
        if (members.Length == 0) { Fail("usage: static TYPE.MEMBER"); return; }
        if (!MemberChains.Walk(null, type, members, true, _owners, _steps, out var value, out error)) { Fail(error); return; }
        AnswerValue(value);
    }

    void Set()
    {
        if (!PathThenMember("set PATH TYPE.MEMBER JSON", 2, out var go, out int at)) return;
        if (_tok.Count < at + 2) { Fail("usage: set PATH TYPE.MEMBER JSON"); return; }
        if (!ResolveTarget(go, _tok[at], out var target, out var type, out var members)) return;
        if (members.Length == 0) { Fail("set: name a member after the type"); return; }
        // Done for `_owners` and `_steps`, which the write below needs; the value read is thrown
        // away. The check for an empty `members` comes first because `_steps[^1]` needs at least
        // one entry.
        if (!MemberChains.Walk(target, type, members, false, _owners, _steps, out _, out var error)) { Fail(error); return; }
        var last = _steps[^1];
        if (!last.CanWrite) { Fail($"{last.Name} is read-only"); return; }
        // Takes the rest of the line, not one token, so bare text may hold spaces: `set Sign
        // Label.text Hello big world` gives "Hello big world".
        string raw = _tok.RestFrom(at + 1);
        if (!ParseValue(raw, last.Type, out var value, out error)) { Fail($"set {last.Name}: {error}"); return; }

        // Write the value, then carry copies of structs back up the chain (position.X and the like).
        for (int i = _steps.Count - 1; i >= 0; i--)
        {
            // Setting `Transform.position.X` takes two passes. With i = 1, X is written into the
            // boxed vector in `_owners[1]`; that is a value type, so the changed box becomes the
            // value for i = 0, which writes it to `position` on the component.
            var step = _steps[i];
            // Tested at each level: a struct that comes from a property without a setter cannot be
            // put back. In that case only the boxed copy was changed, and the command fails.
            if (!step.CanWrite) { Fail($"{step.Name} is read-only"); return; }
            step.Set(_owners[i], value);
            var owner = _owners[i];
            // An owner that is a class instance was changed in place, so nothing above it has to
            // be written again.
            if (i == 0 || owner == null || !owner.GetType().IsValueType) break;
            value = owner;
        }
        Ok();
    }

    /// <summary>
    /// Hands errors back through `error` for the caller to report. JSON is tried first, so `12` for
    /// a string member arrives as a JSON number; only text that does not parse takes the bare-word
    /// route.
    /// </summary>
    bool ParseValue(string raw, Type target, out object? value, out string error)
    {
        value = null;
        JsonDocument? doc = null;
        try { doc = JsonDocument.Parse(raw); }
        catch (JsonException) { }
        if (doc == null)
        {
            // A bare word is accepted where only text makes sense.
            var t = Nullable.GetUnderlyingType(target) ?? target;
            if (t == typeof(string)) { value = raw; error = ""; return true; }
            // The word is made into a JSON string first, so `Red` and `"Red"` go through the same
            // enum conversion.
            if (t.IsEnum) return JsonValues.TryConvert(JsonDocument.Parse(JsonSerializer.Serialize(raw)).RootElement, t, _rt.Scenes, out value, out error);
            error = $"'{raw}' is not JSON";
            return false;
        }
        // The conversion has to finish inside the `using`, because a JsonElement reads from its
        // document and fails once that is disposed.
        using (doc) return JsonValues.TryConvert(doc.RootElement, target, _rt.Scenes, out value, out error);
    }

    void Call()
    {
        if (!PathThenMember("call PATH TYPE.METHOD [JSON ...]", 1, out var go, out int at)) return;
        if (!ResolveTarget(go, _tok[at], out var target, out var type, out var members)) return;
        if (members.Length == 0) { Fail("call: name a method after the type"); return; }
        // The last name is the method, the names before it lead to its owner. `Door.Open` leaves
        // an empty chain and calls the component; `Door.hinge.Reset` walks to `hinge` and calls
        // Reset on that.
        string methodName = members[^1];
        var chain = members[..^1];
        if (!MemberChains.Walk(target, type, chain, false, _owners, _steps, out var owner, out var error)) { Fail(error); return; }
        if (owner == null) { Fail($"{string.Join('.', chain)} is null"); return; }

        // Each argument is one token. In `call Gate Door.Open "a b" [1, 2]` the member is token 2
        // of five, so `argc` is 5 - 2 - 1 = 2. Bare words are refused below, so text has to be
        // quoted.
        int argc = _tok.Count - at - 1;
        var args = new JsonDocument[argc];
        try
        {
            for (int i = 0; i < argc; i++)
            {
                try { args[i] = JsonDocument.Parse(_tok[at + 1 + i]); }
                catch (JsonException) { Fail($"call: argument {i + 1} '{_tok[at + 1 + i]}' is not JSON"); return; }
            }
            // Searches the owner's runtime type, not the type named in the command, so public
            // methods of a derived class are found too.
            if (!PickOverload(owner.GetType(), methodName, args, out var method, out var values, out error)) { Fail(error); return; }
            object? result = method.Invoke(method.IsStatic ? null : owner, values);
            // A void method answers a null value, the same as a method that returned null.
            AnswerValue(method.ReturnType == typeof(void) ? null : result);
        }
        finally
        {
            // When an argument does not parse, its slot and those after it are still null, hence
            // the `?.`.
            foreach (var d in args) d?.Dispose();
        }
    }

    /// <summary>
    /// Scores each public method of the given name against the JSON arguments and keeps the best
    /// one whose arguments really convert. The values come back in parameter order with defaults
    /// filled in, ready for Invoke. Like ParseValue it returns its error instead of answering.
    /// </summary>
    bool PickOverload(Type type, string name, JsonDocument[] args, out MethodInfo method, out object?[] values, out string error)
    {
        method = null!;
        values = [];
        int bestScore = int.MinValue;
        bool anyByName = false, found = false;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            // A method with open type parameters cannot be invoked without choosing them, so it is
            // no candidate.
            if (m.Name != name || m.ContainsGenericParameters) continue;
            anyByName = true;
            var ps = m.GetParameters();
            if (ps.Length < args.Length) continue;
            bool fits = true;
            int score = 0;
            for (int i = 0; i < ps.Length && fits; i++)
            {
                if (i >= args.Length) { fits = ps[i].IsOptional; continue; }
                // A fit of 0 rules the overload out. `ref` and `out` parameters get 0 outright, so
                // a method cannot be called with an argument in such a place.
                int f = ps[i].ParameterType.IsByRef ? 0 : JsonValues.Fit(args[i].RootElement, ps[i].ParameterType);
                if (f == 0) fits = false;
                score += f;
            }
            if (!fits) continue;
            // Prefer the closest fit, then the overload that needs no defaults.
            score = score * 16 - (ps.Length - args.Length);
            // For one argument of fit 3, `Open(a)` scores 3 * 16 = 48 and `Open(a, b = 0)` 47,
            // while a fit of 2 reaches 32 at most. Defaults thus decide only between equal fits,
            // as long as fewer than 16 are filled in. On equal scores the method met first stays.
            if (found && score <= bestScore) continue;
            var vals = new object?[ps.Length];
            bool converted = true;
            for (int i = 0; i < ps.Length; i++)
            {
                // Parameters past the given arguments take their declared default; the loop above
                // let only optional ones through.
                if (i >= args.Length) { vals[i] = ps[i].DefaultValue is DBNull ? null : ps[i].DefaultValue; continue; }
                if (!JsonValues.TryConvert(args[i].RootElement, ps[i].ParameterType, _rt.Scenes, out vals[i], out _)) { converted = false; break; }
            }
            // The best score is raised only after all arguments have converted, so an overload
            // that scores well but cannot convert does not displace a weaker one that works.
            if (!converted) continue;
            bestScore = score;
            found = true;
            method = m;
            values = vals;
        }
        if (found) { error = ""; return true; }
        // Tells a wrong argument list from a wrong name, and for the former lists what was passed.
        error = anyByName
            ? $"no overload of {type.Name}.{name} takes ({DescribeArgs(args)})"
            : $"{type.Name} has no public method {name}";
        return false;
    }

    static string DescribeArgs(JsonDocument[] args)
    {
        var parts = new string[args.Length];
        for (int i = 0; i < args.Length; i++) parts[i] = JsonValues.Describe(args[i].RootElement);
        return string.Join(", ", parts);
    }

    /// <summary>"TYPE.MEMBER..." on an object: the first component of that class (or the object itself for
    /// GameObject), plus the member chain.</summary>
    bool ResolveTarget(GameObject go, string typeAndMember, out object target, out Type type, out string[] members)
    {
        target = null!;
        if (!TypeFinder.TrySplit(typeAndMember, out type, out members, out var error)) { Fail(error); return false; }
        // GameObject is not a Component, so it has to be handled before the component check, which
        // would refuse it.
        if (type == typeof(GameObject)) { target = go; return true; }
        if (!typeof(Component).IsAssignableFrom(type) && !type.IsInterface) { Fail($"{type.Name} is not a component class"); return false; }
        var c = go.GetComponent(type);
        if (c == null) { Fail($"{go.transform.GetPath()} has no {type.Name}"); return false; }
        target = c;
        return true;
    }

    void AnswerValue(object? value)
    {
        var w = BeginOk();
        w.WritePropertyName("value");
        JsonValues.Write(w, value);
        End();
    }

    // ---- transforms and input ----

    void Warp()
    {
        if (_tok.Count < 5) { Fail("usage: warp PATH X Y Z"); return; }
        // Counted from the end, since the path may hold spaces: `warp Main Camera 1 2 3` has six
        // tokens, so the numbers are tokens 3 to 5 and the path is tokens 1 and 2. All three must
        // parse before anything moves.
        if (!TryFloat(_tok.Count - 3, out float x) || !TryFloat(_tok.Count - 2, out float y) || !TryFloat(_tok.Count - 1, out float z)) return;
        var path = PathText(1, _tok.Count - 3);
        var go = ScenePath.Find(_rt.Scenes, path);
        if (go == null) { Fail($"no object at {path}"); return; }
        go.transform.position = new Vector3(x, y, z);
        Ok();
    }

    void Touch()
    {
        if (_tok.Count < 2) { Fail("usage: touch down|move VX VY, touch up"); return; }
        var input = _rt.Input;
        string phase = _tok[1];
        if (phase == "up")
        {
            if (_tok.Count == 4)
            {
                // Both numbers are read before the input is touched, so a malformed `up` leaves
                // the touch held.
                if (!TryFloat(2, out float ux) || !TryFloat(3, out float uy)) return;
                _touchPos = new Vector2(ux * input.screenWidth, uy * input.screenHeight);
                input.SetMousePosition(_touchPos);
            }
            else if (_tok.Count != 2) { Fail("usage: touch up [VX VY]"); return; }
            input.SetMouseButton(0, false);
            // Only a touch the script was holding leaves a release for Poll to repeat. An `up`
            // without a `down` sets the button once and does not hold the pointer against the real
            // mouse.
            _releasePending = _touchHeld;
            _touchHeld = false;
            Ok();
            return;
        }
        if (phase != "down" && phase != "move") { Fail($"touch: unknown phase '{phase}' (down, move, up)"); return; }
        if (_tok.Count != 4) { Fail($"usage: touch {phase} VX VY"); return; }
        if (!TryFloat(2, out float vx) || !TryFloat(3, out float vy)) return;
        // VX and VY are fractions of the screen: 0.5 0.25 on 800 by 600 gives (400, 150).
        _touchPos = new Vector2(vx * input.screenWidth, vy * input.screenHeight);
        input.SetMousePosition(_touchPos);
        // `move` sets the position but does not start a hold. Without an earlier `down`, Poll will
        // not repeat it, and in a window the real mouse may replace it before the next frame.
        if (phase == "down")
        {
            input.SetMouseButton(0, true);
            _touchHeld = true;
        }
        Ok();
    }

    void Key()
    {
        if (_tok.Count != 3 || (_tok[1] != "down" && _tok[1] != "up")) { Fail("usage: key down|up NAME"); return; }
        var name = _tok[2];
        // Aliases are tried first and so win over enum names. The int test is needed because
        // Enum.TryParse also accepts numbers: `27` would otherwise pass as a key without any check
        // that such a member exists.
        if (!KeyAliases.TryGetValue(name, out var key)
            && (int.TryParse(name, out _) || !Enum.TryParse(name, ignoreCase: true, out key) || key == KeyCode.None))
        {
            Fail($"unknown key '{name}'");
            return;
        }
        bool down = _tok[1] == "down";
        // Applied at once as well as kept in `_heldKeys`, because a headless step runs its frames
        // without calling Poll.
        _rt.Input.SetKey(key, down);
        _heldKeys.Remove(key);
        if (down) _heldKeys.Add(key);
        Ok();
    }

    static readonly Dictionary<string, KeyCode> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Back"] = KeyCode.Escape, ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow,
        ["Left"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow, ["Enter"] = KeyCode.Return,
    };

    void Click()
    {
        if (!RestPath("click PATH", out var go)) return;
        var click = UiClick ?? DefaultUiClick;
        if (!click(go)) { Fail($"no clickable UI at {go.transform.GetPath()}"); return; }
        Ok();
    }

    // The event system's own code click: needs no event system object in the scene.
    static readonly Func<GameObject, bool> DefaultUiClick = EventSystem.ExecuteClickOn;

    // ---- preferences, scenes, recorders ----

    void Prefs()
    {
        var prefs = _rt.Prefs;
        // A missing action becomes an empty one and ends in the default case, whose message lists
        // the valid actions.
        string sub = _tok.Count > 1 ? _tok[1] : "";
        switch (sub)
        {
            case "get":
            {
                if (_tok.Count != 3) { Fail("usage: prefs get KEY"); return; }
                AnswerValue(prefs.GetRaw(_tok[2]));
                return;
            }
            case "set":
            {
                if (_tok.Count != 4) { Fail("usage: prefs set KEY INT"); return; }
                if (!int.TryParse(_tok[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                {
                    Fail($"prefs set: '{_tok[3]}' is not an integer");
                    return;
                }
                prefs.SetInt(_tok[2], v);
                Committed(prefs);
                return;
            }
            case "sets":
            {
                if (_tok.Count < 3) { Fail("usage: prefs sets KEY TEXT"); return; }
                // The text runs to the end of the line as written, inner spaces and quotes
                // included: `prefs sets title "a b"` stores the quotes too.
                prefs.SetString(_tok[2], _tok.RestFrom(3));
                Committed(prefs);
                return;
            }
            case "keys":
            {
                var keys = prefs.Keys();
                var w = BeginOk();
                w.WriteStartArray("keys");
                for (int i = 0; i < keys.Count; i++) w.WriteStringValue(keys[i]);
                w.WriteEndArray();
                End();
                return;
            }
            default:
                Fail($"prefs: unknown action '{sub}' (get, set, sets, keys)");
                return;
        }
    }

    // An acknowledged write is on disk: a driver may kill the process the moment it reads the answer.
    void Committed(IPreferenceStore prefs)
    {
        // A failed save answers ok:false and never reaches BeginOk, so StateCommand does not get
        // the line either.
        try { prefs.Flush(); }
        catch (IOException e) { Fail("prefs: not saved: " + AppCommandLine.OneLine(e.Message)); return; }
        Ok();
    }

    void Load()
    {
        if (!ArgCount(2, 2, "load INDEX")) return;
        if (!int.TryParse(_tok[1], NumberStyles.None, CultureInfo.InvariantCulture, out int index)) { Fail($"load: '{_tok[1]}' is not a build index"); return; }
        // Tested before loading, so an unknown index gets a plain refusal and LoadScene is not
        // called.
        if (!_rt.Scenes.HasScene(index)) { Fail($"no scene with build index {index}"); return; }
        _rt.Scenes.LoadScene(index);
        Ok();
    }

    void Events()
    {
        if (!ArgCount(1, 1, "events")) return;
        // Comes after the argument check, so a mistyped line does not take entries out of the
        // recorder.
        var list = PlatformRecorder.Current.DrainEvents();
        var w = BeginOk();
        w.WriteStartArray("events");
        foreach (var e in list)
        {
            w.WriteStartObject();
            w.WriteString("name", e.Name);
            w.WriteStartObject("attrs");
            foreach (var (k, v) in e.Attrs) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        End();
    }

    void Ads()
    {
        if (!ArgCount(1, 1, "ads")) return;
        var list = PlatformRecorder.Current.DrainAds();
        var w = BeginOk();
        w.WriteStartArray("ads");
        foreach (var a in list)
        {
            w.WriteStartObject();
            w.WriteString("kind", a.Kind);
            w.WriteString("placement", a.Placement);
            w.WriteString("action", a.Action);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        End();
    }

    void Stats()
    {
        if (!ArgCount(1, 1, "stats")) return;
        // Taken before the answer is begun, so writing this answer does not count in its own
        // figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        var w = BeginOk();
        w.WriteNumber("frames", _rt.Clock.frameCount);
        w.WriteNumber("allocatedBytes", allocated);
        // Collection counts cover the whole process since it started, unlike `allocatedBytes`,
        // which is for one thread and from the start value. A gen2 collection also raises the gen0
        // and gen1 counts.
        w.WriteNumber("gen0", GC.CollectionCount(0));
        w.WriteNumber("gen1", GC.CollectionCount(1));
        w.WriteNumber("gen2", GC.CollectionCount(2));
        w.WritePropertyName("updateMs");
        JsonValues.WriteDouble(w, _rt.MeanUpdateMs);
        End();
    }

    void Screenshot()
    {
        if (_tok.Count < 2) { Fail("usage: screenshot FILE"); return; }
        var source = Screenshots ?? _rt.Services.Get<IScreenshotSource>();
        if (!WindowMode || source == null) { Fail("screenshot needs window mode"); return; }
        string path;
        // Takes the rest of the line, so a file name may hold spaces; a relative name is resolved
        // against the current directory.
        try { path = Path.GetFullPath(_tok.RestFrom(1)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { Fail($"screenshot: bad file name ({e.Message})"); return; }
        // Set before the request, because the source may call back before RequestScreenshot
        // returns. Set afterwards, the flag would then stay true and the session would be Busy for
        // good.
        _screenshotPending = true;
        source.RequestScreenshot(path, err =>
        {
            // Cleared before the answer, as in Poll. The answer uses the shared writer, so the
            // callback must come on the game thread while no other answer is being built.
            _screenshotPending = false;
            if (err == null) Ok();
            else Fail($"screenshot: {AppCommandLine.OneLine(err)}");
        });
    }

    // ---- argument helpers ----

    bool ArgCount(int min, int max, string usage)
    {
        // Counts include the command word, so a minimum and maximum of 2 mean exactly one
        // argument.
        if (_tok.Count >= min && _tok.Count <= max) return true;
        Fail("usage: " + usage);
        return false;
    }

    bool TryFloat(int index, out float v)
    {
        // The finite test is needed because parsing accepts `NaN` and `Infinity` and turns an
        // oversized number such as `1e40` into infinity.
        if (float.TryParse(_tok[index], NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v)) return true;
        Fail($"'{_tok[index]}' is not a number");
        return false;
    }

    /// <summary>Path tokens as text: one quoted JSON string, or the words as written.</summary>
    string PathText(int from, int to)
    {
        // A quoted path is always one token, so more than one token means plain words. A token
        // that starts with a quote but is not valid JSON falls through and is used as written.
        if (to - from == 1 && _tok[from].StartsWith('"'))
        {
            try { return JsonSerializer.Deserialize<string>(_tok[from]) ?? ""; }
            catch (JsonException) { }
        }
        return _tok.Range(from, to);
    }

    /// <summary>The rest of the line is the path (names may hold spaces: Main Camera).</summary>
    bool RestPath(string usage, out GameObject go)
    {
        go = null!;
        if (_tok.Count < 2) { Fail("usage: " + usage); return false; }
        var path = PathText(1, _tok.Count);
        var found = ScenePath.Find(_rt.Scenes, path);
        if (found == null) { Fail($"no object at {path}"); return false; }
        go = found;
        return true;
    }

    /// <summary>A path followed by TYPE.MEMBER: the shortest run of words that names an object and is
    /// followed by a word naming a known class.</summary>
    bool PathThenMember(string usage, int trailing, out GameObject go, out int memberAt)
    {
        go = null!;
        memberAt = -1;
        if (_tok.Count < 2 + trailing) { Fail("usage: " + usage); return false; }
        int fallbackAt = -1;
        GameObject? fallback = null;
        // `trailing` is how many tokens must remain from the member on: 2 for `set`, 1 for `call`.
        // For `set Main Hall Door.open true` k runs from 2 to 3: "Main" is tried with `Hall` as
        // the member, then "Main Hall" with `Door.open`, which gives `memberAt` 3.
        for (int k = 2; k <= _tok.Count - trailing; k++)
        {
            var found = ScenePath.Find(_rt.Scenes, PathText(1, k));
            if (found == null) continue;
            // An existing object is not enough: if both "Main" and "Main Hall" exist, the shorter
            // path wins only when the word after it names a class.
            if (TypeFinder.TrySplit(_tok[k], out _, out _, out _))
            {
                go = found;
                memberAt = k;
                return true;
            }
            // Keeps the first hit, hence the shortest path.
            if (fallback == null) { fallback = found; fallbackAt = k; }
        }
        if (fallback != null)
        {
            // The object exists; let the member lookup say what is wrong with the type.
            go = fallback;
            memberAt = fallbackAt;
            return true;
        }
        // Names the longest path that was tried.
        Fail($"no object at {PathText(1, _tok.Count - trailing)}");
        return false;
    }

    // ---- answers ----

    Utf8JsonWriter BeginOk()
    {
        // Handlers finish their checks before calling this, since it also marks the command as
        // succeeded; a later Fail would replace the text but not take back the mark. The buffer
        // reset drops old bytes, the writer reset drops its nesting state, and both are needed
        // after an answer that was cut short.
        _buffer.ResetWrittenCount();
        _w.Reset(_buffer);
        _w.WriteStartObject();
        _w.WriteBoolean("ok", true);
        _answeredOk = true;
        return _w;
    }

    void End()
    {
        _w.WriteEndObject();
        // The writer holds text back until it is flushed; without this the written span would be
        // incomplete.
        _w.Flush();
        _sink(_buffer.WrittenSpan);
    }

    void Ok()
    {
        BeginOk();
        End();
    }

    void Fail(string error)
    {
        _buffer.ResetWrittenCount();
        _w.Reset(_buffer);
        _w.WriteStartObject();
        _w.WriteBoolean("ok", false);
        _w.WriteString("error", AppCommandLine.OneLine(error));
        _w.WriteEndObject();
        _w.Flush();
        _sink(_buffer.WrittenSpan);
    }
}
