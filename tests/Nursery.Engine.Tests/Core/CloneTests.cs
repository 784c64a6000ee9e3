/*
 * Pins down what Instantiate and InstantiateHidden do with an object's fields, references and
 * lifecycle callbacks. In CloneTests, Make builds an original with a child and a link to an
 * outside object and copies it, and Copy then checks one kind of field per case. A further test
 * follows when Awake, OnEnable and Start reach a hidden copy. HiddenCopyRoomTests wakes hundreds
 * of hidden copies and measures that this allocates nothing. Both classes make a runtime per test
 * and step it by hand with Frame.
 */
namespace Nursery.Engine.Tests.Core;

/// <summary>What a copy made by Instantiate shares with its original and what it gets of its own.</summary>
public sealed class CloneTests : IDisposable
{
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Holds the kinds of field that Copy tells apart: plain collections, collections of objects,
    /// single references and delegates. The initial numbers double as expected values, so changing
    /// them means changing the asserts too.
    /// </summary>
    class Holder : MonoBehaviour
    {
        public List<int> numbers = new() { 1, 2 };
        public readonly List<int> fixedNumbers = new() { 3 };
        public int[] counts = { 4, 5 };
        public List<GameObject> objects = new();
        public GameObject[] objectArray = Array.Empty<GameObject>();
        public GameObject? inner, outer;
        public Action? onTick;
        public event Action? Changed;
        public Func<int>? source;
        /// <summary>
        /// C# lets only the declaring class read an event as a value, so the tests ask here whether
        /// handlers are attached.
        /// </summary>
        public bool HasChangedHandlers => Changed != null;
    }

    // A base class's fields are copied the same way as the class's own.
    sealed class DerivedHolder : Holder
    {
        public List<int> own = new() { 6 };
    }

    /// <summary>
    /// Original and Copy are typed as Holder although Make creates a DerivedHolder, which is why
    /// the base class case casts them back.
    /// </summary>
    sealed record Fixture(Holder Original, Holder Copy, GameObject Child, GameObject Outside, GameObject CopyChild);

    /// <summary>
    /// The child sits under the copied root and the outside object does not, so references to the
    /// first must be redirected to the copy's child while references to the second stay as they
    /// are. The fields are filled before Instantiate, because the copy is made from what they hold
    /// at that moment.
    /// </summary>
    Fixture Make()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var h = root.AddComponent<DerivedHolder>();
        h.inner = child;
        h.outer = outside;
        h.objects.Add(child);
        h.objects.Add(outside);
        h.objectArray = new[] { child, outside };
        h.onTick = () => { };
        h.Changed += () => { };
        h.source = () => 7;
        var copy = EngineObject.Instantiate(root).GetComponent<DerivedHolder>()!;
        // The root has a single child, so index 0 in the copy is the counterpart of the original's
        // child.
        return new Fixture(h, copy, child, outside, copy.transform.GetChild(0).gameObject);
    }

    /// <summary>
    /// Each string must match a case label in Copy exactly. The default branch there throws, so a
    /// row without a case fails instead of passing unchecked.
    /// </summary>
    public static TheoryData<string> Cases() =>
    [
        "list is the copy's own",
        "readonly list is the copy's own",
        "array is the copy's own",
        "base class list is the copy's own",
        "list of objects points inside the copy and keeps outside ones",
        "array of objects points inside the copy and keeps outside ones",
        "reference fields point inside the copy and keep outside ones",
        "delegates and events are dropped from the copy and kept by the original",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Copy(string name)
    {
        var (o, c, child, outside, copyChild) = Make();
        switch (name)
        {
            case "list is the copy's own":
                Assert.NotSame(o.numbers, c.numbers);
                // Changing the copy and then reading both lists catches shared contents: the
                // original stays 1, 2 while the copy becomes 1, 2, 9.
                c.numbers.Add(9);
                Assert.Equal([1, 2], o.numbers);
                Assert.Equal([1, 2, 9], c.numbers);
                break;
            case "readonly list is the copy's own":
                Assert.NotSame(o.fixedNumbers, c.fixedNumbers);
                c.fixedNumbers.Clear();
                Assert.Equal([3], o.fixedNumbers);
                break;
            case "array is the copy's own":
                Assert.NotSame(o.counts, c.counts);
                c.counts[0] = 40;
                Assert.Equal([4, 5], o.counts);
                break;
            case "base class list is the copy's own":
                // Looks at a list declared in the derived class and at one inherited from Holder,
                // so copying that covers just one of the two levels fails.
                var (od, cd) = ((DerivedHolder)o, (DerivedHolder)c);
                Assert.NotSame(od.own, cd.own);
                Assert.NotSame(((Holder)od).numbers, ((Holder)cd).numbers);
                break;
            case "list of objects points inside the copy and keeps outside ones":
                Assert.NotSame(o.objects, c.objects);
                Assert.Same(copyChild, c.objects[0]);
                Assert.Same(outside, c.objects[1]);
                Assert.Same(child, o.objects[0]);
                break;
            case "array of objects points inside the copy and keeps outside ones":
                Assert.NotSame(o.objectArray, c.objectArray);
                Assert.Same(copyChild, c.objectArray[0]);
                Assert.Same(outside, c.objectArray[1]);
                Assert.Same(child, o.objectArray[0]);
                break;
            case "reference fields point inside the copy and keep outside ones":
                Assert.Same(copyChild, c.inner);
                Assert.Same(outside, c.outer);
                Assert.Same(child, o.inner);
                break;
            case "delegates and events are dropped from the copy and kept by the original":
                Assert.Null(c.onTick);
                Assert.Null(c.source);
                Assert.False(c.HasChangedHandlers);
                Assert.NotNull(o.onTick);
                // Calling the delegate shows that the original's still works, not just that its
                // field is set.
                Assert.Equal(7, o.source!());
                Assert.True(o.HasChangedHandlers);
                break;
            default:
                throw new ArgumentException(name);
        }
    }

    sealed class WakeLog : MonoBehaviour
    {
        public List<string> log = new();
        protected override void Awake() => log.Add("Awake");
        protected override void OnEnable() => log.Add("OnEnable");
        protected override void Start() => log.Add("Start");
    }

    [Fact]
    public void A_hidden_copy_of_a_live_object_wakes_only_when_first_shown()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        // The object is active, so Awake and OnEnable were logged during AddComponent. Without
        // Clear the copied list would start with those entries and the check for an empty log
        // would fail.
        child.AddComponent<WakeLog>().log.Clear();
        var holder = new GameObject("holder");

        var copy = EngineObject.InstantiateHidden(root, holder.transform);
        // The argument true makes the search include inactive objects, which the hidden copy's
        // child is. The list is the copy's own, so the original's Start in the next frame does not
        // show up in it.
        var log = copy.GetComponentInChildren<WakeLog>(true)!.log;
        Assert.Empty(log);
        Assert.False(copy.activeSelf);
        Assert.True(root.activeSelf, "the original stays shown");
        Assert.Same(holder.transform, copy.transform.parent);
        _rt.Frame(1f / 60f);
        Assert.Empty(log);

        copy.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], log);
        _rt.Frame(1f / 60f);
        Assert.Equal(["Awake", "OnEnable", "Start"], log);
    }
}

/// <summary>Copies made hidden while a scene loads keep room in the runtime's lists for when they wake.</summary>
public sealed class HiddenCopyRoomTests : IDisposable
{
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    sealed class Ticker : MonoBehaviour
    {
        public int ticks;
        protected override void Update() => ticks++;
    }

    [Fact]
    public void Waking_hidden_copies_in_play_grows_none_of_the_runtimes_lists()
    {
        // More copies than any of the lists holds at first: behaviours, passes, colliders, drawables.
        const int Copies = 300, WarmUp = 20;
        var template = new GameObject("piece");
        template.AddComponent<Ticker>();
        template.AddComponent<BoxCollider>().isTrigger = true;
        template.AddComponent<MeshRenderer>();
        template.AddComponent<ParticleSystem>().playOnAwake = false;
        var parking = new GameObject("parking");
        var copies = new GameObject[Copies];
        // Copies from 20 on get one of 16 spots: x goes through 11, 13, 15 and 17 with i, and z
        // moves on by 2 after every four copies, within 1 to 7. For i = 23, x is 11 + 3 * 2 = 17
        // and z is 1 + (5 % 4) * 2 = 3.
        for (int i = 0; i < Copies; i++)
        {
            copies[i] = EngineObject.InstantiateHidden(template, parking.transform);
            // The later ones set down over ground nothing stood on yet, a few to a cell.
            if (i >= WarmUp) copies[i].transform.position = new Vector3(11f + i % 4 * 2f, 0f, 1f + (i / 4) % 4 * 2f);
        }
        _rt.Frame(1f / 60f);

        // The first few wake every path once (and the runtime's own first-time work with them).
        void Wake(int from, int to)
        {
            for (int i = from; i < to; i++) copies[i].SetActive(true);
            _rt.Frame(1f / 60f);
        }
        Wake(0, WarmUp);
        // Counts the bytes allocated on this thread. The measured span covers SetActive on the
        // remaining 280 copies and the frame after it, so a single list growing in either makes
        // the difference nonzero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Wake(WarmUp, Copies);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        _rt.Frame(1f / 60f);
        Assert.All(copies, c => Assert.True(c.GetComponent<Ticker>()!.ticks > 0));
        // The extra one is the template's renderer, as the template stays active throughout.
        Assert.Equal(Copies + 1, RenderRegistry.Of(_rt).renderers.Count);
    }
}
