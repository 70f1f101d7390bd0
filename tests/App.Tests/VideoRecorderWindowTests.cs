using System.Diagnostics;
using Xunit;

namespace App.Tests;

/// <summary>The record button of the gallery's AR section in the real window: the file holds the camera picture and lands in the album.</summary>
[Collection("Window")]
public sealed class VideoRecorderWindowTests
{
    // The AR tab, the record button in the status strip (540x960 window pixels).
    private const string Route = """
        wait 1
        tap 453 116
        wait 1.5
        tap 366 862
        wait 1.5
        tap 366 862
        wait 4
        key escape
        wait 0.5
        """;

    /// <summary>The middle pixel row of the file's frame at half a second, as RGB.</summary>
    private static byte[] MiddleRow(string path, int width, int height)
    {
        var start = new ProcessStartInfo("ffmpeg", ["-v", "error", "-ss", "0.5", "-i", path, "-frames:v", "1", "-vf", $"crop={width}:2:0:{height / 2}", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1"])
        { RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        using var bytes = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        // Two rows, as 4:2:0 pictures are cropped in pairs; the first is the one wanted.
        return bytes.ToArray().Take(width * 3).ToArray();
    }

    [Fact]
    public async Task A_recording_of_the_AR_section_holds_the_camera_picture_and_is_in_the_gallery_album()
    {
        var work = Directory.CreateTempSubdirectory("quillon-record-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(work, "route.txt"), Route);
            using var display = new PrivateDisplay("1280x1024x24");
            using var app = AppProcess.Start(display.Name, null, Path.Combine(AppContext.BaseDirectory, "Quillon.dll"), "--gallery",
                "--route", Path.Combine(work, "route.txt"), "--screenshots", Path.Combine(work, "shots"), "--data", Path.Combine(work, "data"),
                "--Gallery:Folder=" + Path.Combine(work, "gallery"));
            if (!await app.WaitAsync(TimeSpan.FromMinutes(4)))
                Assert.Fail($"the route did not end within 4 minutes\n{await app.Output}\n{await app.Errors}");
            Assert.True(app.Process.ExitCode == 0, $"exit code {app.Process.ExitCode}\n{await app.Output}\n{await app.Errors}");

            var log = await File.ReadAllTextAsync(Path.Combine(work, "data", "Player.log"));
            Assert.Contains("Saved recording to: ", log);
            Assert.DoesNotContain("Recording failed", log);
            string saved = Assert.Single(Directory.GetFiles(Path.Combine(work, "gallery", "Quillon"), "*.mp4"));
            Assert.Contains("=> Saved to the gallery: " + saved, log);
            // The room as the AR camera shows it, not the black of an empty target: a bright, varied row.
            var row = MiddleRow(saved, 540, 960);
            Assert.Equal(540 * 3, row.Length);
            Assert.InRange(row.Average(b => (double)b), 80, 250);
            Assert.True(row.Max() - row.Min() > 60, "the row is flat");
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
