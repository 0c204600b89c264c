using Velmor.ContentTool.Sounds;

if (args.Length > 0 && args[0] == RenderSoundCommand.Name)
    return RenderSoundCommand.Run(args[1..], Console.Out, Console.Error);

return 0;
