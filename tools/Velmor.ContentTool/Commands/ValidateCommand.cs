using Velmor.ContentTool.Validation;

namespace Velmor.ContentTool.Commands;

/// <summary>
/// "validate [--content DIR]": the content check (see ContentLint). Prints one line per finding,
/// naming the file and the line or field; exit code 1 when there is any error (warnings alone pass).
/// </summary>
public static class ValidateCommand
{
    public const string Name = "validate";
    public const string Usage = "validate [--content DIR]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var a = CommandArgs.Parse(args);
        if (a.Error != null) { error.WriteLine($"{Name}: {a.Error}"); error.WriteLine("usage: " + Usage); return 2; }
        var root = a.ResolveContent(error, Name);
        if (root == null) return 2;
        var report = ContentLint.Run(root);
        foreach (var i in report.Issues) (i.IsError ? error : output).WriteLine(i);
        int errors = report.Errors.Count(), warnings = report.Warnings.Count();
        if (errors > 0) { error.WriteLine($"{Name}: {errors} error(s), {warnings} warning(s)"); return 1; }
        output.WriteLine($"{Name}: content is consistent ({warnings} warning(s))");
        return 0;
    }
}
