namespace Glimmerly.Bench;

/// <summary>Benchmarks, run with bench/run.sh (Release builds). The first argument picks one.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        var root = FindRoot();
        var config = "Release";
        switch (which)
        {
            case "engine":
                EngineBench.Run();
                break;
            case "startup" when args.Length == 4:
                // bench startup GAME.dll BARE.dll BEFORE.dll: two builds of the game and the bare window, in the same rounds.
                StartupBench.Run(args[1], args[2], beforeDll: args[3]);
                break;
            case "startup":
                // The shipped form first (published ahead of time by bench/run.sh), then the plain build that
                // `dotnet run` starts, each pair measured side by side.
                var published = Path.Combine(root, "artifacts/bench/published");
                if (File.Exists(Path.Combine(published, "game/Glimmerly.dll")))
                {
                    Console.WriteLine("Published builds (self-contained, compiled ahead of time with the runtime, as the game ships):");
                    StartupBench.Run(Path.Combine(published, "game/Glimmerly.dll"), Path.Combine(published, "bare/Glimmerly.BareWindow.dll"));
                    Console.WriteLine();
                    Console.WriteLine("Plain Release builds (compiled just in time, as `dotnet run` starts them):");
                }
                StartupBench.Run(
                    Path.Combine(root, "src/Glimmerly.Desktop/bin", config, "net10.0/Glimmerly.dll"),
                    Path.Combine(root, "bench/Glimmerly.BareWindow/bin", config, "net10.0/Glimmerly.BareWindow.dll"));
                break;
            case "geometry":
                return GeometryBench.Run(args[1..]);
            case "geometry-cold":
                return GeometryBench.RunCold();
            case "puzzle":
                PuzzleBench.Run();
                break;
            case "gridsize":
                return GridSizeBench.Run(args[1..]);
            case "gridsize-one":
                return GridSizeBench.RunOne(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
            case "profile":
                ProfileBench.Run();
                break;
            case "pictures":
                // An optional path to another build of the game (an older one, to compare its peak memory).
                PictureBench.Run(root, args.Length > 1 ? args[1] : null);
                break;
            case "all":
                EngineBench.Run();
                Console.WriteLine();
                ProfileBench.Run();
                Console.WriteLine();
                GeometryBench.Run([]);
                Console.WriteLine();
                PuzzleBench.Run();
                Console.WriteLine();
                PictureBench.Run(root);
                Console.WriteLine();
                return Main(["startup"]);
            default:
                Console.Error.WriteLine("Usage: Glimmerly.Bench [engine|profile|puzzle|pictures [GAME.dll]|geometry [--export FILE] [--runs N]|startup|all]");
                return 2;
        }
        return 0;
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Glimmerly.sln"))) return d.FullName;
        throw new InvalidOperationException("Run the benchmarks from inside the repository.");
    }
}
