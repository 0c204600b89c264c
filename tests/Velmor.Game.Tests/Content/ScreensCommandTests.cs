/*
 * Runs the content tool's screens command in-process, which keeps the generated *.Controls.g.cs
 * wiring of UI classes in step with the JSON layouts. With --check it reports disagreements and
 * leaves the files alone, without it stale files are written again, and "screens new" creates a
 * class with its wiring. Tests that change a layout work in a ContentFolder copy, and those that
 * change or write sources work in a source folder inside such a folder. The last test feeds
 * generated code to the C# compiler to show that a handler and its control cannot drift apart
 * unnoticed.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Velmor.ContentTool.Commands;
using Xunit;

namespace Velmor.Game.Tests.Content;

public class ScreensCommandTests
{
    /// <summary>
    /// The sources are found beside the content folder, so the tests need the source tree on disk
    /// and a content root without a trailing separator, which GetDirectoryName would merely strip.
    /// </summary>
    private static readonly string UiSource = Path.Combine(Path.GetDirectoryName(ShippedContent.Root)!, "src", "Velmor.Game", "UI");

    /// <summary>
    /// Takes the arguments one by one, so a path with a space in it stays whole.
    /// </summary>
    private static (int Exit, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = ContentToolCommandLine.Invoke(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>What the screens' layouts need to load: the boot folder, the UI templates with their textures, the scenes.</summary>
    private static ContentFolder Layouts() => new("boot", "resources/UI", "resources/Texture", "streaming");

    /// <summary>A copy of the game's UI sources beside the content copy, for runs that write or that see edited classes.</summary>
    private static string CopyOfUiSource(ContentFolder content)
    {
        // Subfolders such as Popup and Screens are kept, since the command looks for a class's
        // files in them. File.Copy refuses to overwrite, so this can be called once per content
        // folder.
        string copy = content.PathOf("ui-src");
        foreach (var file in Directory.GetFiles(UiSource, "*.cs", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(UiSource, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    [Fact]
    public void The_shipped_screens_agree_with_their_layouts_and_their_generated_files_are_fresh()
    {
        // Checks the real sources, so a layout change whose wiring was not generated again fails
        // here.
        var (exit, output, error) = Run("screens", "--check", "--content", ShippedContent.Root, "--source", UiSource);
        Assert.True(exit == 0, error);
        Assert.Contains("6 screens agree", output);

        using var content = ContentFolder.Empty();
        // The writing run gets a copy. Its "0 generated file(s) written" shows that a file already
        // matching its layout is not rewritten.
        var source = CopyOfUiSource(content);
        var list = Run("screens", "--content", ShippedContent.Root, "--source", source);
        Assert.True(list.Exit == 0, list.Error);
        Assert.Contains("btn_shot_onPress(bool value)", list.Output); // the HUD's press button reports its state
        Assert.Contains("BgmSlider_onValueChanged(float value)", list.Output);
        Assert.Contains("0 generated file(s) written", list.Output);
        string hud = File.ReadAllText(Path.Combine(source, "Screens", "UIGame.Controls.g.cs"));
        // The wiring tests the component for null before registering, and declares the handler as
        // a partial method whose body belongs in the hand-written class.
        Assert.Contains("if (component != null) RegisterControlEventCallback(component, btn_shot_onPress);", hud);
        Assert.Contains("private partial void btn_shot_onPress(bool value);", hud);
    }

    [Fact]
    public void A_renamed_control_fails_the_check_naming_the_file_the_screen_and_the_control()
    {
        using var content = Layouts();
        // The quotes are part of the search text, so it is the whole name that changes and not a
        // longer name that contains it.
        content.Replace("resources/UI/UIPopupOption.json", "\"btn_ok\"", "\"btn_okay\"");
        var (exit, _, error) = Run("screens", "--check", "--content", content.Root, "--source", UiSource);
        Assert.Equal(1, exit);
        // One rename breaks three things, and each has its own message: the wiring lacks the new
        // control, it still wires the old one, and the hand-written class has no handler for the
        // new name.
        Assert.Contains("UIPopupOption.Controls.g.cs is stale: screen UIPopupOption does not wire its control 'btn_okay' (btn_okay_onClick())", error);
        Assert.Contains("UIPopupOption.Controls.g.cs is stale: screen UIPopupOption wires btn_ok_onClick, but its layout has no control 'btn_ok'", error);
        Assert.Contains("UIPopupOption.cs: screen UIPopupOption has no handler btn_okay_onClick() for its control 'btn_okay'", error);
        // A screen whose layout was not touched must stay out of the errors.
        Assert.DoesNotContain("UIPopupResult", error);
    }

    [Theory]
    [InlineData("missing", "UIPopupResult.Controls.g.cs is missing: screen UIPopupResult needs its wiring (controls 'btn_Confirm')")]
    [InlineData("control gone", "UIPopupOption.Controls.g.cs is stale: screen UIPopupOption does not wire its control 'btn_exit' (btn_exit_onClick())")]
    [InlineData("other parameter", "UIPopupOption.Controls.g.cs is stale: screen UIPopupOption wires its control 'Slider' as Slider_onValueChanged(int value), the layout asks Slider_onValueChanged(float value)")]
    [InlineData("left over", "Screens/UIOld.Controls.g.cs belongs to no screen layout (no layout \"UIOld\")")]
    [InlineData("edited", "UILobby.Controls.g.cs is stale: screen UILobby differs from what its layout streaming/Desktop/lobbyscene/lobbyscene.scene.json gives")]
    public void A_stale_missing_or_left_over_generated_file_fails_the_check_and_screens_writes_it_again(string fault, string expected)
    {
        // The layouts come from the shipped content in these cases; the empty folder merely holds
        // the copied sources.
        using var content = ContentFolder.Empty();
        var source = CopyOfUiSource(content);
        string Generated(string folder, string cls) => Path.Combine(source, folder, cls + ".Controls.g.cs");
        void Edit(string file, string from, string to)
        {
            string text = File.ReadAllText(file);
            // Fails at once if the text to be replaced is gone, because an edit that changes
            // nothing would leave the test without a fault to find.
            Assert.Contains(from, text);
            File.WriteAllText(file, text.Replace(from, to));
        }
        switch (fault)
        {
            case "missing": File.Delete(Generated("Popup", "UIPopupResult")); break;
            case "control gone": Edit(Generated("Popup", "UIPopupOption"), "private partial void btn_exit_onClick();", ""); break;
            case "other parameter": Edit(Generated("Popup", "UIPopupOption"), "Slider_onValueChanged(float value);", "Slider_onValueChanged(int value);"); break;
            // The file's content plays no part here: its name alone claims a screen UIOld, for
            // which there is no layout.
            case "left over": File.WriteAllText(Generated("Screens", "UIOld"), "// a removed screen's wiring"); break;
            // Adds nothing but a C# comment, which shows that the check compares the whole text of
            // the file and not just its handlers.
            default: Edit(Generated("Screens", "UILobby"), "namespace Velmor.UI;", "namespace Velmor.UI; // moved"); break;
        }
        var (exit, _, error) = Run("screens", "--check", "--content", ShippedContent.Root, "--source", source);
        Assert.Equal(1, exit);
        Assert.Contains(expected, error);

        if (fault == "left over") File.Delete(Generated("Screens", "UIOld")); // written by no run: removed with its class
        else
        {
            var write = Run("screens", "--content", ShippedContent.Root, "--source", source);
            Assert.True(write.Exit == 0, write.Error);
            // One file was spoiled, so one is written: the check before has repaired nothing, and
            // the fresh files are skipped.
            Assert.Contains("1 generated file(s) written", write.Output);
        }
        // Whichever way the fault was removed, the same check must now pass, so a repaired tree
        // needs no second run.
        Assert.Equal(0, Run("screens", "--check", "--content", ShippedContent.Root, "--source", source).Exit);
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
            // The swap leaves valid JSON with another component in the Canvas's place, so the
            // error is about the missing Canvas and not about parsing.
            case "no canvas": content.Replace(option, "\"type\": \"Canvas\", \"Order\": 20, \"ReferenceResolution\": [1280, 720], \"MatchWidthOrHeight\": 0.5", "\"type\": \"CanvasGroup\""); break;
            // The handler's name is built from the control's name, and a hyphen cannot stand in a
            // C# identifier.
            case "bad name": content.Replace(option, "\"btn_ok\"", "\"btn_ok-1\""); break;
            // Renames btn_exit to btn_ok, so two buttons would both ask for btn_ok_onClick.
            default: content.Replace(option, "\"btn_exit\"", "\"btn_ok\""); break;
        }
        var (exit, _, error) = Run("screens", "--check", "--content", content.Root, "--source", UiSource);
        Assert.Equal(1, exit);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void An_unknown_option_exits_2()
    {
        // Exit code 2 marks a wrong command line, as against 1 for faults found in layouts or
        // sources.
        Assert.Equal(2, Run("screens", "--chek").Exit);
        Assert.Equal(2, Run("screens", "new").Exit); // no layout
    }

    /// <summary>
    /// Holds one control of each kind that gets a handler, followed by two that get none: the
    /// dropdown Mode and the button plain. The label inside btn_go is a nested child that needs no
    /// handler either.
    /// </summary>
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

    /// <summary>
    /// Compiles in memory without emitting anything and returns errors and warnings alike.
    /// References are the assemblies already loaded in this process that have a file on disk, so
    /// the types the sources use must come from one of those.
    /// </summary>
    private static List<Diagnostic> Compile(params string[] sources) =>
        CSharpCompilation.Create("screen", sources.Select(s => CSharpSyntaxTree.ParseText(s)),
            AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && a.Location.Length > 0).Select(a => MetadataReference.CreateFromFile(a.Location)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable))
        .GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning).ToList();

    [Fact]
    public void A_new_screen_compiles_a_handler_out_of_step_with_its_control_fails_the_build_and_an_existing_class_is_never_overwritten()
    {
        using var content = ContentFolder.Empty();
        content.Write("resources/UI/UIPopupSample.json", SampleLayout);
        var source = Path.Combine(content.Root, "ui-src");
        var (exit, output, error) = Run("screens", "new", "UI/UIPopupSample", "--depth-step", "5", "--content", content.Root, "--source", source);
        Assert.True(exit == 0, error);
        // The command prints the registration line for the developer to add to the registry.
        Assert.Contains("UIClassRegistry.cs:  Register<UIPopupSample>();", output);
        var file = Path.Combine(source, "Popup", "UIPopupSample.cs");
        string code = File.ReadAllText(file);
        string wiring = File.ReadAllText(Path.Combine(source, "Popup", "UIPopupSample.Controls.g.cs"));
        foreach (var handler in new[] { "btn_go_onClick()", "btn_hold_onPress(bool value)", "Loud_onValueChanged(bool value)", "Volume_onValueChanged(float value)", "Nick_onValueChange(string value)" })
        {
            // The newline after the signature tells a method with a body from the bare declaration
            // ending in a semicolon, which is what the wiring holds. Line endings are made uniform
            // first so that the search works on any platform.
            Assert.Contains("private partial void " + handler + "\n", code.ReplaceLineEndings("\n"));
            Assert.Contains("private partial void " + handler + ";", wiring);
        }
        // The registry keeps no button without "btn_" in its name and no dropdown without "eff_": they get no handler, with a warning.
        Assert.DoesNotContain("plain", code + wiring);
        Assert.DoesNotContain("Mode", code + wiring);
        Assert.Contains("warning: resources/UI/UIPopupSample.json: 'plain' of screen UIPopupSample is no control", error);
        Assert.Contains("'Mode' of screen UIPopupSample is no control", error);
        Assert.Contains("partial class UIPopupSample : UIPopupBase", code);
        Assert.Contains("LASTDEPTH", code);
        // Warnings count too, so a freshly created screen has to compile without a single one.
        var problems = Compile(code, wiring);
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // A control without its handler, and a handler without its control, name the method.
        var noHandler = Compile(code.Replace("private partial void btn_go_onClick()\n    {\n    }", "", StringComparison.Ordinal), wiring);
        // C# demands a body for a partial method declared with an access modifier, so removing the
        // handler is an error and the call does not silently vanish.
        Assert.Contains(noHandler, d => d.Severity == DiagnosticSeverity.Error && d.GetMessage().Contains("UIPopupSample.btn_go_onClick()", StringComparison.Ordinal));
        // The reverse case: a partial method body without a declaration in the wiring is also an
        // error. The UIID member serves as the place to insert it.
        var noControl = Compile(code.Replace("    public static string UIID", "    private partial void btn_gone_onClick() { }\n    public static string UIID", StringComparison.Ordinal), wiring);
        Assert.Contains(noControl, d => d.Severity == DiagnosticSeverity.Error && d.GetMessage().Contains("UIPopupSample.btn_gone_onClick()", StringComparison.Ordinal));

        // Replaces the class with other text, so that the refusal can be proved by finding that
        // text intact afterwards.
        File.WriteAllText(file, "// hand-written work");
        var again = Run("screens", "new", "UI/UIPopupSample", "--content", content.Root, "--source", source);
        Assert.Equal(1, again.Exit);
        Assert.Contains("UIPopupSample.cs already exists", again.Error);
        Assert.Equal("// hand-written work", File.ReadAllText(file));
        Assert.DoesNotContain("LASTDEPTH", ScreenWithoutDepth(content));
    }

    private static string ScreenWithoutDepth(ContentFolder content)
    {
        // A second source folder is needed because the class already exists in the first, where
        // "new" would exit with 1. The depth option is left out here, and LASTDEPTH must then be
        // absent.
        var source = Path.Combine(content.Root, "ui-src-2");
        Assert.Equal(0, Run("screens", "new", "UI/UIPopupSample", "--content", content.Root, "--source", source).Exit);
        return File.ReadAllText(Path.Combine(source, "Popup", "UIPopupSample.cs"));
    }
}
