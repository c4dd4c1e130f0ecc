/*
 * Command-line entry that generates the game's content into a folder, or runs the input fetcher
 * instead when a fetch folder is given. Run reads the options in one pass, picks the mode, and its
 * return value becomes the process exit code: 0 for done or already current, 1 for a reported
 * failure, 2 for bad usage. A build holds the content lock from before the freshness check until
 * it returns.
 */
using System.Diagnostics;
using Glimmerly.ContentGen;

return tProgram.Run(args);

namespace Glimmerly.ContentGen
{
    internal static class tProgram
    {
        public static int Run(string[] args)
        {
            string? outDir = null;
            string? fetchDir = null;
            bool bIfStale = false;
            string inputsDir = Path.Combine(AppContext.BaseDirectory, "Inputs");
            for (int i = 0; i < args.Length; i++)
            {
                string arg = args[i];
                // Moves the loop's own index, so a value is never read again as an option: with
                // "--out x", i goes from 0 to 1, "x" is returned, and the loop resumes at 2.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
                switch (arg)
                {
                    case "--out": outDir = Next(); break;
                    case "--fetch": fetchDir = Next(); break;
                    case "--inputs": inputsDir = Next(); break;
                    case "--if-stale": bIfStale = true; break;
                    default:
                        Console.Error.WriteLine($"Unknown option {arg}");
                        return Usage();
                }
            }

            try
            {
                // Fetching wins over --out when both are given, and returns before the lock is
                // taken.
                if (fetchDir is not null)
                {
                    new tInputFetcher(fetchDir, inputsDir).Run();
                    return 0;
                }
                if (outDir is null)
                {
                    return Usage();
                }
                using var contentLock = tContentLock.Acquire(outDir, TimeSpan.FromMinutes(15));
                // The generator's own assembly and CREDITS count as inputs, so the freshness check
                // covers them as well as the inputs folder. A missing inputs folder throws here,
                // even without --if-stale, and ends in exit code 1.
                var inputFiles = Directory.GetFiles(inputsDir, "*", SearchOption.AllDirectories)
                    .Append(typeof(tProgram).Assembly.Location).Append(Path.Combine(AppContext.BaseDirectory, "CREDITS"));
                if (bIfStale && tContentLock.IsCurrent(outDir, inputFiles))
                {
                    Console.WriteLine($"Content in {outDir} is current.");
                    return 0;
                }
                var clock = Stopwatch.StartNew();
                var builder = new tContentBuilder(new tContentInputs(inputsDir), Path.GetFullPath(outDir));
                builder.Build();
                Console.WriteLine($"Content written to {outDir} in {clock.Elapsed.TotalSeconds:F1} s.");
                return 0;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"Content generation failed: {e.Message}");
                return 1;
            }
        }

        private static int Usage()
        {
            Console.Error.WriteLine("Usage: Glimmerly.ContentGen --out DIR [--inputs DIR] [--if-stale]");
            Console.Error.WriteLine("       Glimmerly.ContentGen --fetch NPM_DIR --inputs DIR   (extract committed inputs)");
            return 2;
        }
    }
}
