using System.Collections;

namespace Nursery.Engine;

/// <summary>
/// A routine written once as steps, each a wait (anything a routine may yield) followed by an action,
/// and run again and again without a new routine body per run: for the short "wait, then act"
/// sequences a behaviour repeats on every visit. Each run carries one argument to its actions (often
/// the owner itself, so they can be static lambdas). Runs may overlap: a run takes a runner whose last
/// run is over, or makes one, so after the busiest moment it makes nothing.
/// </summary>
public sealed class StepRoutine<TArg>
{
    struct Step
    {
        public bool waits;
        public object? wait;
        public Func<TArg, object?>? waitOf;
        public Action<TArg>? action;
    }

    readonly List<Step> _steps = new(4);
    readonly List<Runner> _runners = new(1);

    /// <summary>Adds a step that waits on <paramref name="wait"/> (null: one frame).</summary>
    public StepRoutine<TArg> Wait(object? wait)
    {
        _steps.Add(new Step { waits = true, wait = wait });
        return this;
    }

    /// <summary>Adds a step that waits one frame.</summary>
    public StepRoutine<TArg> WaitFrame() => Wait((object?)null);

    /// <summary>Adds a step whose wait is chosen from the run's argument when the step is reached.</summary>
    public StepRoutine<TArg> Wait(Func<TArg, object?> waitOf)
    {
        ArgumentNullException.ThrowIfNull(waitOf);
        _steps.Add(new Step { waits = true, waitOf = waitOf });
        return this;
    }

    /// <summary>Sets what the last step does once its wait is over (or adds a step that runs at once).</summary>
    public StepRoutine<TArg> Then(Action<TArg> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_steps.Count == 0 || _steps[^1].action != null) _steps.Add(new Step { action = action });
        else
        {
            var last = _steps[^1];
            last.action = action;
            _steps[^1] = last;
        }
        return this;
    }

    /// <summary>Runners made so far: at most the runs that were ever under way at once (or reserved).</summary>
    public int RunnerCount => _runners.Count;

    /// <summary>
    /// Makes runners now for <paramref name="runs"/> runs at once, so routines built while a scene loads
    /// make nothing on their first runs in play either.
    /// </summary>
    public StepRoutine<TArg> Reserve(int runs)
    {
        if (_runners.Capacity < runs) _runners.Capacity = runs;
        while (_runners.Count < runs) _runners.Add(new Runner(this));
        return this;
    }

    /// <summary>Starts a run on <paramref name="owner"/>, as <c>StartCoroutine</c> would (it runs to its first wait now).</summary>
    public Coroutine Start(MonoBehaviour owner, TArg arg)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Runner? runner = null;
        for (int i = 0; i < _runners.Count; i++)
            if (_runners[i].IsFree) { runner = _runners[i]; break; }
        if (runner == null)
        {
            runner = new Runner(this);
            _runners.Add(runner);
        }
        runner.Begin(arg);
        var handle = owner.StartCoroutine(runner);
        runner.Started(handle);
        return handle;
    }

    sealed class Runner(StepRoutine<TArg> routine) : IEnumerator
    {
        TArg _arg = default!;
        int _next;           // the step whose wait comes next
        int _pending = -1;   // the step whose action runs on the next MoveNext
        bool _active, _started;
        Coroutine _handle;
        object? _current;

        // Over when its last MoveNext said so, or when the scheduler stopped its run (owner switched off).
        public bool IsFree => !_active || (_started && _handle.isDone);

        public void Begin(TArg arg)
        {
            _arg = arg;
            _next = 0;
            _pending = -1;
            _current = null;
            _active = true;
            _started = false;
        }

        public void Started(Coroutine handle)
        {
            _handle = handle;
            _started = true;
        }

        public object? Current => _current;

        public bool MoveNext()
        {
            var steps = routine._steps;
            while (true)
            {
                if (_pending >= 0)
                {
                    var action = steps[_pending].action;
                    _pending = -1;
                    action?.Invoke(_arg);
                }
                if (_next >= steps.Count)
                {
                    _arg = default!;
                    _current = null;
                    _active = false;
                    return false;
                }
                var step = steps[_next];
                _pending = _next++;
                if (!step.waits) continue;
                _current = step.waitOf != null ? step.waitOf(_arg) : step.wait;
                return true;
            }
        }

        public void Reset() => throw new NotSupportedException("A step routine's run is started through its routine.");
    }
}
