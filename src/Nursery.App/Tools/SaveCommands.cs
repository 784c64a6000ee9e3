/*
 * Declares the save command with one subcommand per save operation, and turns a parsed command
 * line into a SaveRequest without touching a save itself. Build creates the whole tree and fills a
 * map from each subcommand to its action and file argument. After parsing, Matches tells whether
 * the chosen command belongs to this tree, and Request uses the same map to assemble the request.
 */
using System.CommandLine;
using Nursery.App.Hosting;

namespace Nursery.App.Tools;

/// <summary>The <c>save</c> command and its subcommands on the app's command line.</summary>
internal sealed class SaveCommands
{
    public required Command Command { get; init; }
    public required Option<string?> SaveDir { get; init; }
    /// <summary>
    /// Keyed by the Command instance, since the parse result hands back the same object that Add
    /// registered. The file is null for actions that take none.
    /// </summary>
    readonly Dictionary<Command, (SaveAction action, Argument<string?>? file)> _actions = new();
    Option<bool>? _yes;

    public static SaveCommands Build()
    {
        var saveDir = new Option<string?>("--save-dir")
        {
            Description = "Folder of the save (default: the game's per-user data folder).",
            HelpName = "DIR",
            Recursive = true,
        };
        var save = new Command("save",
            "Look at and manage the save of a folder. A save a running game holds is refused; " +
            "import, restore and reset first keep a copy of the save in DIR/" + SaveTool.BackupFolder + ".");
        save.Options.Add(saveDir);
        // With subcommands present and no action, the parser would report a missing subcommand;
        // returning 0 lets the bare command parse, and Request supplies Show.
        save.SetAction(_ => 0); // a bare "save" shows the save
        var c = new SaveCommands { Command = save, SaveDir = saveDir };

        c.Add(SaveAction.Show, "show", "Print the district, cash, purchases per room, upgrade levels and every key with its value.", null);
        c.Add(SaveAction.Export, "export", "Write the whole save as JSON to FILE.", Required("FILE", "The JSON file to write."));
        c.Add(SaveAction.Import, "import", "Replace the save with the JSON in FILE; nothing is written unless the whole file is valid.", Required("FILE", "A JSON file written by 'save export'."));
        c.Add(SaveAction.Backup, "backup", "Copy the save through SQLite's online backup (default: DIR/" + SaveTool.BackupFolder + "/prefs-STAMP.db).", Optional("FILE", "Where to write the copy (must not exist)."));
        c.Add(SaveAction.Restore, "restore", "Replace the save with a backup (default: the newest in DIR/" + SaveTool.BackupFolder + ").", Optional("FILE", "A backup, or any save file."));
        var reset = c.Add(SaveAction.Reset, "reset", "Delete all progress, after asking (a copy is kept).", null);
        c._yes = new Option<bool>("--yes", "-y") { Description = "Do not ask." };
        reset.Options.Add(c._yes);
        return c;
    }

    /// <summary>
    /// The arity makes the parser itself reject a missing FILE, whereas Optional lets it through
    /// and Request then yields a null File.
    /// </summary>
    static Argument<string?> Required(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.ExactlyOne };
    static Argument<string?> Optional(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.ZeroOrOne };

    /// <summary>
    /// Attaches the subcommand and records it in the map together, so whatever parses under save is
    /// also known to Matches and Request.
    /// </summary>
    Command Add(SaveAction action, string name, string description, Argument<string?>? file)
    {
        var cmd = new Command(name, description);
        if (file != null) cmd.Arguments.Add(file);
        Command.Subcommands.Add(cmd);
        _actions[cmd] = (action, file);
        return cmd;
    }

    public bool Matches(Command command) => command == Command || _actions.ContainsKey(command);

    /// <summary>The request of the parsed subcommand; a bare <c>save</c> shows the save.</summary>
    public SaveRequest Request(ParseResult pr, string saveDir)
    {
        // The parent command is not in the map, so a bare save lands here.
        if (!_actions.TryGetValue(pr.CommandResult.Command, out var a)) a = (SaveAction.Show, null);
        return new SaveRequest
        {
            Action = a.action,
            SaveDir = saveDir,
            File = a.file != null ? pr.GetValue(a.file) : null,
            Yes = a.action == SaveAction.Reset && _yes != null && pr.GetValue(_yes),
        };
    }
}
