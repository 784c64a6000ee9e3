/*
 * Provides the test bed for the automation protocol: a probe component whose members cover the
 * value kinds the protocol converts, and a harness that runs command lines against a headless
 * game. The harness registers the probe's assembly, builds the game, loads scene 0 and only then
 * opens the session, so the first command already finds the fixture objects. Answers arrive
 * through the session's callback as UTF-8 JSON and collect in a list, from which Run takes the
 * newest.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Nursery.App.Automation;
using Nursery.Engine;
using Nursery.Game.Platform;

namespace Nursery.App.Tests.Automation;

/// <summary>A component with one member of every kind the protocol converts.</summary>
public sealed class AutoProbe : MonoBehaviour
{
    public enum Mode { Slow, Fast }
    public sealed class Inner { public int id = 3; public string label = "x"; }

    public static int counter = 7;
    public static Mode defaultMode => Mode.Fast;

    public int count = 2;
#pragma warning disable CS0414 // read by the protocol through reflection
    /// <summary>
    /// Being private, it shows that get and set reach non-public fields.
    /// </summary>
    float speed = 1.5f;
#pragma warning restore CS0414
    public Vector3 offset = new(1, 2, 3);
    public Quaternion turn = Quaternion.Identity;
    public Color tint = new(1, 0.5f, 0, 1);
    public Mode mode = Mode.Fast;
    public List<int> numbers = [1, 2, 3];
    public Inner inner = new();
    public Inner? nothing;
    public GameObject? target;
    public string label = "probe";
    /// <summary>
    /// The setter is private, yet the protocol is expected to write through it; Doubled has no
    /// setter, so a set on it must fail.
    /// </summary>
    public int Level { get; private set; } = 4;
    public int Doubled => count * 2;

    public Vector2 lastMouse;
    public bool held, wHeld;
    public int quitIn = -1;

    /// <summary>
    /// The two Add overloads differ in parameter count, so a call has to choose by its arguments:
    /// "Add 3" changes count, "Add 1.5 2" only returns 3.5.
    /// </summary>
    public int Add(int x) => count += x;
    public float Add(float a, float b) => a + b;
    public string Greet(string name = "you") => "hi " + name;
    public void Record(string name)
    {
        PlatformRecorder.Current.Event(name, new Dictionary<string, string> { ["k"] = "v" });
        PlatformRecorder.Current.Ad("rewarded", name, "open");
    }
    /// <summary>
    /// The line break in the message tests that errors are still reported on a single line.
    /// </summary>
    public void Throw() => throw new InvalidOperationException("boom\nsecond line");

    protected override void Update()
    {
        var m = Input.mousePosition;
        lastMouse = new Vector2(m.X, m.Y);
        held = Input.GetMouseButton(0);
        wHeld = Input.GetKey(KeyCode.W);
        // Zero or less means no countdown. Set to 3, it goes 2, 1, 0 and quits in the third
        // Update, then stays at 0.
        if (quitIn > 0 && --quitIn == 0) Application.Quit();
    }
}

/// <summary>A headless game with two tiny scenes of its own and a protocol session that collects answers.</summary>
public sealed class ProtocolHarness : IDisposable
{
    public readonly HeadlessGame Game;
    public GameRuntime Runtime => Game.Runtime;
    public readonly AutomationSession Session;
    public readonly List<string> Answers = new();

    public ProtocolHarness()
    {
        AutomationSession.AddTypeSource(typeof(AutoProbe).Assembly);
        Game = new HeadlessGame(seed: 1, label: "protocol");
        Runtime.Scenes.Register(0, "Fixture", BuildFixture);
        Runtime.Scenes.Register(1, "Other", _ => new GameObject("Other"));
        Runtime.Scenes.LoadNow(0);
        Session = new AutomationSession(Runtime, json => Answers.Add(Encoding.UTF8.GetString(json))) { Dt = 0.02f };
    }

    static void BuildFixture(Scene scene)
    {
        var rig = new GameObject("Rig") { tag = "Player" };
        var arm = new GameObject("Arm");
        arm.transform.SetParent(rig.transform, false);
        var probe = arm.AddComponent<AutoProbe>();
        // Shares the Player tag but is inactive, so a tag query must leave it out while a path or
        // type query still finds it.
        var hidden = new GameObject("Hidden") { tag = "Player" };
        hidden.transform.SetParent(rig.transform, false);
        hidden.AddComponent<AutoProbe>();
        hidden.SetActive(false);
        probe.target = hidden;
        new GameObject("Top Box") { tag = "Player" }.transform.position = new Vector3(0, 1, 0);
        var ui = UIFactory.Canvas("UI");
        UIFactory.Button(ui, "Go", "Go", new Vector2(200, 80), Color.white, () => probe.count += 100);
        // Adds 1000 rather than 100, so a press that wrongly gets through shows up in count.
        UIFactory.Button(ui, "Off", "", new Vector2(200, 80), Color.white, () => probe.count += 1000).interactable = false;
        var keeper = new GameObject("Keeper");
        new GameObject("Inside").transform.SetParent(keeper.transform, false);
        EngineObject.DontDestroyOnLoad(keeper);
    }

    /// <summary>Runs one line and returns its single answer.</summary>
    public JsonElement Run(string line)
    {
        int before = Answers.Count;
        Session.Execute(line);
        Assert.True(Answers.Count == before + 1, $"'{line}' gave {Answers.Count - before} answers");
        var text = Answers[^1];
        Assert.DoesNotContain('\n', text);
        // The clone does not depend on the lifetime of the parsed document.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public void Dispose() => Game.Dispose();
}
