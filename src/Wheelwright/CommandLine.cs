using System.CommandLine;
using System.CommandLine.Help;
using System.Runtime.InteropServices;
using Wheelwright.Commands;

namespace Wheelwright;

/// <summary>
/// The command line: one command tree. The root plays; "model", "replay", "server" and "bench cloud" run tools. Every
/// failure is one line on standard error; a bad command line exits with <see cref="BadUsage"/>.
/// </summary>
internal static class CommandLine
{
    public const int BadUsage = 2;

    public const string ProgramName = "wheelwright";

    /// <param name="stop">Ends a long command (server, load run) as Ctrl+C does.</param>
    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr, CancellationToken stop = default)
    {
        var root = Build(stdin, stdout, stderr, stop);

        // No response files: a word starting with '@' is a value like any other.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Errors.Count > 0 && parsed.Action is not HelpAction)
        {
            return Fail(stderr, parsed.CommandResult.Command, $"{string.Join(' ', parsed.Errors.Select(e => e.Message))} (see --help)");
        }

        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
    }

    /// <summary>The whole tree; the actions write to the given streams.</summary>
    public static RootCommand Build(TextReader stdin, TextWriter stdout, TextWriter stderr, CancellationToken stop)
    {
        var root = new RootCommand("Wheelwright: build vehicles from parts and drive them. Without a command it plays.");
        PlayCommand.Attach(root, stdout, stderr);
        root.Subcommands.Add(ModelCommand.Build(stdin, stdout, stderr));
        root.Subcommands.Add(ReplayCommand.Build(stdin, stdout, stderr));
        root.Subcommands.Add(ServerCommand.Build(stdout, stderr, stop));
        root.Subcommands.Add(BenchCommand.Build(stdout, stderr, stop));
        root.Subcommands.Add(AdminCommand.Build(stdout, stderr, stop));
        return root;
    }

    /// <summary>Writes the one line of a failure, prefixed with the command's path ("wheelwright server: ..."), and returns <paramref name="code"/>.</summary>
    public static int Fail(TextWriter stderr, Command command, string message, int code = BadUsage)
    {
        stderr.Write($"{PathOf(command)}: {message.ReplaceLineEndings(" ")}\n");
        stderr.Flush();
        return code;
    }

    /// <summary>"wheelwright", "wheelwright bench cloud", ...</summary>
    public static string PathOf(Command command)
    {
        var names = new List<string>();
        for (Command? c = command; c is not null and not RootCommand; c = c.Parents.OfType<Command>().FirstOrDefault())
        {
            names.Insert(0, c.Name);
        }

        names.Insert(0, ProgramName);
        return string.Join(' ', names);
    }

    /// <summary>Runs a long command until it ends, <paramref name="stop"/> fires, or Ctrl+C (or a service manager's stop signal) cancels it.</summary>
    public static int RunUntilCancelled(CancellationToken stop, Func<CancellationToken, Task<int>> command)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        return command(cts.Token).GetAwaiter().GetResult();

        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            cts.Cancel();
        }
    }
}
