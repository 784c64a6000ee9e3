/*
 * Checks StepRoutine, a chain of actions and waits that is built once and then started many times,
 * with an argument for each run. Runs advance as GameRuntime.Frame is called, so the tests fix the
 * frame length at 0.1 s and predict on which frame a step acts. RunnerCount shows how many runners
 * the routine has made, which is how reuse is told from growth.
 */
namespace Nursery.Engine.Tests.Routines;

public sealed class StepRoutineTests : IDisposable
{
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    sealed class Owner : MonoBehaviour
    {
        public readonly List<string> log = new();
        public int steps;
    }

    static readonly WaitForSeconds QuarterSecond = new(0.25f);

    // Acts at once, after one frame, after 0.25 s, then after a wait picked from the argument.
    static StepRoutine<(Owner o, string id)> Sequence() => new StepRoutine<(Owner o, string id)>()
        .Then(a => a.o.log.Add($"{a.id}:now@{Time.frameCount}"))
        .WaitFrame().Then(a => a.o.log.Add($"{a.id}:frame@{Time.frameCount}"))
        .Wait(QuarterSecond).Then(a => a.o.log.Add($"{a.id}:quarter@{Time.frameCount}"))
        .Wait(a => a.id == "slow" ? QuarterSecond : null).Then(a => a.o.log.Add($"{a.id}:last@{Time.frameCount}"));

    [Fact]
    public void Steps_run_in_order_on_the_frames_their_waits_give_and_overlapping_runs_keep_their_own_argument()
    {
        var owner = new GameObject("o").AddComponent<Owner>();
        var routine = Sequence();
        _rt.Frame(0.1f);
        var slow = routine.Start(owner, (owner, "slow"));
        _rt.Frame(0.1f);
        var fast = routine.Start(owner, (owner, "fast"));
        for (int i = 0; i < 10; i++) _rt.Frame(0.1f);

        // slow: started in frame 1; 0.25 s after frame 2 (t 0.2) is frame 5; 0.25 s more is frame 8.
        Assert.Equal(new[] { "slow:now@1", "slow:frame@2", "slow:quarter@5", "slow:last@8" }, owner.log.Where(l => l.StartsWith("slow")));
        // fast starts after frame 2 and its 0.25 s run from t 0.3, so they end in frame 6. Its
        // last wait is null, which still costs one frame: 7, not 6.
        Assert.Equal(new[] { "fast:now@2", "fast:frame@3", "fast:quarter@6", "fast:last@7" }, owner.log.Where(l => l.StartsWith("fast")));
        Assert.True(slow.isDone && fast.isDone);
        Assert.Equal(2, routine.RunnerCount);
    }

    [Fact]
    public void A_run_stopped_with_its_owner_frees_its_runner_and_repeated_runs_allocate_nothing()
    {
        var go = new GameObject("o");
        var owner = go.AddComponent<Owner>();
        var routine = Sequence();
        routine.Start(owner, (owner, "stopped"));
        go.SetActive(false);
        go.SetActive(true);
        _rt.Frame(0.1f);
        // Deactivating the owner ended the run for good: activating it again does not bring the
        // later steps back.
        Assert.Equal(new[] { "stopped:now@0" }, owner.log);

        var counting = new StepRoutine<Owner>()
            .WaitFrame().Then(o => o.steps++)
            .Wait(QuarterSecond).Then(o => o.steps++);
        void Cycle()
        {
            counting.Start(owner, owner);
            for (int i = 0; i < 5; i++) _rt.Frame(0.1f);
        }
        // Warm-up, so that the runner exists before bytes are counted. A cycle's steps fall in its
        // frames 1 and 4, so the run is over before the next cycle starts.
        for (int i = 0; i < 5; i++) Cycle();
        Assert.Equal(10, owner.steps);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(50, owner.steps);
        Assert.Equal(1, counting.RunnerCount);
        // The stopped run gave its runner back, so this start takes it and the count stays at 1.
        routine.Start(owner, (owner, "reused"));
        Assert.Equal(1, routine.RunnerCount);
    }

    [Fact]
    public void Runners_reserved_ahead_take_the_first_overlapping_runs()
    {
        var owner = new GameObject("o").AddComponent<Owner>();
        var routine = new StepRoutine<Owner>().Wait(QuarterSecond).Then(o => o.steps++).Reserve(2);
        Assert.Equal(2, routine.RunnerCount);
        routine.Start(owner, owner);
        _rt.Frame(0.1f);
        routine.Start(owner, owner);
        // The second run starts at t 0.1 and ends in frame 4, so the two overlap and need both
        // reserved runners.
        for (int i = 0; i < 6; i++) _rt.Frame(0.1f);
        Assert.Equal(2, owner.steps);
        Assert.Equal(2, routine.RunnerCount);
    }
}
