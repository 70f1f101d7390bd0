/*
 * Records camera pictures from a real window into an MP4 file, then decodes that file with ffmpeg
 * and ffprobe and checks its pixels. Each test starts Xvfb, opens the window, runs frames by hand
 * until enough are taken, disposes the input, finishes the writer and reads frames back. The test
 * framework makes a new instance per test, so the folder and display are not shared, but the
 * DISPLAY variable belongs to the whole process. The window is closed inside the test, before
 * Dispose stops the display it is on.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Hosts;
using Engine.Media.Recording;
using Engine.Rendering;
using Raylib_cs;
using Xunit;

namespace Engine.Tests;

/// <summary>The recorder in a real window on its own virtual display: GPU read-back, picture orientation, window resizes.</summary>
[Collection(RunAlone.Name)]
public sealed class WindowRecorderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("engine-window-recorder-").FullName;
    /// <summary>
    /// Null until StartDisplay has run, which Dispose allows for.
    /// </summary>
    private Process display;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>Starts Xvfb on a free display and points this process (the window library reads the native environment) at it.</summary>
    private void StartDisplay()
    {
        // With -displayfd 1 the server picks a free display number itself and writes it to
        // standard output.
        var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        display = Process.Start(start)!;
        // Blocks until the server reports its number; if it exits without doing so, this is null
        // and the assertion below fails.
        string number = display.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
        Environment.SetEnvironmentVariable("DISPLAY", ":" + number.Trim());
        // On Unix the .NET call above changes only the runtime's own copy of the environment, so
        // native code sees the new value only through setenv.
        SetNativeEnvironment("DISPLAY", ":" + number.Trim(), 1);
    }

    public void Dispose()
    {
        if (display is { HasExited: false }) display.Kill();
        display?.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Decodes the frame at a zero-based index to packed RGB, three bytes a pixel with the top row
    /// first. An index past the end yields no bytes, so the length check fails; a 200 by 300 frame
    /// must give 180,000.
    /// </summary>
    private static byte[] Frame(string path, int index, int width, int height)
    {
        var start = new ProcessStartInfo("ffmpeg", ["-v", "error", "-i", path, "-vf", $"select=eq(n\\,{index})", "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1"])
        { RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        using var bytes = new MemoryStream();
        // Read to the end before waiting: ffmpeg would block on a full pipe and never exit.
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        Assert.Equal(width * height * 3, bytes.Length);
        return bytes.ToArray();
    }

    /// <summary>
    /// Counts by decoding the video stream, not by reading a total from the file's header. The csv
    /// option leaves the bare number for the parse.
    /// </summary>
    private static long FrameCount(string path)
    {
        var start = new ProcessStartInfo("ffprobe", ["-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries", "stream=nb_read_frames", "-of", "csv=p=0", path])
        { RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        string text = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return long.Parse(text);
    }

    /// <summary>Finishes the file while the window's frames go on.</summary>
    private static async Task<string> Finish(WindowHost host, Mp4Writer writer)
    {
        // The limit turns a writer that never completes into a failed assertion instead of a hung
        // test.
        var watch = Stopwatch.StartNew();
        var finishing = writer.FinishWriting();
        while (!finishing.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(60)) host.RunFrame();
        Assert.True(finishing.IsCompleted, "the file was not finished within 60 s");
        // Already complete: the await goes on here, on the window's thread.
        return await finishing;
    }

    /// <summary>
    /// Rows run downwards from the top: in a picture 200 wide, (100, 60) starts at byte (60 * 200 +
    /// 100) * 3 = 36,300.
    /// </summary>
    private static (int r, int g, int b) At(byte[] rgb, int width, int x, int y) =>
        (rgb[(y * width + x) * 3], rgb[(y * width + x) * 3 + 1], rgb[(y * width + x) * 3 + 2]);

    [Fact]
    public async Task TheFileShowsTheCamerasUprightAtTheSizeGivenWhileTheWindowChanges()
    {
        StartDisplay();
        using var host = new WindowHost(new WindowOptions { Width = 400, Height = 600, Title = "Recorder test" });
        Assert.Equal(0, host.OpenWindow());
        try
        {
            // The whole picture blue, then its upper half red.
            var whole = new SceneObject("Whole") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            whole.BackgroundColor = new Color(0, 0, 1);
            var upper = new SceneObject("Upper").AddComponent<Camera>();
            upper.BackgroundColor = new Color(1, 0, 0);
            // Camera rectangles measure y upwards from the bottom, so starting at 0.5 covers the
            // upper half. A flipped picture would swap red and blue in the file.
            upper.Rect = new Rect(0, 0.5f, 1, 0.5f);
            // The higher depth draws this camera after the whole one, so red lies over blue.
            upper.Depth = 1;

            var writer = new Mp4Writer(200, 300, 30, 0, 0, 10_000_000, 2, 96_000, folder, host);
            var input = new CameraInput(writer, new RealtimeClock(), whole, upper);
            // About a second of slots, half of them after the window has changed; a busy machine only makes it take longer.
            var watch = Stopwatch.StartNew();
            bool resized = false;
            while (input.FramesTaken < 30 && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                Assert.True(host.RunFrame());
                if (!resized && input.FramesTaken >= 15)
                {
                    Raylib.SetWindowSize(700, 300);
                    resized = true;
                }
            }
            Assert.True(input.FramesTaken >= 30, "the recording did not reach a second within 30 s");
            // Makes sure the resize really took effect; otherwise the later frames would prove
            // nothing about it.
            Assert.Equal((700, 300), (host.Screen.Width, host.Screen.Height));
            // Stops taking frames before Finish runs more of them, so that FramesTaken can be
            // compared with the file.
            input.Dispose();
            string path = await Finish(host, writer);

            // Every slot the clock passed is a frame in the file, whatever the window's own rate.
            Assert.Equal(input.FramesTaken, FrameCount(path));
            // One frame from before the resize and one from after it: with 30 taken these are 2
            // and 28, and the change came at about 15.
            foreach (int index in new[] { 2, (int)input.FramesTaken - 2 })
            {
                var rgb = Frame(path, index, 200, 300);
                // Rows 60 and 240 lie well inside the two halves, which meet at row 150. The loose
                // colour limits leave room for lossy video compression.
                var top = At(rgb, 200, 100, 60);
                var bottom = At(rgb, 200, 100, 240);
                Assert.True(top.r > 200 && top.b < 60, $"frame {index}: the top is {top}, not red");
                Assert.True(bottom.b > 200 && bottom.r < 60, $"frame {index}: the bottom is {bottom}, not blue");
            }
        }
        finally
        {
            host.CloseWindow();
        }
    }

    [Fact]
    public async Task WhatACameraDrawsBeforeItsPassIsInTheFileToo()
    {
        StartDisplay();
        using var host = new WindowHost(new WindowOptions { Width = 400, Height = 600, Title = "Recorder test" });
        Assert.Equal(0, host.OpenWindow());
        try
        {
            // A camera that clears nothing and draws its own backdrop first, as the AR camera draws the camera picture.
            var camera = new SceneObject("Backdrop") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.ClearFlags = CameraClear.Nothing;
            // The quad is built from the camera's current pixel rectangle, so it fills the picture
            // at whatever size the camera is being drawn. As nothing is cleared, green in the file
            // can only come from this handler.
            camera.PreRender += cam =>
            {
                var r = cam.PixelRect;
                host.Renderer.DrawQuad(host.Textures.White, new Quad
                {
                    BottomLeft = new(r.XMin, r.YMin), TopLeft = new(r.XMin, r.YMax), TopRight = new(r.XMax, r.YMax), BottomRight = new(r.XMax, r.YMin),
                    Uv = new Rect(0, 0, 1, 1),
                }, new Color(0, 1, 0));
            };
            var writer = new Mp4Writer(200, 300, 30, 0, 0, 10_000_000, 2, 96_000, folder, host);
            var input = new CameraInput(writer, new RealtimeClock(), camera);
            var watch = Stopwatch.StartNew();
            while (input.FramesTaken < 10 && watch.Elapsed < TimeSpan.FromSeconds(30)) Assert.True(host.RunFrame());
            input.Dispose();
            string path = await Finish(host, writer);

            // Index 5 exists only if at least six frames were written; with fewer, the length
            // check in Frame fails.
            var rgb = Frame(path, 5, 200, 300);
            // The centre and two opposite corners, so a quad that covers only part of the picture
            // is noticed.
            foreach (var (x, y) in new[] { (100, 150), (10, 10), (190, 290) })
            {
                var pixel = At(rgb, 200, x, y);
                Assert.True(pixel.g > 200 && pixel.r < 60 && pixel.b < 60, $"({x}, {y}) is {pixel}, not green");
            }
        }
        finally
        {
            host.CloseWindow();
        }
    }
}
