using System.Numerics;
using Engine.AR;
using Engine.AR.Simulation;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests;

/// <summary>The simulated camera picture, the AR camera following the device, the background's fill and the CPU image.</summary>
public class ArCameraTests
{
    [Fact]
    public void The_rasterised_picture_shows_a_poster_framed_where_the_intrinsics_put_it()
    {
        var room = ArFixtures.Room;
        var poster = room.Posters.First(p => p.Kind == "item" && MathF.Abs(p.Normal.Z + 1) < 1e-3f);
        var eye = poster.Position - poster.Normal * -1.5f;
        var pose = Room.DevicePose(eye, 0, 0);
        int w = 640, h = 360;
        var k = SimulatedDevice.IntrinsicsFor(w, h);
        var rgba = new byte[w * h * 4];
        RoomRasterizer.Render(room, pose, k, w, h, rgba);

        (int x, int y) Pixel(Vector3 world)
        {
            var c = Vector3.Transform(world - eye, Quaternion.Conjugate(pose.Rotation));
            return ((int)(k.Cx + k.Fx * c.X / c.Z), (int)(k.Cy - k.Fy * c.Y / c.Z));
        }
        (byte r, byte g, byte b) At((int x, int y) p) { int i = (p.y * w + p.x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }

        // Just outside the poster's edge is its dark frame; well outside the frame, the pale wall.
        var frameSpot = Pixel(poster.PointAt(0.5f, 1f) + poster.AxisV * 0.025f);
        var wallSpot = Pixel(poster.PointAt(0.5f, 1f) + poster.AxisV * 0.2f);
        Assert.True(At(frameSpot).r < 90, $"frame pixel {At(frameSpot)}");
        Assert.True(At(wallSpot).r > 150, $"wall pixel {At(wallSpot)}");
        // The poster's own centre matches its picture's centre, dimmed or brightened by the light only.
        var picture = ImageCodec.TryDecode(File.ReadAllBytes(poster.PicturePath), out int pw, out int ph, out var pixels) ? pixels : null;
        Assert.NotNull(picture);
        int pi = (ph / 2 * pw + pw / 2) * 4;
        var shown = At(Pixel(poster.Position));
        float ratioR = (shown.r + 1f) / (picture[pi] + 1f), ratioG = (shown.g + 1f) / (picture[pi + 1] + 1f);
        Assert.InRange(ratioR / ratioG, 0.8f, 1.25f);
    }

    [Fact]
    public void The_device_draws_pictures_at_its_interval_and_the_ar_camera_follows_its_pose()
    {
        var (host, rig, device) = ArFixtures.Scene(pictures: true);
        using var _h = host;
        var frames = new List<CameraFrame>();
        rig.CameraManager.FrameReceived += e => frames.Add(e.Frame);
        device.Look(45, 10);
        host.StepSeconds(0.5f);
        // 30 pictures a second on a 60 frames a second host.
        Assert.InRange(frames.Count, 14, 16);
        Assert.Equal(Enumerable.Range(0, frames.Count).Select(i => (long)i), frames.Select(f => f.Index));
        Assert.All(frames, f => Assert.Equal((1280, 720), (f.Width, f.Height)));
        Assert.Equal(device.DevicePose.Position, rig.Camera.Transform.Position);
        Assert.True(Quaternion.Dot(device.DevicePose.Rotation, rig.Camera.Transform.Rotation) > 0.9999f);
        // A portrait screen shows the middle of a landscape picture: its full height.
        Assert.Equal(SimulatedDevice.ShortSideFovDegrees, rig.Camera.FieldOfView, 2);
    }

    [Theory]
    [InlineData(1280, 720, 540, 960, 0.3418, 0, 0.3164, 1)]
    [InlineData(720, 1280, 540, 960, 0, 0, 1, 1)]
    [InlineData(720, 1280, 960, 540, 0, 0.3418, 1, 0.3164)]
    public void The_background_fills_the_view_and_crops_the_rest(int iw, int ih, float vw, float vh, float x, float y, float w, float h)
    {
        var r = ArCameraBackground.AspectFill(iw, ih, vw, vh);
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(w, r.Width, 3);
        Assert.Equal(h, r.Height, 3);
    }

    [Fact]
    public void The_cpu_image_converts_to_half_size_rgba_mirrored_top_to_bottom()
    {
        // A 4x4 picture: red counts rows by 60 and columns by 1, green columns by 50.
        var rgba = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                rgba[i] = (byte)(y * 60 + x);
                rgba[i + 1] = (byte)(x * 50);
                rgba[i + 2] = 7;
                rgba[i + 3] = 255;
            }
        var frame = new CameraFrame(rgba, 4, 4, 0, 1.5, CameraIntrinsics.FromVerticalFov(4, 4, 60), Pose.Identity);
        using var image = new ArCpuImage(frame);
        var conversion = ArCpuImageConversion.HalfSize(image, ArCpuImageTransformation.MirrorY);
        Assert.Equal((2, 2), (conversion.OutputWidth, conversion.OutputHeight));
        var output = new byte[image.GetConvertedDataSize(conversion)];
        image.Convert(conversion, output);
        Assert.Equal(16, output.Length);
        // Output row 0 is the bottom of the input: rows 2 and 3, averaged with their columns.
        Assert.Equal(new byte[] { (120 + 121 + 180 + 181) / 4, 25, 7, 255 }, output[..4]);
        // Output row 1 is the top: rows 0 and 1, columns 2 and 3.
        Assert.Equal((2 + 3 + 62 + 63) / 4, output[12]);
        image.Dispose();
        Assert.Throws<ObjectDisposedException>(() => image.Convert(conversion, output));
    }
}
