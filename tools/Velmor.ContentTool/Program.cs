using Velmor.ContentTool.Commands;

// The content tool: each command lives in its own file under Commands/.
var commands = new (string Name, string Usage, Func<string[], TextWriter, TextWriter, int> Run)[]
{
    (GenerateCommand.Name, GenerateCommand.Usage, GenerateCommand.Run),
    (ManifestCommand.Name, ManifestCommand.Usage, ManifestCommand.Run),
    (RenderSoundCommand.Name, RenderSoundCommand.Usage, RenderSoundCommand.Run),
};

if (args.Length > 0)
    foreach (var c in commands)
        if (c.Name == args[0])
            return c.Run(args[1..], Console.Out, Console.Error);

var usage = args.Length == 0 || args[0] is "--help" or "-h" ? Console.Out : Console.Error;
if (args.Length > 0 && args[0] is not ("--help" or "-h")) usage.WriteLine($"unknown command '{args[0]}'");
usage.WriteLine("usage: Velmor.ContentTool <command> ...");
foreach (var c in commands) usage.WriteLine("  " + c.Usage);
return args.Length == 0 || args[0] is "--help" or "-h" ? 0 : 2;
