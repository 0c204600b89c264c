using Velmor.Bench;

if (args.Length > 0 && args[0] == "render") return RenderBench.Run(args[1..]);
Console.Error.WriteLine("Usage: Velmor.Bench render [--frames N] [--rounds N]");
return 2;
