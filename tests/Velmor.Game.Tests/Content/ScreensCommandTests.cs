using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Velmor.ContentTool.Commands;
using Xunit;

namespace Velmor.Game.Tests.Content;

public class ScreensCommandTests
{
    private static readonly string UiSource = Path.Combine(Path.GetDirectoryName(ShippedContent.Root)!, "src", "Velmor.Game", "UI");

    private static (int Exit, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = ContentToolCommandLine.Invoke(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    private static ContentFolder Layouts() => new("boot", "resources/UI", "streaming");

    [Fact]
    public void The_shipped_screens_agree_with_their_layouts()
    {
        var (exit, output, error) = Run("screens", "--check", "--content", ShippedContent.Root, "--source", UiSource);
        Assert.True(exit == 0, error);
        Assert.Contains("9 screens agree", output);
        var list = Run("screens", "--content", ShippedContent.Root, "--source", UiSource);
        Assert.Contains("btn_shot_onPress(bool value)", list.Output); // the HUD's press button reports its state
        Assert.Contains("BgmSlider_onValueChanged(float value)", list.Output);
    }

    [Fact]
    public void A_renamed_control_fails_the_check_naming_the_screen_and_both_names()
    {
        using var content = Layouts();
        content.Replace("resources/UI/UIPopupOption.json", "\"btn_ok\"", "\"btn_okay\"");
        var (exit, _, error) = Run("screens", "--check", "--content", content.Root, "--source", UiSource);
        Assert.Equal(1, exit);
        Assert.Contains("UIPopupOption.cs: screen UIPopupOption has no handler btn_okay_onClick() for its control 'btn_okay'", error);
        Assert.Contains("screen UIPopupOption has the handler btn_ok_onClick but its layout has no control 'btn_ok'", error);
    }

    [Theory]
    [InlineData("missing", "layout resources/UI/UIPopupResult.json is missing")]
    [InlineData("no canvas", "resources/UI/UIPopupOption.json: the root of screen 'UIPopupOption' has no Canvas")]
    [InlineData("bad name", "control 'btn_ok-1' of screen UIPopupOption is not a C# name")]
    [InlineData("one handler", "controls 'btn_ok' and 'btn_ok' of screen UIPopupOption would share the handler btn_ok_onClick")]
    public void A_bad_layout_exits_1_naming_the_file_and_the_control(string fault, string expected)
    {
        using var content = Layouts();
        const string option = "resources/UI/UIPopupOption.json";
        switch (fault)
        {
            case "missing": content.Delete("resources/UI/UIPopupResult.json"); break;
            case "no canvas": content.Replace(option, "\"type\": \"Canvas\"", "\"type\": \"UiRect\""); break;
            case "bad name": content.Replace(option, "\"btn_ok\"", "\"btn_ok-1\""); break;
            default: content.Replace(option, "\"btn_exit\"", "\"btn_ok\""); break;
        }
        var (exit, _, error) = Run("screens", "--check", "--content", content.Root, "--source", UiSource);
        Assert.Equal(1, exit);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void An_unknown_option_exits_2()
    {
        Assert.Equal(2, Run("screens", "--chek").Exit);
        Assert.Equal(2, Run("screens", "new").Exit); // no layout
    }

    private const string SampleLayout = """
        { "name": "UIPopupSample", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "btn_go", "components": [ { "type": "Button" } ], "children": [ { "name": "caption", "components": [ { "type": "Label" } ] } ] },
          { "name": "btn_hold", "components": [ { "type": "PressButton" } ] },
          { "name": "Loud", "components": [ { "type": "Toggle" } ] },
          { "name": "Volume", "components": [ { "type": "Slider" } ] },
          { "name": "Nick", "components": [ { "type": "TextField" } ] },
          { "name": "Mode", "components": [ { "type": "Dropdown" } ] },
          { "name": "plain", "components": [ { "type": "Button" } ] }
        ] }
        """;

    [Fact]
    public void A_new_screen_for_a_layout_compiles_and_an_existing_one_is_never_overwritten()
    {
        using var content = ContentFolder.Empty();
        content.Write("resources/UI/UIPopupSample.json", SampleLayout);
        var source = Path.Combine(content.Root, "ui-src");
        var (exit, output, error) = Run("screens", "new", "UI/UIPopupSample", "--depth-step", "5", "--content", content.Root, "--source", source);
        Assert.True(exit == 0, error);
        Assert.Contains("Register<UIPopupSample>();", output);
        var file = Path.Combine(source, "Popup", "UIPopupSample.cs");
        string code = File.ReadAllText(file);
        foreach (var handler in new[] { "btn_go_onClick()", "btn_hold_onPress(bool value)", "Loud_onValueChanged(bool value)", "Volume_onValueChanged(float value)", "Nick_onValueChange(string value)", "Mode_onValueChanged(int value)" })
            Assert.Contains("private void " + handler, code);
        Assert.DoesNotContain("plain", code); // a button not named "btn_…" is no control
        Assert.Contains(": UIPopupBase", code);
        Assert.Contains("LASTDEPTH", code);

        var compilation = CSharpCompilation.Create("screen", [CSharpSyntaxTree.ParseText(code)],
            AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && a.Location.Length > 0).Select(a => MetadataReference.CreateFromFile(a.Location)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var problems = compilation.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        File.WriteAllText(file, "// hand-written work");
        var again = Run("screens", "new", "UI/UIPopupSample", "--content", content.Root, "--source", source);
        Assert.Equal(1, again.Exit);
        Assert.Contains("UIPopupSample.cs already exists", again.Error);
        Assert.Equal("// hand-written work", File.ReadAllText(file));
        Assert.DoesNotContain("LASTDEPTH", ScreenWithoutDepth(content));
    }

    private static string ScreenWithoutDepth(ContentFolder content)
    {
        var source = Path.Combine(content.Root, "ui-src-2");
        Assert.Equal(0, Run("screens", "new", "UI/UIPopupSample", "--content", content.Root, "--source", source).Exit);
        return File.ReadAllText(Path.Combine(source, "Popup", "UIPopupSample.cs"));
    }
}
