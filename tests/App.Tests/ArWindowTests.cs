/*
 * Runs the application twice on a private display, once per value of its simulated picture
 * setting, and compares the two screenshots numerically. Shot writes the route to a fresh
 * temporary folder, starts the process on it, waits for a clean exit and returns the decoded RGBA
 * picture; the test averages colour differences over a band of rows.
 */
using Engine;
using Xunit;

namespace App.Tests;

/// <summary>The simulated device's picture in the real window: the engine's renderer and the CPU rasteriser show the same room.</summary>
[Collection("Window")]
public sealed class ArWindowTests
{
    private const string Route = """
        wait 1
        tapon 5 Tab AR
        wait 1
        device goto 0 1.4 -1.5 15 -10 0
        wait 0.5
        shot ar
        """;

    private static async Task<(int w, int h, byte[] rgba)> Shot(string picture)
    {
        var work = Directory.CreateTempSubdirectory("quillon-ar-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(work, "route.txt"), Route);
            using var display = new PrivateDisplay("1280x1024x24");
            using var app = AppProcess.Start(display.Name, null, Path.Combine(AppContext.BaseDirectory, "Quillon.dll"), "--gallery", "--route", Path.Combine(work, "route.txt"),
                "--screenshots", Path.Combine(work, "shots"), "--data", Path.Combine(work, "data"), "--AR:SimulatedPicture=" + picture);
            if (!await app.WaitAsync(TimeSpan.FromMinutes(4)))
                Assert.Fail($"the route did not end within 4 minutes\n{await app.Output}\n{await app.Errors}");
            Assert.True(app.Process.ExitCode == 0, $"exit code {app.Process.ExitCode}\n{await app.Output}\n{await app.Errors}");
            var log = await File.ReadAllTextAsync(Path.Combine(work, "data", "Player.log"));
            Assert.DoesNotContain("=> AR: ", log);
            Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(Path.Combine(work, "shots", "01-ar.png")), out int w, out int h, out var rgba));
            return (w, h, rgba);
        }
        finally
        {
            // The using declarations belong to the try block, so the process and display are
            // disposed before this deletes their folder, also after a failed assertion.
            Directory.Delete(work, true);
        }
    }

    [Fact]
    public async Task The_renderer_and_the_rasteriser_draw_the_same_room()
    {
        var gpu = await Shot("renderer");
        var cpu = await Shot("cpu");
        Assert.Equal((gpu.w, gpu.h), (cpu.w, cpu.h));
        // The camera view between the tab strip and the status strip.
        long difference = 0, brightness = 0, count = 0;
        for (int y = 160; y < 800; y++)
            for (int x = 0; x < gpu.w; x++)
            {
                // Four bytes per pixel, of which c covers the three colours and skips alpha; the
                // equal sizes asserted above make one index fit both arrays.
                int i = (y * gpu.w + x) * 4;
                for (int c = 0; c < 3; c++)
                {
                    difference += Math.Abs(gpu.rgba[i + c] - cpu.rgba[i + c]);
                    brightness += gpu.rgba[i + c];
                }
                count += 3;
            }
        // Two black pictures would differ by 0 and pass the next check, so the mean brightness is
        // bounded first.
        Assert.InRange(brightness / (double)count, 90, 250);
        Assert.InRange(difference / (double)count, 0, 12);
    }
}
