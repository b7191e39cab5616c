using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace Brimvale.CommandLines;

/// <summary>
/// The one way the game and its tools read their command lines: "--help" or "-h" print the usage on
/// the output and exit 0, "--version" prints the version, and anything wrong ("unknown option X", a
/// missing or bad value) is one line per fault on the error stream and exit 2.
/// </summary>
public static class CommandLine
{
    /// <summary>The exit code of a command line that cannot be run.</summary>
    public const int BAD_USAGE = 2;

    private const int HELP_WIDTH = 100;

    /// <summary>
    /// A program's command with "--help", "-h" and "--version"; named here rather than after the
    /// process, which is "dotnet" or a test host as often as the program itself.
    /// </summary>
    public static Command Root(string name, string description) => new(name, description) { new HelpOption(), new VersionOption() };

    /// <summary>Parses <paramref name="args"/> for <paramref name="command"/> and runs the action it chose.</summary>
    public static int Run(Command command, IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        Prepare(command, args, output, error, out ParseResult result) ?? result.Invoke(Invocation(output, error));

    /// <summary>As <see cref="Run"/>, for commands whose action is asynchronous.</summary>
    public static async Task<int> RunAsync(Command command, IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        Prepare(command, args, output, error, out ParseResult result) ?? await result.InvokeAsync(Invocation(output, error));

    private static int? Prepare(Command command, IReadOnlyList<string> args, TextWriter output, TextWriter error, out ParseResult result)
    {
        Configure(command);
        result = command.Parse(args);
        if (result.Action is CommandLineAction { ClearsParseErrors: true })
        {
            // Help and version answer even beside other faults.
            return null;
        }
        // The library words a stray token as "Unrecognized command or argument"; ours says which it is.
        var unmatched = result.UnmatchedTokens.ToHashSet();
        var faults = OptionsTakenAsValues(result)
            .Concat(result.UnmatchedTokens.Select(token => token.StartsWith('-') ? $"unknown option {token}" : $"unexpected argument '{token}'"))
            .Concat(result.Errors.Where(e => !unmatched.Any(token => e.Message == $"Unrecognized command or argument '{token}'.")).Select(e => e.Message))
            .ToList();
        if (faults.Count == 0)
        {
            return null;
        }
        foreach (string fault in faults)
        {
            error.WriteLine(fault);
        }
        error.WriteLine($"Run '{command.Name} --help' for the usage.");
        return BAD_USAGE;
    }

    /// <summary>
    /// "--screenshot --frames 2" would take "--frames" as the file name: a value that names one of
    /// the program's options is a value left out.
    /// </summary>
    private static IEnumerable<string> OptionsTakenAsValues(ParseResult result)
    {
        var names = new HashSet<string>(Names(result.RootCommandResult.Command));
        for (CommandResult? command = result.CommandResult; command != null; command = command.Parent as CommandResult)
        {
            foreach (OptionResult option in command.Children.OfType<OptionResult>())
            {
                foreach (Token token in option.Tokens.Where(token => names.Contains(token.Value)))
                {
                    yield return $"{option.Option.Name} needs a value, got the option {token.Value}.";
                }
            }
        }
    }

    private static IEnumerable<string> Names(Command command) =>
        command.Options.SelectMany(option => option.Aliases.Prepend(option.Name)).Concat(command.Subcommands.SelectMany(Names));

    private static void Configure(Command command)
    {
        foreach (Option option in command.Options)
        {
            if (option is HelpOption help)
            {
                help.Action = new HelpAction { MaxWidth = HELP_WIDTH };
            }
        }
        foreach (Command subcommand in command.Subcommands)
        {
            Configure(subcommand);
        }
    }

    private static InvocationConfiguration Invocation(TextWriter output, TextWriter error) => new()
    {
        Output = output,
        Error = error,
        // Faults of the program itself reach its own handlers; signals stay the program's own too.
        EnableDefaultExceptionHandler = false,
        ProcessTerminationTimeout = null,
    };
}
