/*
 * Checks how SingletonMono creates, guards and replaces its single instance, using a small Probe
 * component. An instance arises either from the Instance getter, which builds a named object and
 * logs it, or from AddComponent, which registers the first copy without a log line. Each runtime
 * holds its own instance.
 */
using Nursery.Engine;
using Nursery.Game.Core;

namespace Nursery.Game.Tests.Core;

public class SingletonMonoTests
{
    sealed class Probe : SingletonMono<Probe>
    {
        /// <summary>
        /// Counts OnCreate calls; a rejected duplicate stays at 0.
        /// </summary>
        public int created;
        protected override void OnCreate() => created++;
        public void Persist() => DontDestroyOnLoad();
    }

    [Fact]
    public void InstanceCreatesANamedObjectOnceAndLogsOnce()
    {
        using var f = new CoreFixture();
        Assert.False(Probe.IsInstantiated());
        var first = Probe.Instance;
        var second = Probe.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("Probe", first!.gameObject.name);
        Assert.Equal(1, first.created);
        Assert.True(Probe.IsInstantiated());
        Assert.Equal(new[] { "Create singleton object: Probe" }, f.LogsWith("singleton"));
    }

    [Fact]
    public void ASecondCopyRemovesOnlyItsComponent()
    {
        using var f = new CoreFixture();
        var keep = new GameObject("A").AddComponent<Probe>();
        var dupObject = new GameObject("B");
        var dup = dupObject.AddComponent<Probe>();
        f.Frames(1);

        Assert.Same(keep, Probe.Instance);
        // The engine's equality reports a destroyed component as null although the C# reference
        // remains, which is why dup.created can still be read below.
        Assert.True(dup == null);
        Assert.True(dupObject != null);
        Assert.Equal(1, keep.created);
        Assert.Equal(0, dup!.created);
        Assert.Empty(f.LogsWith("singleton"));
    }

    [Fact]
    public void AfterTheInstanceIsDestroyedTheNextRequestMakesANewOne()
    {
        using var f = new CoreFixture();
        var first = Probe.Instance!;
        // Destroys the whole object, then runs a frame so the removal is complete before Instance
        // is asked again. The two log lines prove a second creation.
        EngineObject.Destroy(first.gameObject);
        f.Frames(1);
        var next = Probe.Instance;
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.Equal(2, f.LogsWith("Create singleton object").Count);
    }

    [Fact]
    public void InstancesArePerRuntimeAndCanSurviveLoads()
    {
        using var a = new CoreFixture();
        var inA = Probe.Instance!;
        inA.Persist();
        // Persist moves the object into the persistent scene, the one that scene loads leave
        // alone.
        Assert.Same(a.Runtime.Scenes.persistentScene, inA.gameObject.scene);
        using (var b = new CoreFixture())
        {
            Assert.False(Probe.IsInstantiated());
        }
        a.Runtime.MakeCurrent();
        Assert.Same(inA, Probe.Instance);
    }
}
