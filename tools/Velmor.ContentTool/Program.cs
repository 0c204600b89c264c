using Velmor.ContentTool.Bundles;
using Velmor.ContentTool.Effects;
using Velmor.ContentTool.Sounds;

if (args.Length > 0 && args[0] == RenderSoundCommand.Name)
    return RenderSoundCommand.Run(args[1..], Console.Out, Console.Error);
if (args.Length > 0 && args[0] == BuildManifestCommand.Name)
    return BuildManifestCommand.Run(args[1..], Console.Out, Console.Error);
if (args.Length > 0 && args[0] == EffectTexturesCommand.Name)
    return EffectTexturesCommand.Run(args[1..], Console.Out, Console.Error);

return 0;
