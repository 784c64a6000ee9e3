using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Nursery.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--probe") Probe.Run(int.Parse(args[1]), serve: args.Length < 3 || args[2] != "--idle");
        else if (args.Length > 0 && args[0] == "--types") AllocTypes.Run(int.Parse(args[1]));
        else if (args.Length > 0 && args[0] == "--window") Environment.Exit(WindowBench.Run(args));
        else if (args.Length > 0 && args[0] == "--hour")
        {
            // --hour [seconds per frame]: one game hour; the frame count follows from the frame time.
            float dt = args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : FullNursery.Step;
            Hour(dt, (int)MathF.Round(3600f / dt));
        }
        else if (args.Length > 0 && args[0] == "--cold")
            Cold(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 8);
        else if (args.Length > 0 && args[0] == "--play") Environment.Exit(PlayBench.Run(args));
        else if (args.Length > 1 && args[0] == "--write-save")
        {
            // The full nursery as `nursery save import` reads it, so the real app can be weighed on it too;
            // nobody plays there, so the assistants collect the cash.
            File.WriteAllText(args[1], Nursery.App.Tools.SaveJson.Write(FullNursery.FurnishedPrefs(botsCollectCash: true)));
            Console.WriteLine($"wrote the full nursery's save to {args[1]}");
        }
        else if (args.Length > 0 && args[0] == "--simulate") SimulateBench.Run(args.Length > 1 ? int.Parse(args[1]) : 1);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// One game minute of the full cycling nursery at 1/60 s frames with the thread asleep
    /// <paramref name="gapMs"/> between frames, as a window at 60 FPS leaves it: the game update weighed
    /// on its own, with a cache the wait has emptied and no drawing.
    /// </summary>
    static void Cold(int gapMs)
    {
        using var game = new FullNursery(full: true);
        game.WarmUpCycling(GameFrameBench.WarmUpFrames);
        game.Runtime.ColdFrames = gapMs > 0;
        const int frames = 3600;
        var ms = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            if (gapMs > 0) Thread.Sleep(gapMs);
            game.Frame(FullNursery.Step);
            ms[i] = game.Runtime.LastUpdateMs;
        }
        double mean = 0;
        for (int i = 0; i < frames; i++) mean += ms[i];
        mean /= frames;
        Array.Sort(ms);
        Console.WriteLine($"one game minute: {frames} frames of 1/60 s, {gapMs} ms asleep before each");
        Console.WriteLine($"update           mean {mean:0.0000} ms, p50 {ms[frames / 2]:0.0000}, p99 {ms[frames * 99 / 100]:0.0000}");
    }

    /// <summary>One game hour of the full cycling nursery, timed and weighed.</summary>
    static void Hour(float dt, int frames)
    {
        using var game = new FullNursery(full: true);
        game.WarmUpCycling(GameFrameBench.WarmUpFrames);
        int needs0 = game.NeedSatisfied;
        long served0 = game.Server!.served, collected0 = game.Server.collections;
        GC.Collect();
        int gc0 = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var cpu0 = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        double worst = 0;
        for (int i = 0; i < frames; i++)
        {
            long f0 = Stopwatch.GetTimestamp();
            game.Frame(dt);
            double ms = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
            if (ms > worst) worst = ms;
        }
        var wall = Stopwatch.GetElapsedTime(t0);
        var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"one game hour: {frames} frames of {dt:0.#####} s");
        Console.WriteLine($"wall time        {wall.TotalSeconds:0.000} s ({cpu.TotalSeconds:0.000} s of processor time, all threads)");
        Console.WriteLine($"mean frame       {wall.TotalMilliseconds / frames:0.0000} ms (worst {worst:0.00} ms)");
        Console.WriteLine($"mean update      {game.Runtime.MeanUpdateMs:0.0000} ms (runtime's own clock, last 600 frames)");
        Console.WriteLine($"allocated        {bytes} bytes, {(double)bytes / frames:0.00} bytes per frame, {GC.CollectionCount(0) - gc0} gen-0 collections");
        Console.WriteLine($"physics          {game.Runtime.Physics.colliderCount} colliders, {game.Runtime.Physics.bodyCount} bodies, {game.Runtime.Physics.contactCount} contacts");
        Console.WriteLine($"needs satisfied  {game.NeedSatisfied - needs0} plain, {game.Server.served - served0} serves asked, {game.Server.collections - collected0} pay-outs collected");
    }
}
