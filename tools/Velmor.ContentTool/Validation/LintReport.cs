namespace Velmor.ContentTool.Validation;

/// <summary>The findings of one content check, in the order they were found.</summary>
public sealed class LintReport
{
    private readonly List<LintIssue> _issues = new();

    public IReadOnlyList<LintIssue> Issues => _issues;
    public IEnumerable<LintIssue> Errors => _issues.Where(i => i.IsError);
    public IEnumerable<LintIssue> Warnings => _issues.Where(i => !i.IsError);
    public bool Ok => !_issues.Any(i => i.IsError);

    public void Error(string where, string message) => _issues.Add(new LintIssue(true, where, message));
    public void Warning(string where, string message) => _issues.Add(new LintIssue(false, where, message));

    /// <summary>An error line from an engine loader, which already starts with the file ("file: $.path: what").</summary>
    public void LoaderError(string line)
    {
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        if (colon > 0) Error(line[..colon], line[(colon + 2)..]);
        else Error("content", line);
    }
}
