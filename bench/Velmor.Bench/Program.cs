return args.Length == 0 ? 0 : args[0] switch
{
    "navigation" => Velmor.Bench.NavigationBench.Run(args[1..]),
    _ => Unknown(args[0]),
};

static int Unknown(string name)
{
    Console.Error.WriteLine($"unknown benchmark '{name}'");
    return 2;
}
