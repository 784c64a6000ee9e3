/*
 * Tests that a runtime's `RenderRegistry` follows its components as they are activated, disabled,
 * destroyed and cloned. The first test changes one thing at a time and calls `AssertConsistent`
 * after nearly every step, so a failure points to the step that broke the list. The expected
 * counts build on each other, which means steps cannot be reordered without recounting. The second
 * test covers the lists of cameras, texts and lights.
 */
using Nursery.Engine;

namespace Nursery.App.Tests.Rendering;

/// <summary>The renderer walks the registry instead of the scene: it must hold exactly the live drawables.</summary>
public class RenderRegistryTests
{
    /// <summary>
    /// Beyond the count, each renderer must store its own position in the list. A removal that
    /// moves another renderer into the gap has to update that index, or a later removal would take
    /// out the wrong entry.
    /// </summary>
    static void AssertConsistent(RenderRegistry reg, int expected)
    {
        Assert.Equal(expected, reg.renderers.Count);
        for (int i = 0; i < reg.renderers.Count; i++)
        {
            var r = reg.renderers[i];
            Assert.Equal(i, r._registryIndex);
            Assert.True(r.isActiveAndEnabled, $"{r.name} is listed but not live");
        }
    }

    [Fact]
    public void Renderers_come_and_go_with_activation_enabling_destroying_and_cloning()
    {
        using var rt = new GameRuntime();
        var reg = RenderRegistry.Of(rt);
        var objs = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("r" + i);
            go.AddComponent<MeshRenderer>();
            objs.Add(go);
        }
        var parent = new GameObject("parent");
        objs[5].transform.SetParent(parent.transform);
        AssertConsistent(reg, 6);

        objs[0].SetActive(false);                         // removed from the front: the last one moves in
        AssertConsistent(reg, 5);
        objs[2].GetComponent<MeshRenderer>()!.enabled = false;
        AssertConsistent(reg, 4);
        // Only r5 sits under this parent, leaving r1, r3 and r4 listed.
        parent.SetActive(false);                          // a parent hides its children's renderers
        AssertConsistent(reg, 3);
        EngineObject.Destroy(objs[3]);
        rt.Frame(0.016f);                                 // destroys land at the end of the frame
        AssertConsistent(reg, 2);

        // Set before cloning so the null check below proves that the copy does not share the
        // original's host state.
        objs[4].GetComponent<MeshRenderer>()!.hostState = new object(); // as after the renderer drew it
        var copy = EngineObject.Instantiate(objs[4]);     // a clone registers itself, not its original's slot
        AssertConsistent(reg, 3);
        Assert.Contains(copy.GetComponent<MeshRenderer>()!, reg.renderers);
        Assert.Null(copy.GetComponent<MeshRenderer>()!.hostState);

        objs[0].SetActive(true);
        objs[2].GetComponent<MeshRenderer>()!.enabled = true;
        parent.SetActive(true);
        // The six are r0, r1, r2, r4, r5 and the clone; r3 stays destroyed.
        AssertConsistent(reg, 6);
        // Read just before the change, so only the removal of r1 can account for a higher number.
        int version = reg.rendererVersion;
        objs[1].SetActive(false);
        Assert.True(reg.rendererVersion > version, "static batches rebuild on the version");
    }

    [Fact]
    public void Cameras_texts_and_lights_are_listed_while_live()
    {
        using var rt = new GameRuntime();
        var reg = RenderRegistry.Of(rt);
        var go = new GameObject("cam");
        go.AddComponent<Camera>();
        go.AddComponent<WorldText>();
        go.AddComponent<Light>();
        Assert.Single(reg.cameras);
        Assert.Single(reg.texts);
        Assert.Single(reg.lights);
        go.SetActive(false);
        Assert.Empty(reg.cameras);
        Assert.Empty(reg.texts);
        Assert.Empty(reg.lights);
    }
}
