/*
 * Builds the C# source of a screen class as one string, from a layout already read into a
 * ScreenLayout. Write emits a fixed frame of overrides and then a loop adds one empty method body
 * for each control in the layout's list. The text must fit the partial class that
 * ScreenBindingWriter generates: same class name, same wiring method and same handler signatures.
 */
using System.Text;

namespace Velmor.ContentTool.Screens;

/// <summary>
/// The hand-written half of a new screen class for a layout: its life-cycle overrides, the call to
/// the generated wiring and one empty handler per control that takes one (the generated half,
/// <see cref="ScreenBindingWriter"/>, declares them).
/// </summary>
public static class ScreenClassWriter
{
    public static string Write(ScreenLayout layout, int? depthStep)
    {
        string cls = layout.ClassName;
        string baseClass = layout.IsPopup ? "UIPopupBase" : "UIBase";
        var b = new StringBuilder();
        b.AppendLine("using Velmor.Engine;");
        b.AppendLine();
        b.AppendLine("namespace Velmor.UI;");
        b.AppendLine();
        b.AppendLine($"/// <summary>The screen of the layout \"{cls}\".</summary>");
        b.AppendLine($"public sealed partial class {cls} : {baseClass}");
        b.AppendLine("{");
        b.AppendLine($"    public static string UIID => typeof({cls}).FullName!;");
        // Null leaves LASTDEPTH as the base class has it; any number, zero included, writes the
        // override.
        if (depthStep is { } step)
        {
            b.AppendLine();
            b.AppendLine($"    /// <summary>Each read hands out the next depth, {step} above the last.</summary>");
            // The getter has a side effect: with step 10 and a stored 100, a read stores and
            // returns 110, the next 120. Doubled braces print as single ones.
            b.AppendLine($"    public override int LASTDEPTH {{ get => base.LASTDEPTH += {step}; set => base.LASTDEPTH = value; }}");
        }
        b.AppendLine();
        b.AppendLine("    public override bool Initialize(Transform? parent)");
        b.AppendLine("    {");
        b.AppendLine("        if (!base.Initialize(parent)) return false;");
        b.AppendLine("        return true;");
        b.AppendLine("    }");
        b.AppendLine();
        b.AppendLine("    public override void Terminate() => base.Terminate();");
        b.AppendLine("    public override bool OnEnter() => base.OnEnter();");
        b.AppendLine("    public override void OnLeave() => base.OnLeave();");
        b.AppendLine();
        b.AppendLine("    public override bool RegisterControls()");
        b.AppendLine("    {");
        b.AppendLine($"        {ScreenBindingWriter.WiringMethod}();");
        b.AppendLine("        return true;");
        b.AppendLine("    }");
        // Only Controls are walked. Duplicates share a name with a kept control, and a second body
        // with the same signature would not compile.
        foreach (var c in layout.Controls)
        {
            b.AppendLine();
            b.AppendLine($"    private partial void {c.Signature}");
            b.AppendLine("    {");
            b.AppendLine("    }");
        }
        b.AppendLine("}");
        return b.ToString();
    }
}
