// Benchmarks, one subcommand each: dotnet run -c Release --project bench/Velmor.Bench -- <name>
switch (args.Length > 0 ? args[0] : "")
{
    case "physics": return Velmor.Bench.PhysicsBench.Run(args[1..]);
    default:
        Console.Error.WriteLine("usage: Velmor.Bench physics");
        return 2;
}
