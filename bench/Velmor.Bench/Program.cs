using Velmor.Bench;

if (args.Length > 0 && args[0] == "animation") return AnimationBench.Run(args[1..]);
Console.Error.WriteLine("usage: Velmor.Bench animation [--frames N]");
return 2;
