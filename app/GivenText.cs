using System.CommandLine;
using System.CommandLine.Parsing;

namespace Tidechase.App;

/// <summary>
/// The text given to a text option, read in a validator: asking the parser for the value of an option that was
/// given without one throws, and that option's own "argument missing" error is already being reported.
/// </summary>
internal static class GivenText
{
    public static string? Of(CommandResult r, Option<string?> option) =>
        r.GetResult(option) is { Tokens.Count: 1 } given ? given.Tokens[0].Value : null;

    /// <summary>Whether the option is on the command line at all, with or without its text.</summary>
    public static bool Named(CommandResult r, Option option) => r.GetResult(option) != null;
}
