using Velmor.ContentTool.Commands;

// The content tool: each command lives in its own file under Commands/.
var commands = new (string Name, string Usage, Func<string[], TextWriter, TextWriter, int> Run)[]
{
    (ValidateCommand.Name, ValidateCommand.Usage, ValidateCommand.Run),
    (GenerateCommand.Name, GenerateCommand.Usage, GenerateCommand.Run),
    (BuildManifestCommand.Name, BuildManifestCommand.Usage, BuildManifestCommand.Run),
    (RenderSoundCommand.Name, RenderSoundCommand.Usage, RenderSoundCommand.Run),
    (EffectTexturesCommand.Name, EffectTexturesCommand.Usage, EffectTexturesCommand.Run),
};

if (args.Length > 0)
    foreach (var c in commands)
        if (c.Name == args[0])
            return c.Run(args[1..], Console.Out, Console.Error);

bool help = args.Length == 0 || args[0] is "--help" or "-h";
var usage = help ? Console.Out : Console.Error;
if (!help) usage.WriteLine($"unknown command '{args[0]}'");
usage.WriteLine("usage: Velmor.ContentTool <command> ...");
foreach (var c in commands) usage.WriteLine("  " + c.Usage);
return help ? 0 : 2;
