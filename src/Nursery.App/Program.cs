using System.Text;
using Nursery.App.Hosting;

namespace Nursery.App;

public static class Program
{
    public static int Main(string[] args)
    {
        bool automation = Array.IndexOf(args, "--automation") >= 0;
        var outText = Console.Out;
        // In automation mode stdout carries protocol answers only; anything else printed goes to stderr.
        var stdout = automation ? ProtocolStdout.Open() : Console.OpenStandardOutput();
        if (automation) Console.SetOut(Console.Error);
        var io = new HostStreams
        {
            In = new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(false)),
            Out = stdout,
            OutText = outText,
            Error = Console.Error,
        };
        return Run(args, io);
    }

    /// <summary>Parses the command line and runs the game; bad input is one stderr line and exit code 2.</summary>
    public static int Run(string[] args, HostStreams io, Func<string, string?>? env = null)
    {
        var outcome = AppCommandLine.Parse(args, env, io.OutText);
        if (outcome.HelpShown) return 0;
        if (outcome.Error != null)
        {
            io.Error.WriteLine("nursery: " + outcome.Error);
            return 2;
        }
        if (outcome.Save != null) return Tools.SaveTool.Run(outcome.Save, io);
        if (outcome.Simulate != null) return Simulation.SimulateTool.Run(outcome.Simulate, io);
        return GameSession.Run(outcome.Options!, io);
    }
}
