namespace Nursery.Engine.Tests.Rendering;

/// <summary>
/// The host merges static renderers and looks at them again only when the engine lists them: every
/// change that could alter a merge must be listed, and a still scene must list nothing.
/// </summary>
public sealed class RendererChangeTests : IDisposable
{
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    RenderView View => RenderView.Of(_rt);

    /// <summary>What is listed now, then the list emptied as the host does after looking.</summary>
    List<MeshRenderer> Take()
    {
        var list = new List<MeshRenderer>(View.changedRenderers.ToArray());
        View.ClearChanges();
        return list;
    }

    static MeshRenderer Static(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.isStatic = true;
        return r;
    }

    [Fact]
    public void Nothing_is_listed_until_a_host_asks_then_every_live_static_renderer_once()
    {
        var room = new GameObject("room").transform;
        var a = Static("a", room);
        var b = Static("b", room);
        new GameObject("dynamic").AddComponent<MeshRenderer>();
        Static("hidden").gameObject.SetActive(false);
        a.color = Color.red;
        room.position = Vector3.One;
        Assert.Equal(0, View.changedRenderers.Length); // a runtime nobody draws keeps no list

        View.TrackChanges();
        Assert.Equal(new[] { a, b }, Take());
        Assert.Empty(Take());
    }

    [Fact]
    public void Moves_above_and_reparenting_list_the_renderers_below_and_a_still_scene_lists_none()
    {
        var room = new GameObject("room").transform;
        var cot = new GameObject("cot").transform;
        cot.SetParent(room, false);
        var blanket = Static("blanket", cot);
        var other = new GameObject("other").transform;
        var moving = new GameObject("moving").AddComponent<MeshRenderer>();
        View.TrackChanges();
        Take();

        // the same values written again, and things without static renderers moving, change nothing
        room.position = room.position;
        blanket.color = blanket.color;
        blanket.size = blanket.size;
        moving.transform.position = new Vector3(3, 0, 0);
        moving.color = Color.red;
        other.position = new Vector3(0, 0, 5);
        _rt.Frame(0.016f);
        Assert.Empty(Take());

        room.position = new Vector3(1, 0, 0);   // two levels up, twice: listed once
        room.localScale = new Vector3(2, 2, 2);
        Assert.Equal(new[] { blanket }, Take());

        cot.SetParent(other, true);             // reparenting counts even where the world pose stays
        Assert.Equal(new[] { blanket }, Take());
        room.position = new Vector3(7, 0, 0);   // the old parent no longer reaches it
        Assert.Empty(Take());
        other.rotation = Quaternion.Euler(0, 90, 0);
        Assert.Equal(new[] { blanket }, Take());
    }

    public static TheoryData<string, Action<MeshRenderer>> DrawnValues => new()
    {
        { "shape", r => r.shape = PrimitiveShape.Sphere },
        { "color", r => r.color = Color.red },
        { "size", r => r.size = new Vector3(2, 1, 1) },
        { "offset", r => r.offset = new Vector3(0, 1, 0) },
        { "roundness", r => r.roundness = 0.4f },
        { "lit", r => r.lit = false },
        { "castShadow", r => r.castShadow = false },
    };

    [Theory]
    [MemberData(nameof(DrawnValues))]
    public void A_drawn_value_changing_lists_the_renderer(string _, Action<MeshRenderer> change)
    {
        var r = Static("r");
        View.TrackChanges();
        Take();
        change(r);
        Assert.Equal(new[] { r }, Take());
    }

    [Fact]
    public void Coming_going_and_turning_static_or_not_are_listed_and_the_renderer_tells_which()
    {
        var parent = new GameObject("parent").transform;
        var r = Static("r", parent);
        View.TrackChanges();
        Take();

        r.enabled = false;
        Assert.Equal(new[] { r }, Take());
        Assert.False(r.isLive);
        r.color = Color.red;                    // not live: enabling lists it anyway
        parent.position = Vector3.One;
        Assert.Empty(Take());
        r.enabled = true;
        Assert.Equal(new[] { r }, Take());
        Assert.True(r.isLive);

        parent.gameObject.SetActive(false);
        Assert.Equal(new[] { r }, Take());
        parent.gameObject.SetActive(true);
        Assert.Equal(new[] { r }, Take());

        r.isStatic = false;                     // leaves the merge: listed, then no longer watched
        Assert.Equal(new[] { r }, Take());
        parent.position = new Vector3(4, 0, 0);
        r.color = Color.green;
        Assert.Empty(Take());
        r.isStatic = true;
        Assert.Equal(new[] { r }, Take());

        EngineObject.Destroy(r.gameObject);
        _rt.Frame(0.016f);
        Assert.Equal(new[] { r }, Take());
        Assert.False(r.isLive);
        parent.position = Vector3.Zero;         // a destroyed renderer is let go
        Assert.Empty(Take());
    }

    [Fact]
    public void A_clone_is_listed_and_watched_on_its_own()
    {
        var r = Static("r");
        var child = Static("child", r.transform);
        View.TrackChanges();
        child.color = Color.red;                // still listed when cloned: the copy must not inherit that
        var copy = EngineObject.Instantiate(r.gameObject);
        var copies = copy.GetComponentsInChildren<MeshRenderer>();
        var listed = Take();
        Assert.Equal(4, listed.Count);
        Assert.Contains(copies[0], listed);
        Assert.Contains(copies[1], listed);

        copy.transform.position = new Vector3(0, 0, 9);
        Assert.Equal(new HashSet<MeshRenderer>(copies), new HashSet<MeshRenderer>(Take()));
        r.transform.position = new Vector3(0, 0, -9);
        Assert.Equal(new HashSet<MeshRenderer> { r, child }, new HashSet<MeshRenderer>(Take()));
    }

    [Fact]
    public void Host_flags_stay_beside_their_renderers_as_the_list_reorders()
    {
        var rs = new List<MeshRenderer>();
        for (int i = 0; i < 5; i++) rs.Add(new GameObject("r" + i).AddComponent<MeshRenderer>());
        rs[1].hostFlag = true;
        rs[4].hostFlag = true;
        rs[0].enabled = false;                  // the last one moves into the hole
        rs[2].gameObject.SetActive(false);
        rs[2].hostFlag = true;                  // kept while away, listed again on return
        rs[3].hostFlag = true;
        rs[3].hostFlag = false;
        rs[2].gameObject.SetActive(true);
        var copy = EngineObject.Instantiate(rs[1].gameObject).GetComponent<MeshRenderer>()!;
        Assert.False(copy.hostFlag);            // a clone starts unmarked

        var view = View;
        Assert.Equal(view.renderers.Length, view.rendererFlags.Length);
        var flagged = new HashSet<MeshRenderer>();
        for (int i = 0; i < view.renderers.Length; i++)
            if (view.rendererFlags[i]) flagged.Add(view.renderers[i]);
        Assert.Equal(new HashSet<MeshRenderer> { rs[1], rs[2], rs[4] }, flagged);
    }
}
