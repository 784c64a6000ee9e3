using Nursery.App.Simulation;

namespace Nursery.Bench;

/// <summary>
/// --simulate [seed]: the scripted player through one district from a fresh save on one core, at 1/20 s
/// and at 1/60 s frames: wall time, what a frame costs and where it goes, and how far the milestones
/// of the two frame times lie apart.
/// </summary>
public static class SimulateBench
{
    public const double WallTargetSeconds = 10, AgreementTarget = 0.05;

    public static void Run(int seed)
    {
        // A short run first, so the district is timed with the code already compiled.
        new SimulationRun(new RunPlan { Seed = seed, Hours = 0.05 }).Run();
        var coarse = Play(seed, 1f / 20f);
        var fine = Play(seed, 1f / 60f);
        Console.WriteLine();
        Console.WriteLine("milestone            1/20 s      1/60 s      apart");
        double worst = 0;
        foreach (var m in coarse.Milestones)
        {
            if (m.Kind is not ("room" or "district")) continue;
            var other = fine.TimeOf(m.Key);
            if (other is not { } t) { Console.WriteLine($"{m.Key,-20} {SimulationReport.Clock(m.Time),-11} missing"); worst = double.PositiveInfinity; continue; }
            double apart = Math.Abs(t - m.Time) / Math.Max(m.Time, 1);
            worst = Math.Max(worst, apart);
            Console.WriteLine($"{m.Key,-20} {SimulationReport.Clock(m.Time),-11} {SimulationReport.Clock(t),-11} {apart * 100:0.0} %");
        }
        double wall = coarse.Cost.WallSeconds;
        Console.WriteLine();
        Console.WriteLine($"one district at 1/20 s: {wall:0.0} s wall (target {WallTargetSeconds:0} s): {(wall <= WallTargetSeconds && coarse.DistrictComplete ? "met" : "NOT met")}");
        Console.WriteLine($"milestones at 1/60 s against 1/20 s: at most {worst * 100:0.0} % apart (target {AgreementTarget * 100:0} %): {(worst <= AgreementTarget ? "met" : "NOT met")}");
    }

    static RunResult Play(int seed, float dt)
    {
        var r = new SimulationRun(new RunPlan { Seed = seed, Dt = dt, Hours = 24, UntilDistrict = true }).Run();
        var c = r.Cost;
        Console.WriteLine($"dt {dt:0.#####} s: {r.EndReason} at {SimulationReport.Clock(r.GameSeconds)} game time, {c.Frames} frames in {c.WallSeconds:0.00} s wall");
        if (c.Frames > 0)
            Console.WriteLine($"  per frame {c.WallSeconds * 1e6 / c.Frames:0.0} us: game {c.GameMs * 1000 / c.Frames:0.0} us, player {c.PlayerMs * 1000 / c.Frames:0.0} us, observer {c.RecorderMs * 1000 / c.Frames:0.0} us; {r.Stuck.Count} stuck, {r.Errors.Count} errors");
        return r;
    }
}
