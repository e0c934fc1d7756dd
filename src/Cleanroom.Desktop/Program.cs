using System.CommandLine;

namespace Cleanroom.Desktop;

/// <summary>The command line: <c>run</c> (the default) opens the window or runs headless; other commands sit beside it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Cleanroom Trainer: a training simulator for pharmaceutical cleanroom work");
        var run = new RunCommand();
        run.AddTo(root);
        root.Subcommands.Add(run.Command);
        root.Subcommands.Add(CheckCommand.Create());
        root.Subcommands.Add(AutoplayCommand.Create());
        root.Subcommands.Add(SoakCommand.Create());
        root.Subcommands.Add(RecordCommand.Create());
        return root.Parse(args).Invoke();
    }
}
