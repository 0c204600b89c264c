using System.CommandLine;
using Velmor.ContentTool.Validation;

namespace Velmor.ContentTool.Commands;

/// <summary>
/// "validate [--content DIR]": the content check (see ContentLint). Prints one line per finding,
/// naming the file and the line or field; exit code 1 when there is any error (warnings alone pass).
/// </summary>
public static class ValidateCommand
{
    public const string Name = "validate";

    public static Command Define() => new(Name, "Check every cross-reference of the content; one line per finding, exit 1 on any error")
    {
        ContentToolCommandLine.ContentOption(),
    };

    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        ContentToolCommandLine.Invoke([Name, .. args], output, error);

    internal static int Execute(ParseResult parse, TextWriter output, TextWriter error)
    {
        var root = ContentToolCommandLine.ResolveContent(parse, error, Name);
        if (root == null) return ContentToolCommandLine.UsageError;
        var report = ContentLint.Run(root);
        foreach (var i in report.Issues) (i.IsError ? error : output).WriteLine(i);
        int errors = report.Errors.Count(), warnings = report.Warnings.Count();
        if (errors > 0) { error.WriteLine($"{Name}: {errors} error(s), {warnings} warning(s)"); return 1; }
        output.WriteLine($"{Name}: content is consistent ({warnings} warning(s))");
        return 0;
    }
}
