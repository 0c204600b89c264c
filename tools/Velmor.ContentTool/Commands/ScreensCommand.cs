using System.CommandLine;
using System.Text.RegularExpressions;
using Velmor.ContentTool.Screens;
using Velmor.ContentTool.Validation;
using Velmor.Engine;
using Velmor.Engine.Content;

namespace Velmor.ContentTool.Commands;

/// <summary>
/// "screens [--check]": loads every screen layout of the game (<see cref="ScreenLayoutReader"/>)
/// and writes, beside each screen class, its generated half "&lt;Class&gt;.Controls.g.cs" with the
/// wiring of every control that takes a handler and the handlers' partial declarations. With
/// --check it writes nothing and fails on a generated file that is missing or stale, or on a class
/// whose handlers and layout disagree, naming the file, the screen and the control.
/// "screens new LAYOUT [--depth-step N]" writes both halves of a new screen class.
/// Bad layouts (missing, no canvas on the root, a control name that is no C# name, two controls
/// with one handler) and an existing target exit 1 naming the file and the control.
/// </summary>
public static partial class ScreensCommand
{
    public const string Name = "screens";

    public static Command Define()
    {
        var check = new Option<bool>("--check") { Description = "Write nothing; fail when a generated screen file is missing or stale, or a screen class and its layout disagree" };
        var command = new Command(Name, "Write each screen's generated control wiring from its layout; 'new' writes a new screen class")
        {
            check, SourceOption(), ContentToolCommandLine.ContentOption(),
        };
        var layout = new Argument<string>("LAYOUT") { Description = "The layout: a resource path (UI/UIPopupOption) or a JSON file" };
        var depth = new Option<int?>("--depth-step") { Description = "Write LASTDEPTH, adding N to the screen's depth counter at each read", HelpName = "N" };
        var create = new Command("new", "Write a new screen class (hand-written half and generated wiring) for a layout")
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
        string repo = Path.GetDirectoryName(content)!;
        string uiSource = Path.GetFullPath(parse.GetValue<string?>("--source") ?? Path.Combine(repo, "src", "Velmor.Game", "UI"));
        using var host = new ContentHost(content);
        var show = new Func<string, string>(path => Show(repo, path));
        if (parse.CommandResult.Command.Name == "new")
            return New(host, uiSource, parse.GetValue<string>("LAYOUT")!, parse.GetValue<int?>("--depth-step"), show, output, error);

        var errors = new List<string>();
        var layouts = ScreenLayoutReader.ReadAll(host, errors);
        foreach (var e in errors) error.WriteLine($"{Name}: {e}");
        int faults = errors.Count;
        foreach (var l in layouts) faults += CheckLayout(l, error);
        if (faults > 0) return 1;

        bool check = parse.GetValue<bool>("--check");
        int written = 0;
        foreach (var l in layouts)
        {
            var file = ClassFile(uiSource, l.ClassName);
            if (file == null)
            {
                error.WriteLine($"{Name}: screen {l.ClassName} ({l.File}) has no class file {l.ClassName}.cs under {show(uiSource)} (\"{Name} new\" writes one)");
                faults++;
                continue;
            }
            string generated = Path.Combine(Path.GetDirectoryName(file)!, ScreenBindingWriter.FileName(l.ClassName));
            string text = ScreenBindingWriter.Write(l);
            if (check)
            {
                faults += CheckGenerated(generated, text, l, show, error);
                faults += CheckClass(file, l, show, error);
                continue;
            }
            output.WriteLine($"{l.ClassName} ({l.File}): {(l.Controls.Count == 0 ? "no handlers" : string.Join(", ", l.Controls.Select(c => c.Signature)))}");
            if (File.Exists(generated) && Normalise(File.ReadAllText(generated)) == text) continue;
            File.WriteAllText(generated, text);
            output.WriteLine($"{Name}: wrote {show(generated)}");
            written++;
        }
        faults += Leftovers(uiSource, layouts, check, show, error);
        if (faults > 0) return 1;
        output.WriteLine(check ? $"{Name}: {layouts.Count} screens agree with their layouts"
            : $"{Name}: {layouts.Count} screens, {written} generated file(s) written");
        return 0;
    }

    /// <summary>What a layout must be for a class to be made from it; each fault is one line naming the file and the control.</summary>
    private static int CheckLayout(ScreenLayout l, TextWriter error)
    {
        int faults = 0;
        if (!l.HasCanvas)
        {
            error.WriteLine($"{Name}: {l.File}: the root of screen '{l.ClassName}' has no Canvas");
            faults++;
        }
        if (!IsIdentifier(l.ClassName))
        {
            error.WriteLine($"{Name}: {l.File}: screen name '{l.ClassName}' is not a C# name");
            faults++;
        }
        foreach (var c in l.Controls)
        {
            if (IsIdentifier(c.Name)) continue;
            error.WriteLine($"{Name}: {l.File}: control '{c.Name}' of screen {l.ClassName} is not a C# name");
            faults++;
        }
        foreach (var u in l.Unregistered)
            error.WriteLine($"{Name}: warning: {l.File}: '{u}' of screen {l.ClassName} is no control of the screen's registry (buttons need \"btn_\" in their name, a dropdown \"eff_\"), so it gets no handler");
        foreach (var d in l.Duplicates)
        {
            error.WriteLine($"{Name}: {l.File}: controls '{d.Name}' and '{d.Name}' of screen {l.ClassName} would share the handler {d.Handler}");
            faults++;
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
        Array.Sort(found, StringComparer.Ordinal);
        return found.Length > 0 ? found[0] : null;
    }

    [GeneratedRegex(@"private\s+partial\s+void\s+(\w+)\s*\(([^)]*)\)\s*;")]
    private static partial Regex GeneratedDeclaration();

    /// <summary>The generated file is there and is exactly what the layout gives; otherwise one line per control that differs.</summary>
    private static int CheckGenerated(string file, string expected, ScreenLayout l, Func<string, string> show, TextWriter error)
    {
        string again = $"run \"{Name}\" to write it again";
        if (!File.Exists(file))
        {
            string controls = l.Controls.Count == 0 ? "no controls" : "controls " + string.Join(", ", l.Controls.Select(c => $"'{c.Name}'"));
            error.WriteLine($"{Name}: {show(file)} is missing: screen {l.ClassName} needs its wiring ({controls}); {again}");
            return 1;
        }
        string text = Normalise(File.ReadAllText(file));
        if (text == expected) return 0;
        var have = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in GeneratedDeclaration().Matches(text)) have[m.Groups[1].Value] = m.Groups[2].Value.Trim();
        var want = l.Controls.ToDictionary(c => c.Handler, StringComparer.Ordinal);
        int lines = 0;
        foreach (var c in l.Controls)
        {
            if (!have.TryGetValue(c.Handler, out var parameter))
                error.WriteLine($"{Name}: {show(file)} is stale: screen {l.ClassName} does not wire its control '{c.Name}' ({c.Signature}); {again}");
            else if (parameter != (c.Parameter ?? ""))
                error.WriteLine($"{Name}: {show(file)} is stale: screen {l.ClassName} wires its control '{c.Name}' as {c.Handler}({parameter}), the layout asks {c.Signature}; {again}");
            else continue;
            lines++;
        }
        foreach (var h in have.Keys.Where(h => !want.ContainsKey(h)).Order(StringComparer.Ordinal))
        {
            error.WriteLine($"{Name}: {show(file)} is stale: screen {l.ClassName} wires {h}, but its layout has no control '{ControlOf(h)}' that takes it; {again}");
            lines++;
        }
        if (lines == 0) error.WriteLine($"{Name}: {show(file)} is stale: screen {l.ClassName} differs from what its layout {l.File} gives; {again}");
        return Math.Max(lines, 1);
    }

    /// <summary>A generated file whose screen has no layout any more: an error with --check, a warning otherwise (it is not deleted).</summary>
    private static int Leftovers(string uiSource, List<ScreenLayout> layouts, bool check, Func<string, string> show, TextWriter error)
    {
        if (!Directory.Exists(uiSource)) return 0;
        var screens = new HashSet<string>(layouts.Select(l => l.ClassName), StringComparer.Ordinal);
        int faults = 0;
        foreach (var file in Directory.GetFiles(uiSource, "*" + ScreenBindingWriter.FileSuffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string cls = Path.GetFileName(file)[..^ScreenBindingWriter.FileSuffix.Length];
            if (screens.Contains(cls)) continue;
            error.WriteLine($"{Name}: {(check ? "" : "warning: ")}{show(file)} belongs to no screen layout (no layout \"{cls}\"); remove it with the screen's class");
            if (check) faults++;
        }
        return faults;
    }

    [GeneratedRegex(@"\bvoid\s+(\w+?(_onClick|_onPress|_onValueChanged|_onValueChange))\s*\(")]
    private static partial Regex HandlerDeclaration();

    private static string ControlOf(string handler) =>
        HandlerDeclaration().Match("void " + handler + "(") is { Success: true } m ? handler[..^m.Groups[2].Value.Length] : handler;

    /// <summary>
    /// The hand-written half has the handler of every layout control and no handler without its
    /// control; the build says the same for partial handlers, this also finds a plain method left behind.
    /// </summary>
    private static int CheckClass(string file, ScreenLayout l, Func<string, string> show, TextWriter error)
    {
        string text = File.ReadAllText(file);
        var declared = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in HandlerDeclaration().Matches(text)) declared.Add(m.Groups[1].Value);
        int faults = 0;
        foreach (var c in l.Controls)
        {
            if (declared.Contains(c.Handler)) continue;
            error.WriteLine($"{Name}: {show(file)}: screen {l.ClassName} has no handler {c.Signature} for its control '{c.Name}'");
            faults++;
        }
        var handlers = new HashSet<string>(l.Controls.Select(c => c.Handler), StringComparer.Ordinal);
        foreach (var h in declared.Order(StringComparer.Ordinal))
        {
            if (handlers.Contains(h)) continue;
            error.WriteLine($"{Name}: {show(file)}: screen {l.ClassName} has the handler {h} but its layout has no control '{ControlOf(h)}' that takes it");
            faults++;
        }
        return faults;
    }

    // ----- a new screen -----

    private static int New(ContentHost host, string uiSource, string layoutArg, int? depthStep, Func<string, string> show, TextWriter output, TextWriter error)
    {
        bool isFile = File.Exists(layoutArg);
        string file = isFile ? Path.GetFullPath(layoutArg)
            : Path.Combine(host.Root, "resources", layoutArg.Replace('/', Path.DirectorySeparatorChar) + ".json");
        if (!File.Exists(file))
        {
            error.WriteLine($"{Name} new: layout {layoutArg} is missing ({file})");
            return 1;
        }
        string display = isFile ? show(file) : $"resources/{layoutArg}.json";
        var (tree, errors) = host.Capture(() => isFile
            ? ObjectTree.ReadTemplate(File.ReadAllText(file), display, host.Engine.Content.Resources, host.Engine.Content.Components)
            : host.Engine.Content.Resources.Load<SceneObject>(layoutArg));
        foreach (var e in errors) error.WriteLine($"{Name} new: {e}");
        if (tree == null || errors.Count > 0)
        {
            if (errors.Count == 0) error.WriteLine($"{Name} new: layout {display} did not load");
            return 1;
        }
        var layout = ScreenLayout.FromTree(display, tree);
        if (CheckLayout(layout, error) > 0) return 1;
        string folder = Path.Combine(uiSource, layout.IsPopup ? "Popup" : "Screens");
        string target = Path.Combine(folder, layout.ClassName + ".cs");
        string generated = Path.Combine(folder, ScreenBindingWriter.FileName(layout.ClassName));
        foreach (var existing in new[] { target, generated })
        {
            if (!File.Exists(existing)) continue;
            // Writing over it would lose hand-written work.
            error.WriteLine($"{Name} new: {show(existing)} already exists; it is left as it is");
            return 1;
        }
        Directory.CreateDirectory(folder);
        File.WriteAllText(target, ScreenClassWriter.Write(layout, depthStep));
        File.WriteAllText(generated, ScreenBindingWriter.Write(layout));
        output.WriteLine($"{Name} new: wrote {show(target)} and {show(generated)}");
        output.WriteLine($"Add to the static constructor of src/Velmor.Game/UI/UIClassRegistry.cs:  Register<{layout.ClassName}>();");
        if (!isFile && !ScreenLayoutReader.IsScreenTemplatePath(layoutArg))
            output.WriteLine($"Note: the UI manager opens screens from \"UI/<Class>\"; {display} is not there.");
        return 0;
    }

    /// <summary>Text with "\n" line ends, as the writer makes it (a checkout may have turned them into "\r\n").</summary>
    private static string Normalise(string text) => text.Replace("\r\n", "\n", StringComparison.Ordinal);

    /// <summary>A path as messages show it: relative to the repository when inside it.</summary>
    private static string Show(string repo, string path)
    {
        string rel = Path.GetRelativePath(repo, path);
        return (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? path : rel).Replace('\\', '/');
    }
}
