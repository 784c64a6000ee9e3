/*
 * Checks the rules of InstanceRegistry, which keeps an instance per type and treats a destroyed
 * engine object as if none were recorded. With prepares a registry whose Probe slot is empty, live
 * or destroyed, and the theories run the same calls against those states. The last test checks the
 * same rule outside the registry, where EngineObject.Alive is combined with the ?? operator.
 */
namespace Nursery.Engine.Tests.Core;

public sealed class InstanceRegistryTests : IDisposable
{
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    sealed class Probe : MonoBehaviour { }
    sealed class Holder { }

    /// <summary>
    /// Public because public test methods take it as a parameter.
    /// </summary>
    public enum Slot { Empty, Live, Destroyed }

    static Probe NewProbe(string name) => new GameObject(name).AddComponent<Probe>();

    /// <summary>A registry whose Probe slot is in <paramref name="state"/>; <paramref name="recorded"/> is what was put there.</summary>
    static InstanceRegistry With(Slot state, out Probe? recorded)
    {
        var reg = new InstanceRegistry();
        recorded = null;
        if (state == Slot.Empty) return reg;
        recorded = NewProbe("recorded");
        reg.Set(recorded);
        // Destroyed only after Set, so the slot was filled by a live object that died later.
        if (state == Slot.Destroyed) EngineObject.DestroyImmediate(recorded);
        return reg;
    }

    [Theory]
    // slot state    Get finds   GetOrAdd makes   KeepFirst keeps the newcomer
    [InlineData(Slot.Empty, false, true, true)]
    [InlineData(Slot.Live, true, false, false)]
    [InlineData(Slot.Destroyed, false, true, true)]
    public void A_destroyed_instance_counts_as_missing(Slot state, bool getFinds, bool makes, bool keepsNewcomer)
    {
        var reg = With(state, out var recorded);
        Assert.Equal(getFinds, reg.Get<Probe>() != null);
        if (getFinds) Assert.Same(recorded, reg.Get<Probe>());

        int made = 0;
        Probe? fresh = null;
        // The counter is shared by both factories: it ends at 1 when the slot had nothing usable
        // and at 0 when it had. The second factory must not run, because a live instance is
        // recorded by then.
        var got = reg.GetOrAdd(() => { made++; return fresh = NewProbe("fresh"); });
        var again = reg.GetOrAdd(() => { made++; return NewProbe("extra"); });
        Assert.Equal(makes ? 1 : 0, made);
        Assert.Same(makes ? fresh : recorded, got);
        Assert.Same(got, again);
        Assert.Same(got, reg.Get<Probe>());

        // The slot is filled by now, so KeepFirst needs a new registry in the same starting state.
        reg = With(state, out recorded);
        var newcomer = NewProbe("newcomer");
        Assert.Equal(keepsNewcomer, reg.KeepFirst(newcomer));
        Assert.Same(keepsNewcomer ? newcomer : recorded, reg.Get<Probe>());
        Assert.True(reg.KeepFirst(reg.Get<Probe>()!));   // the kept one asking again stays
    }

    [Theory]
    [InlineData(Slot.Live)]
    [InlineData(Slot.Destroyed)]
    public void ClearIf_clears_only_for_the_recorded_instance(Slot state)
    {
        var reg = With(state, out var recorded);
        var successor = NewProbe("successor");
        // The successor is not the recorded instance, so this must change nothing: a live record
        // is still found, and a destroyed one reads as missing either way.
        reg.ClearIf(successor);
        Assert.Equal(state == Slot.Live, reg.Get<Probe>() != null);

        reg.ClearIf(recorded!);
        Assert.Null(reg.Get<Probe>());

        // A leaving copy never clears its successor.
        reg.Set(successor);
        reg.ClearIf(recorded!);
        Assert.Same(successor, reg.Get<Probe>());
    }

    [Fact]
    public void A_factory_that_finds_nothing_is_asked_again_next_time()
    {
        var reg = new InstanceRegistry();
        int asked = 0;
        // The cast gives the lambda a return type from which Probe is inferred. A null result is
        // not recorded, so the next call runs its factory again and the count reaches 3.
        Assert.Null(reg.GetOrAdd(() => { asked++; return (Probe?)null; }));
        var dead = NewProbe("dead");
        EngineObject.DestroyImmediate(dead);
        Assert.Null(reg.GetOrAdd(() => { asked++; return (Probe?)dead; }));   // a destroyed find is no find
        Assert.Null(reg.Get<Probe>());
        var live = NewProbe("live");
        Assert.Same(live, reg.GetOrAdd(() => { asked++; return (Probe?)live; }));
        Assert.Equal(3, asked);
    }

    [Fact]
    public void Plain_get_or_add_creates_once_per_registry_and_refuses_engine_objects()
    {
        var a = new InstanceRegistry();
        var b = new InstanceRegistry();
        var inA = a.GetOrAdd<Holder>();
        Assert.Same(inA, a.GetOrAdd<Holder>());
        Assert.NotSame(inA, b.GetOrAdd<Holder>());
        // The first argument is handed to the factory, so a static lambda can use the runtime
        // without capturing it.
        Assert.Same(_rt, a.GetOrAdd(_rt, static rt => rt));

        // new Probe() would be a component on no object.
        Assert.Throws<InvalidOperationException>(() => a.GetOrAdd<Probe>());
        Assert.Null(a.Get<Probe>());
    }

    [Theory]
    [InlineData(Slot.Empty)]
    [InlineData(Slot.Live)]
    [InlineData(Slot.Destroyed)]
    public void The_typed_fallback_treats_a_destroyed_object_as_missing(Slot state)
    {
        With(state, out var x);
        var fallback = NewProbe("fallback");
        // The ?? operator tests the bare reference and does not use the engine's own == operator.
        // A destroyed x therefore has to go through Alive, which turns it into a real null, before
        // the fallback is picked.
        var picked = EngineObject.Alive(x) ?? fallback;
        Assert.Same(state == Slot.Live ? x : fallback, picked);
        if (state == Slot.Destroyed) Assert.Same(x, x ?? fallback);   // what plain ?? would have kept
    }
}
