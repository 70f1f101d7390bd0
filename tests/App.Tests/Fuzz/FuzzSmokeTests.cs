/*
 * Runs each fuzz target as its own theory case: Fuzz finds the target by name, FuzzRunner feeds it
 * inputs from a seed, and the returned tally decides the result. Input count, seed and
 * single-input replay come from environment variables, and a default applies when a variable is
 * absent or not an integer. A run with a changed input count also appends its tally to a text file
 * in the output folder.
 */
using Xunit;
using Xunit.Abstractions;

namespace App.Tests.Fuzz;

/// <summary>
/// A short seeded run of every fuzz target. The long run is the same test with more inputs:
/// QUILLON_FUZZ_INPUTS=N (and QUILLON_FUZZ_SEED=S, QUILLON_FUZZ_ONLY=n to replay one input), see
/// docs/architecture.md.
/// </summary>
[Collection("App")]
public sealed class FuzzSmokeTests(ITestOutputHelper output)
{
    private const int SmokeInputs = 300;

    public static TheoryData<string> Targets => new(FuzzTargets.All.Select(t => t.Name));

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int value) ? value : fallback;

    [Theory]
    [MemberData(nameof(Targets))]
    public void Mutated_inputs_are_read_or_refused_without_a_fault(string target) => Fuzz(target);

    private void Fuzz(string target)
    {
        int inputs = Setting("QUILLON_FUZZ_INPUTS", SmokeInputs);
        int seed = Setting("QUILLON_FUZZ_SEED", 1);
        int only = Setting("QUILLON_FUZZ_ONLY", -1);
        var folder = Path.Combine(WindowSmokeTests.RepoRoot(), "out", "fuzz");
        var fuzzTarget = FuzzTargets.Find(target);
        var tally = FuzzRunner.Run(fuzzTarget, seed, inputs, folder, only);
        output.WriteLine(tally.ToString());
        if (inputs != SmokeInputs)
        {
            Directory.CreateDirectory(folder);
            File.AppendAllText(Path.Combine(folder, "tallies.txt"), DateTime.UtcNow.ToString("u") + " " + tally + Environment.NewLine);
        }
        Assert.True(tally.FaultCount == 0, tally.ToString());
        Assert.True(tally.Accepted > 0, "no input was read at all: " + tally);
        // A replay (only at 0 or above) and a target whose Refuses is false are exempt, since
        // neither has to produce a refusal.
        Assert.True(tally.Refused > 0 || only >= 0 || !fuzzTarget.Refuses, "no input was refused: the mutations do not reach the failure path: " + tally);
    }
}
