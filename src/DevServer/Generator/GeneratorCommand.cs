/*
 * Turns the arguments of the generate command into an output folder and a GeneratorOptions record,
 * runs CatalogueGenerator.Generate and maps the outcome to an exit code. Arguments are read left
 * to right, and each option replaces the immutable record with a changed copy. Code 0 means
 * success or help, 2 a bad argument or no folder, found before generation starts, and 1 a failure
 * during generation.
 */
using System.Globalization;

namespace Quillon.DevServer.Generator;

/// <summary>dotnet run --project src/DevServer -- generate [--out DIR] [--seed N] [--force] [--reduced]</summary>
public static class GeneratorCommand
{
    const string Usage = "usage: generate [--out DIR] [--seed N] [--force] [--reduced]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string folder = null;
        var options = new GeneratorOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    folder = args[++i];
                    break;
                // The guard accepts only plain digits that fit a ulong, so "--seed -1" or a
                // missing value falls to the default case and is reported as unknown argument
                // '--seed'.
                case "--seed" when i + 1 < args.Length && ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed):
                    options = options with { Seed = seed };
                    i++;
                    break;
                case "--force":
                    options = options with { Force = true };
                    break;
                case "--reduced":
                    // Reduced builds a fresh record, so the seed and force flag read so far are
                    // copied over; "--seed 7 --reduced" then equals "--reduced --seed 7".
                    options = GeneratorOptions.Reduced with { Seed = options.Seed, Force = options.Force };
                    break;
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    error.WriteLine($"generate: unknown argument '{args[i]}'");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        folder ??= SampleCatalogue.DefaultFolder();
        if (folder == null)
        {
            error.WriteLine("generate: not inside the repository; give --out DIR.");
            return 2;
        }
        try
        {
            CatalogueGenerator.Generate(folder, options with { Log = output.WriteLine });
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or AggregateException or IOException)
        {
            error.WriteLine("generate: " + e.Message);
            // An AggregateException carries several failures, so up to ten are listed below the
            // summary.
            if (e is AggregateException all)
                foreach (var inner in all.InnerExceptions.Take(10))
                    error.WriteLine("  " + inner.Message);
            return 1;
        }
    }
}
