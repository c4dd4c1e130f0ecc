using Glimmerly.Bench;

// Benchmarks by area: dotnet run -c Release --project bench/Glimmerly.Bench -- <area> [options]
return args.Length > 0 ? args[0] switch
{
    "geometry" => GeometryBench.Run(args[1..]),
    _ => Usage(),
} : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: Glimmerly.Bench geometry [--export FILE] [--runs N]");
    return 2;
}
