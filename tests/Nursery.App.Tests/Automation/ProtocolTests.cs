/*
 * Runs automation commands through a ProtocolHarness and checks the JSON answers, the effects on
 * the game and the moment the session ends. One long script covers the accepted commands in a
 * single session, and a theory feeds in lines that must be refused without harming the session.
 * Further tests cover button clicks, blank lines and a game that quits during a step. The script's
 * answers are compared by Match, a recursive comparer that tolerates extra properties and supports
 * placeholders for values that vary.
 */
using System.Text.Json;

namespace Nursery.App.Tests.Automation;

public sealed class ProtocolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case, including each
    /// row of a theory, starts with a fresh game at frame 0 and a probe whose count is 2. Dispose
    /// then tears that game down.
    /// </summary>
    readonly ProtocolHarness _h = new();
    public void Dispose() => _h.Dispose();

    // Each line runs in order against one session; the answer must hold every expected property.
    // "<number>", "<bool>", "<string>" and "<array>" check the kind only.
    static readonly (string command, string expected)[] Script =
    [
        ("time", """{"ok":true,"frame":0,"time":0,"unscaledTime":0,"timeScale":1,"scene":0}"""),
        ("step 3", """{"ok":true,"frame":3,"time":"<number>"}"""),
        ("step 0", """{"ok":true,"frame":3}"""),

        ("which AutoProbe", """{"ok":true,"path":"Rig/Arm"}"""),
        ("whichall AutoProbe", """{"ok":true,"paths":["Rig/Arm","Rig/Hidden"]}"""),
        ("which Camera", """{"ok":true,"path":null}"""),
        ("tagged Player", """{"ok":true,"paths":["Rig","Top Box"]}"""),
        ("find Rig/Arm", """{"ok":true,"active":true,"activeInHierarchy":true,"position":[0,0,0],"localPosition":[0,0,0],"components":["Transform","AutoProbe"]}"""),
        ("find Rig/Hidden", """{"ok":true,"active":false,"activeInHierarchy":false}"""),
        ("find Top Box", """{"ok":true,"position":[0,1,0]}"""),
        ("children Rig", """{"ok":true,"names":["Arm","Hidden"]}"""),

        ("get Rig/Arm AutoProbe.count", """{"ok":true,"value":2}"""),
        ("get Rig/Arm AutoProbe.speed", """{"ok":true,"value":1.5}"""),
        ("get Rig/Arm AutoProbe.offset", """{"ok":true,"value":[1,2,3]}"""),
        ("get Rig/Arm AutoProbe.offset.Y", """{"ok":true,"value":2}"""),
        ("get Rig/Arm AutoProbe.turn", """{"ok":true,"value":[0,0,0,1]}"""),
        ("get Rig/Arm AutoProbe.tint", """{"ok":true,"value":[1,0.5,0,1]}"""),
        ("get Rig/Arm AutoProbe.mode", """{"ok":true,"value":"Fast"}"""),
        ("get Rig/Arm AutoProbe.numbers", """{"ok":true,"value":[1,2,3]}"""),
        ("get Rig/Arm AutoProbe.numbers.1", """{"ok":true,"value":2}"""),
        ("get Rig/Arm AutoProbe.inner", """{"ok":true,"value":{"id":3,"label":"x"}}"""),
        ("get Rig/Arm AutoProbe.inner.label", """{"ok":true,"value":"x"}"""),
        ("get Rig/Arm AutoProbe.nothing", """{"ok":true,"value":null}"""),
        ("get Rig/Arm AutoProbe.target", """{"ok":true,"value":"Rig/Hidden"}"""),
        ("get Rig/Arm AutoProbe.Level", """{"ok":true,"value":4}"""),
        ("get Rig/Arm GameObject.activeSelf", """{"ok":true,"value":true}"""),
        ("get Top Box Transform.position", """{"ok":true,"value":[0,1,0]}"""),
        ("get \"Top Box\" Transform.position", """{"ok":true,"value":[0,1,0]}"""),

        ("set Rig/Arm AutoProbe.count 5", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.count", """{"ok":true,"value":5}"""),
        ("set Rig/Arm AutoProbe.speed 2.25", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.speed", """{"ok":true,"value":2.25}"""),
        ("set Rig/Arm AutoProbe.mode \"Slow\"", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.mode", """{"ok":true,"value":"Slow"}"""),
        ("set Rig/Arm AutoProbe.mode Fast", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.mode", """{"ok":true,"value":"Fast"}"""),
        ("set Rig/Arm AutoProbe.label \"two words\"", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.label", """{"ok":true,"value":"two words"}"""),
        ("set Rig/Arm AutoProbe.offset [4, 5, 6]", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.offset", """{"ok":true,"value":[4,5,6]}"""),
        ("set Rig/Arm AutoProbe.turn [0,0.70710677,0,0.70710677]", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.turn", """{"ok":true,"value":[0,0.70710677,0,0.70710677]}"""),
        ("set Rig/Arm AutoProbe.tint [0,1,0]", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.tint", """{"ok":true,"value":[0,1,0,1]}"""),
        ("set Rig/Arm AutoProbe.numbers [9]", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.numbers", """{"ok":true,"value":[9]}"""),
        ("set Rig/Arm AutoProbe.target \"Top Box\"", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.target", """{"ok":true,"value":"Top Box"}"""),
        ("set Rig/Arm AutoProbe.target null", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.target", """{"ok":true,"value":null}"""),
        ("set Rig/Arm AutoProbe.Level 6", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.Level", """{"ok":true,"value":6}"""),
        ("set Rig/Arm AutoProbe.inner.id 8", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.inner", """{"ok":true,"value":{"id":8,"label":"x"}}"""),
        // A struct inside a property: the write must reach the transform.
        ("set Rig/Arm Transform.localPosition.X 4", """{"ok":true}"""),
        ("find Rig/Arm", """{"ok":true,"localPosition":[4,0,0]}"""),

        ("static AutoProbe.counter", """{"ok":true,"value":7}"""),
        ("static AutoProbe.defaultMode", """{"ok":true,"value":"Fast"}"""),

        ("call Rig/Arm AutoProbe.Add 3", """{"ok":true,"value":8}"""),
        ("call Rig/Arm AutoProbe.Add 1.5 2", """{"ok":true,"value":3.5}"""),
        ("call Rig/Arm AutoProbe.Greet", """{"ok":true,"value":"hi you"}"""),
        ("call Rig/Arm AutoProbe.Greet \"two words\"", """{"ok":true,"value":"hi two words"}"""),
        ("call Rig/Arm AutoProbe.numbers.Clear", """{"ok":true,"value":null}"""),
        ("get Rig/Arm AutoProbe.numbers", """{"ok":true,"value":[]}"""),

        ("call Rig/Arm AutoProbe.Record \"shown\"", """{"ok":true,"value":null}"""),
        ("events", """{"ok":true,"events":[{"name":"shown","attrs":{"k":"v"}}]}"""),
        ("events", """{"ok":true,"events":[]}"""),
        ("ads", """{"ok":true,"ads":[{"kind":"rewarded","placement":"shown","action":"open"}]}"""),
        ("ads", """{"ok":true,"ads":[]}"""),

        ("warp Rig 1 2 3", """{"ok":true}"""),
        ("find Rig/Arm", """{"ok":true,"position":[5,2,3],"localPosition":[4,0,0]}"""),

        // Input is seen from the next frame on; viewport units map onto the 1080 x 1920 headless screen.
        ("touch down 0.25 0.75", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.held", """{"ok":true,"value":false}"""),
        ("step 1", """{"ok":true,"frame":4}"""),
        ("get Rig/Arm AutoProbe.lastMouse", """{"ok":true,"value":[270,1440]}"""),
        ("get Rig/Arm AutoProbe.held", """{"ok":true,"value":true}"""),
        ("touch move 0.5 0.5", """{"ok":true}"""),
        ("step 1", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.lastMouse", """{"ok":true,"value":[540,960]}"""),
        ("touch up", """{"ok":true}"""),
        ("step 1", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.held", """{"ok":true,"value":false}"""),
        ("key down W", """{"ok":true}"""),
        ("step 1", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.wHeld", """{"ok":true,"value":true}"""),
        ("key up w", """{"ok":true}"""),
        ("step 1", """{"ok":true}"""),
        ("get Rig/Arm AutoProbe.wHeld", """{"ok":true,"value":false}"""),

        ("prefs set Coins 12", """{"ok":true}"""),
        ("prefs sets Name Nurse  Joy", """{"ok":true}"""),
        ("prefs get Coins", """{"ok":true,"value":12}"""),
        ("prefs get Name", """{"ok":true,"value":"Nurse  Joy"}"""),
        ("prefs get Missing", """{"ok":true,"value":null}"""),
        ("prefs keys", """{"ok":true,"keys":["Coins","Name"]}"""),

        ("stats", """{"ok":true,"frames":8,"allocatedBytes":"<number>","gen0":"<number>","gen1":"<number>","gen2":"<number>","updateMs":"<number>"}"""),

        // A load completes at the end of the next frame; objects kept across loads stay reachable.
        ("load 1", """{"ok":true}"""),
        ("time", """{"ok":true,"scene":0}"""),
        ("step 1", """{"ok":true,"frame":9}"""),
        ("time", """{"ok":true,"frame":9,"scene":1}"""),
        ("find Keeper/Inside", """{"ok":true,"active":true}"""),
        ("children Keeper", """{"ok":true,"names":["Inside"]}"""),
        ("find Rig", """{"ok":false,"error":"no object at Rig"}"""),
        ("find Other", """{"ok":true}"""),

        ("quit", """{"ok":true}"""),
    ];

    /// <summary>
    /// The rows of Script depend on those before them, so inserting or moving one can break later
    /// expectations. For example, count is set to 5 and "Add 3" then answers 8. The steps add up
    /// too: 3 + 0 and five single steps give the 8 frames that "stats" reports, and the step after
    /// "load 1" reaches frame 9. The "quit" row must stay last, because it ends the session.
    /// </summary>
    [Fact]
    public void Command_table_answers_in_shape()
    {
        foreach (var (command, expected) in Script)
        {
            var answer = _h.Run(command);
            // Expected text is parsed as JSON as well, so spacing and property order in the table
            // do not matter. The empty string is the root of the location that Match extends as it
            // descends.
            var mismatch = Match(JsonDocument.Parse(expected).RootElement, answer, "");
            Assert.True(mismatch == null, $"'{command}' answered {answer.GetRawText()}: {mismatch}");
        }
        // Ended is checked only after the whole table has run; it confirms that "quit" took effect
        // and did not merely answer ok.
        Assert.True(_h.Session.Ended);
    }

    /// <summary>
    /// The rows fail at different stages: unknown commands, a wrong number of arguments, missing
    /// objects or members, values that do not convert, and calls that throw. Some are near misses
    /// of valid input: "numbers.7" lies beyond a list of three, "offset [1,2]" lacks a component,
    /// 99999999999 exceeds the int range, and "load 7" names a scene that was never registered.
    /// </summary>
    [Theory]
    [InlineData("bogus")]
    [InlineData("step")]
    [InlineData("step -1")]
    [InlineData("step x")]
    [InlineData("step 1 2")]
    [InlineData("find Nowhere")]
    [InlineData("find")]
    [InlineData("children Rig/Nope")]
    [InlineData("which Nope")]
    [InlineData("which String")]
    [InlineData("get Rig/Arm AutoProbe.missing")]
    [InlineData("get Rig/Arm Nope.count")]
    [InlineData("get Rig/Arm Camera.fieldOfView")]
    [InlineData("get Rig/Arm AutoProbe.nothing.id")]
    [InlineData("get Rig/Arm AutoProbe.numbers.7")]
    [InlineData("get Nowhere AutoProbe.count")]
    [InlineData("set Rig/Arm AutoProbe.count \"abc\"")]
    [InlineData("set Rig/Arm AutoProbe.count 1.5")]
    [InlineData("set Rig/Arm AutoProbe.count [1,")]
    [InlineData("set Rig/Arm AutoProbe.offset [1,2]")]
    [InlineData("set Rig/Arm AutoProbe.mode \"Medium\"")]
    [InlineData("set Rig/Arm AutoProbe.Doubled 3")]
    [InlineData("set Rig/Arm AutoProbe.target \"Nowhere\"")]
    [InlineData("static AutoProbe.nope")]
    [InlineData("static Nope.x")]
    [InlineData("call Rig/Arm AutoProbe.Nope")]
    [InlineData("call Rig/Arm AutoProbe.Add \"x\"")]
    [InlineData("call Rig/Arm AutoProbe.Add 1 2 3")]
    [InlineData("call Rig/Arm AutoProbe.Throw")]
    [InlineData("warp Rig 1 two 3")]
    [InlineData("warp Nowhere 1 2 3")]
    [InlineData("touch down x 1")]
    [InlineData("touch sideways 0 0")]
    [InlineData("key down Banana")]
    [InlineData("key down 3")]
    [InlineData("key left W")]
    [InlineData("click Rig")]
    [InlineData("click Nowhere")]
    [InlineData("prefs set K notanumber")]
    [InlineData("prefs set K 99999999999")]
    [InlineData("prefs nope")]
    [InlineData("load 7")]
    [InlineData("load one")]
    [InlineData("screenshot /tmp/never.png")]
    public void Malformed_lines_fail_in_one_line_and_the_session_goes_on(string line)
    {
        var answer = _h.Run(line);
        Assert.False(answer.GetProperty("ok").GetBoolean(), $"'{line}' answered {answer.GetRawText()}");
        // The error text must say something and stay on one line, which matters most for
        // AutoProbe.Throw, whose exception message contains a line break.
        var error = answer.GetProperty("error").GetString();
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error!);
        Assert.False(_h.Session.Ended);
        // A refused line must leave the session usable, so a normal command follows it at once and
        // has to succeed.
        Assert.True(_h.Run("step 1").GetProperty("ok").GetBoolean());
        // The value 2 is the probe's initial count. A bad set or call that changed it before
        // failing, such as "count 1.5" or "Add 1 2 3", would be caught here.
        Assert.Equal(2, _h.Run("get Rig/Arm AutoProbe.count").GetProperty("value").GetInt32());
    }

    [Fact]
    public void Click_presses_only_an_active_interactable_button()
    {
        // The Go button adds 100 to the probe's count, which therefore moves from 2 to 102.
        // Reading count afterwards proves that the handler ran, beyond the command answering ok.
        Assert.True(_h.Run("click UI/Go").GetProperty("ok").GetBoolean());
        Assert.Equal(102, _h.Run("get Rig/Arm AutoProbe.count").GetProperty("value").GetInt32());
        Assert.Equal("no clickable UI at UI/Off", _h.Run("click UI/Off").GetProperty("error").GetString());
        // UI is the canvas that holds the buttons. It exists, but a click has to name the button
        // itself and is not passed down to a child.
        Assert.False(_h.Run("click UI").GetProperty("ok").GetBoolean());
        _h.Run("set UI/Go GameObject.activeSelf false"); // read-only: SetActive is the way
        _h.Run("call UI/Go GameObject.SetActive false");
        // Go was clickable a moment ago, so the refusal now comes from its being inactive. The
        // unchanged 102 below shows that neither this click nor the one on the disabled button
        // reached a handler.
        Assert.False(_h.Run("click UI/Go").GetProperty("ok").GetBoolean());
        Assert.Equal(102, _h.Run("get Rig/Arm AutoProbe.count").GetProperty("value").GetInt32());
    }

    [Fact]
    public void Blank_lines_get_no_answer()
    {
        // Calls Execute directly because Run insists on exactly one answer, while here the right
        // number is zero.
        _h.Session.Execute("   ");
        Assert.Empty(_h.Answers);
    }

    [Fact]
    public void A_game_quitting_mid_step_ends_the_step_and_the_session()
    {
        // With quitIn at 3, the probe's Update asks to quit in the third frame. The step of 100
        // must then stop early and still answer ok, giving frame 3, the frame it reached, and not
        // the number requested.
        _h.Run("set Rig/Arm AutoProbe.quitIn 3");
        var answer = _h.Run("step 100");
        Assert.True(answer.GetProperty("ok").GetBoolean());
        Assert.Equal(3, answer.GetProperty("frame").GetInt32());
        Assert.True(_h.Session.Ended);
    }

    /// <summary>
    /// Returns null when actual satisfies expected, otherwise a message for the first difference
    /// found. The at argument carries the location down the recursion, so a wrong event name is
    /// reported at ".events[0].name". Matching is one-sided: objects in actual may hold more than
    /// expected asks for, while arrays must agree in length.
    /// </summary>
    static string? Match(JsonElement expected, JsonElement actual, string at)
    {
        // Placeholders come first, because a string such as "<number>" stands for a value of
        // another kind and would fail the comparisons below. Any expected string that starts with
        // < and ends with > is taken as a placeholder and cannot be matched literally.
        if (expected.ValueKind == JsonValueKind.String && expected.GetString() is { } s && s.StartsWith('<') && s.EndsWith('>'))
        {
            // An unknown placeholder maps to Undefined, a kind that no parsed JSON value has, so a
            // misspelt one fails the test and does not pass unnoticed.
            var kind = s switch
            {
                "<number>" => JsonValueKind.Number,
                "<string>" => JsonValueKind.String,
                "<array>" => JsonValueKind.Array,
                _ => JsonValueKind.Undefined,
            };
            // JSON booleans have two kinds, True and False, so a single kind cannot describe them.
            // This check must come before the comparison below, where "<bool>" would count as
            // unknown.
            if (s == "<bool>") return actual.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : $"{at}: not a boolean";
            return actual.ValueKind == kind ? null : $"{at}: expected {s}, got {actual.ValueKind}";
        }
        if (expected.ValueKind == JsonValueKind.Object)
        {
            if (actual.ValueKind != JsonValueKind.Object) return $"{at}: expected an object";
            // Walks the expected properties only. Expecting {"ok":true,"frame":3} thus accepts an
            // answer that also holds a time, and an expected empty object accepts any object.
            foreach (var p in expected.EnumerateObject())
            {
                if (!actual.TryGetProperty(p.Name, out var v)) return $"{at}.{p.Name} missing";
                var m = Match(p.Value, v, at + "." + p.Name);
                if (m != null) return m;
            }
            return null;
        }
        // The tolerance covers float values that pass through text and double, such as 0.70710677.
        // When only one side is a number, control falls through to the exact comparison at the
        // end, which reports the mismatch.
        if (expected.ValueKind == JsonValueKind.Number && actual.ValueKind == JsonValueKind.Number)
            return Math.Abs(expected.GetDouble() - actual.GetDouble()) < 1e-5 ? null : $"{at}: expected {expected.GetRawText()}";
        if (expected.ValueKind == JsonValueKind.Array && actual.ValueKind == JsonValueKind.Array)
        {
            // Equal lengths are settled first, so indexing items in the loop cannot run past the
            // end, and an expected [] matches only an empty array.
            if (expected.GetArrayLength() != actual.GetArrayLength()) return $"{at}: expected {expected.GetArrayLength()} items";
            var items = actual.EnumerateArray().ToList();
            int i = 0;
            foreach (var e in expected.EnumerateArray())
            {
                // Items are compared in order through Match itself, so objects inside an array may
                // also carry extra properties and placeholders work there too.
                var m = Match(e, items[i], $"{at}[{i}]");
                if (m != null) return m;
                i++;
            }
            return null;
        }
        // Strings, booleans, nulls and pairs of different kinds end up here and must be exactly
        // equal.
        return JsonElement.DeepEquals(expected, actual) ? null : $"{at}: expected {expected.GetRawText()}";
    }
}
