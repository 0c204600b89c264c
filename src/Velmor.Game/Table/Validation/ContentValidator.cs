namespace Velmor.Table;

/// <summary>
/// The content check of the tables and description files: loads the tables from
/// "&lt;content&gt;/boot/tables", then checks them against each other and against the
/// description files under "&lt;content&gt;/resources" and the recipes in "&lt;content&gt;/boot/sounds".
/// </summary>
public static class ContentValidator
{
    public static List<TableLoadError> Check(string contentRoot)
    {
        var result = TableSet.LoadFromFolder(Path.Combine(contentRoot, "boot", "tables"));
        if (result.Tables is null)
            return [.. result.Errors];
        var errors = TableChecks.Check(result.Tables);
        errors.AddRange(DescriptionChecks.Check(result.Tables, Path.Combine(contentRoot, "resources"), Path.Combine(contentRoot, "boot", "sounds")));
        return errors;
    }
}
