namespace Velmor.ContentTool.Validation;

/// <summary>
/// One finding of the content check: where (file, and line or field when known) and what. Errors
/// fail the check; warnings name content that works but falls short of the rules the game's
/// content set keeps (for example a waypoint without a melee box).
/// </summary>
public sealed record LintIssue(bool IsError, string Where, string Message)
{
    public override string ToString() => $"{(IsError ? "error" : "warning")}: {Where}: {Message}";
}
