using System.CommandLine;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Velmor.ContentTool.Screens;

namespace Velmor.ContentTool.Commands;

/// <summary>
/// "screens [--check]": reads every screen layout of the game ("UI/UIGame", "UI/UIPopupOption",
/// "UI/UIPopupResult" and the "UIs/&lt;Screen&gt;" subtrees of the intro, lobby and loading scenes)
/// and lists, per screen, the controls that take a handler and the handler each needs; with
/// --check it fails when a screen class lacks the handler of a layout control or has a handler
/// whose control the layout no longer holds, naming the file, the screen and the control.
/// "screens new LAYOUT [--depth-step N]" writes the hand-written half of a new screen class.
/// Bad layouts (missing, no canvas on the root, a control name that is no C# name, two controls
/// with one handler) and an existing target exit 1 naming the file and the control.
/// </summary>
public static partial class ScreensCommand
{
    public const string Name = "screens";

    /// <summary>Layouts kept as templates of their own, by resource path.</summary>
    public static readonly string[] TemplateLayouts = ["UI/UIGame", "UI/UIPopupOption", "UI/UIPopupResult", "UI/UIPopupPause", "UI/UIPopupConfirm", "UI/UIPopupDisplay"];
    /// <summary>Scenes whose "UIs" object holds one screen layout per child.</summary>
    public static readonly string[] SceneLayouts = ["introscene", "lobbyscene", "loadingscene"];

    public static Command Define()
    {
        var check = new Option<bool>("--check") { Description = "Fail when a screen class and its layout disagree about the controls' handlers" };
        var source = SourceOption();
        var command = new Command(Name, "List or check the handlers the screens' layouts ask of their classes; 'new' writes a new screen class")
        {
            check, source, ContentToolCommandLine.ContentOption(),
        };
        var layout = new Argument<string>("LAYOUT") { Description = "The layout: a resource path (UI/UIPopupOption) or a JSON file" };
        var depth = new Option<int?>("--depth-step") { Description = "Write LASTDEPTH, adding N to the screen's depth counter at each read", HelpName = "N" };
        var create = new Command("new", "Write the hand-written half of a new screen class for a layout")
        {
            layout, depth, SourceOption(), ContentToolCommandLine.ContentOption(),
        };
        command.Subcommands.Add(create);
        return command;
    }

    private static Option<string?> SourceOption() => new("--source")
    {
        Description = "The game's UI source folder (default: src/Velmor.Game/UI beside the content folder)",
        HelpName = "DIR",
    };

    internal static int Execute(ParseResult parse, TextWriter output, TextWriter error)
    {
        var content = ContentToolCommandLine.ResolveContent(parse, error, Name);
        if (content == null) return 1;
        string uiSource = parse.GetValue<string?>("--source") ?? Path.Combine(Path.GetDirectoryName(content)!, "src", "Velmor.Game", "UI");
        if (parse.CommandResult.Command.Name == "new")
            return New(content, uiSource, parse.GetValue<string>("LAYOUT")!, parse.GetValue<int?>("--depth-step"), output, error);

        var layouts = new List<ScreenLayout>();
        int faults = 0;
        foreach (var p in TemplateLayouts)
        {
            var l = ReadLayout(content, p, error);
            if (l == null) faults++;
            else layouts.Add(l);
        }
        foreach (var scene in SceneLayouts) faults += ReadSceneLayouts(content, scene, layouts, error);
        foreach (var l in layouts) faults += CheckLayout(content, l, error);
        if (faults > 0) return 1;

        bool check = parse.GetValue<bool>("--check");
        foreach (var l in layouts)
        {
            var file = ClassFile(uiSource, l.ClassName);
            if (!check)
            {
                output.WriteLine($"{l.ClassName} ({Rel(content, l.File)}): {(l.Controls.Count == 0 ? "no handlers" : string.Join(", ", l.Controls.Select(c => $"{c.Handler}({c.Parameter})")))}");
                continue;
            }
            if (file == null)
            {
                error.WriteLine($"{Name}: screen {l.ClassName} ({Rel(content, l.File)}) has no class file {l.ClassName}.cs under {uiSource}");
                faults++;
                continue;
            }
            faults += CheckClass(file, l, error);
        }
        if (check && faults == 0) output.WriteLine($"{Name}: {layouts.Count} screens agree with their layouts");
        return faults > 0 ? 1 : 0;
    }

    // ----- reading the layouts -----

    private static ScreenLayout? ReadLayout(string content, string resource, TextWriter error)
    {
        string file = Path.Combine(content, "resources", resource.Replace('/', Path.DirectorySeparatorChar) + ".json");
        if (!File.Exists(file))
        {
            error.WriteLine($"{Name}: layout {Rel(content, file)} is missing");
            return null;
        }
        using var doc = ParseFile(content, file, error);
        return doc == null ? null : ScreenLayout.Read(file, doc.RootElement);
    }

    private static int ReadSceneLayouts(string content, string scene, List<ScreenLayout> into, TextWriter error)
    {
        var files = Directory.Exists(Path.Combine(content, "streaming"))
            ? Directory.GetFiles(Path.Combine(content, "streaming"), scene + ".scene.json", SearchOption.AllDirectories) : [];
        if (files.Length == 0)
        {
            error.WriteLine($"{Name}: layout streaming/<platform>/{scene}/{scene}.scene.json is missing");
            return 1;
        }
        Array.Sort(files, StringComparer.Ordinal);
        using var doc = ParseFile(content, files[0], error);
        if (doc == null) return 1;
        var roots = doc.RootElement.TryGetProperty("roots", out var r) && r.ValueKind == JsonValueKind.Array ? r.EnumerateArray().ToList() : [doc.RootElement];
        int found = 0;
        foreach (var root in roots) found += FindUIs(root, files[0], into);
        if (found > 0) return 0;
        error.WriteLine($"{Name}: {Rel(content, files[0])} has no \"UIs\" object with a screen layout");
        return 1;
    }

    private static int FindUIs(JsonElement o, string file, List<ScreenLayout> into)
    {
        int n = 0;
        if (o.TryGetProperty("name", out var name) && name.GetString() == "UIs")
            foreach (var screen in ScreenLayout.Children(o)) { into.Add(ScreenLayout.Read(file, screen.Clone())); n++; }
        foreach (var c in ScreenLayout.Children(o)) n += FindUIs(c, file, into);
        return n;
    }

    private static JsonDocument? ParseFile(string content, string file, TextWriter error)
    {
        try { return JsonDocument.Parse(File.ReadAllText(file)); }
        catch (JsonException e)
        {
            error.WriteLine($"{Name}: {Rel(content, file)} is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>What a layout must be for a class to be made from it; each fault is one line naming the file and the control.</summary>
    private static int CheckLayout(string content, ScreenLayout l, TextWriter error)
    {
        int faults = 0;
        string file = Rel(content, l.File);
        if (!l.HasCanvas)
        {
            error.WriteLine($"{Name}: {file}: the root of screen '{l.ClassName}' has no Canvas");
            faults++;
        }
        if (!IsIdentifier(l.ClassName))
        {
            error.WriteLine($"{Name}: {file}: screen name '{l.ClassName}' is not a C# name");
            faults++;
        }
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var c in l.Controls)
        {
            if (!IsIdentifier(c.Name))
            {
                error.WriteLine($"{Name}: {file}: control '{c.Name}' of screen {l.ClassName} is not a C# name");
                faults++;
            }
            else if (seen.TryGetValue(c.Handler, out var other))
            {
                error.WriteLine($"{Name}: {file}: controls '{other}' and '{c.Name}' of screen {l.ClassName} would share the handler {c.Handler}");
                faults++;
            }
            else seen[c.Handler] = c.Name;
        }
        return faults;
    }

    public static bool IsIdentifier(string name) => IdentifierPattern().IsMatch(name) && !CSharpKeywords.Contains(name);

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex IdentifierPattern();

    private static readonly HashSet<string> CSharpKeywords = new(StringComparer.Ordinal)
    {
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const", "continue", "decimal", "default",
        "delegate", "do", "double", "else", "enum", "event", "explicit", "extern", "false", "finally", "fixed", "float", "for", "foreach", "goto",
        "if", "implicit", "in", "int", "interface", "internal", "is", "lock", "long", "namespace", "new", "null", "object", "operator", "out",
        "override", "params", "private", "protected", "public", "readonly", "ref", "return", "sbyte", "sealed", "short", "sizeof", "stackalloc",
        "static", "string", "struct", "switch", "this", "throw", "true", "try", "typeof", "uint", "ulong", "unchecked", "unsafe", "ushort", "using",
        "virtual", "void", "volatile", "while",
    };

    // ----- checking the classes -----

    private static string? ClassFile(string uiSource, string className)
    {
        if (!Directory.Exists(uiSource)) return null;
        var found = Directory.GetFiles(uiSource, className + ".cs", SearchOption.AllDirectories);
        return found.Length > 0 ? found[0] : null;
    }

    [GeneratedRegex(@"\bvoid\s+(\w+?(_onClick|_onPress|_onValueChanged|_onValueChange))\s*\(")]
    private static partial Regex HandlerDeclaration();

    /// <summary>Every layout control has its handler in the class, and every handler of the class its control.</summary>
    private static int CheckClass(string file, ScreenLayout l, TextWriter error)
    {
        string text = File.ReadAllText(file);
        var declared = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in HandlerDeclaration().Matches(text)) declared.Add(m.Groups[1].Value);
        int faults = 0;
        foreach (var c in l.Controls)
        {
            if (declared.Contains(c.Handler)) continue;
            error.WriteLine($"{Name}: {file}: screen {l.ClassName} has no handler {c.Handler}({c.Parameter}) for its control '{c.Name}'");
            faults++;
        }
        var handlers = new HashSet<string>(l.Controls.Select(c => c.Handler), StringComparer.Ordinal);
        foreach (var h in declared.Order(StringComparer.Ordinal))
        {
            if (handlers.Contains(h)) continue;
            string control = HandlerDeclaration().Match("void " + h + "(").Groups[2].Value is var suffix ? h[..^suffix.Length] : h;
            error.WriteLine($"{Name}: {file}: screen {l.ClassName} has the handler {h} but its layout has no control '{control}' that takes it");
            faults++;
        }
        return faults;
    }

    // ----- a new screen -----

    private static int New(string content, string uiSource, string layoutArg, int? depthStep, TextWriter output, TextWriter error)
    {
        string file = File.Exists(layoutArg) ? Path.GetFullPath(layoutArg)
            : Path.Combine(content, "resources", layoutArg.Replace('/', Path.DirectorySeparatorChar) + ".json");
        if (!File.Exists(file))
        {
            error.WriteLine($"{Name} new: layout {layoutArg} is missing ({file})");
            return 1;
        }
        using var doc = ParseFile(content, file, error);
        if (doc == null) return 1;
        var layout = ScreenLayout.Read(file, doc.RootElement);
        if (CheckLayout(content, layout, error) > 0) return 1;
        string target = Path.Combine(uiSource, layout.IsPopup ? "Popup" : "Screens", layout.ClassName + ".cs");
        if (File.Exists(target))
        {
            // Writing over it would lose hand-written work.
            error.WriteLine($"{Name} new: {target} already exists; it is left as it is");
            return 1;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, ScreenClassWriter.Write(layout, depthStep));
        output.WriteLine($"{Name} new: wrote {target}");
        output.WriteLine($"Add to UIClassRegistry.cs:  Register<{layout.ClassName}>();");
        return 0;
    }

    private static string Rel(string content, string file) => Path.GetRelativePath(content, file).Replace('\\', '/');
}
