/*
 * Checks the services a host offers around the screen and device: orientation, opening web
 * addresses, the safe area, and sprites made from textures. Orientation is derived from the
 * screen's shape unless SimulatedOrientation is set, and TurnByKey works by changing that
 * override. The address tests read LastOpenedUrl to see what was accepted, since a headless host
 * launches nothing.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

public class DeviceServiceTests : EngineTest
{
    [Fact]
    public void OrientationFollowsTheScreensShape()
    {
        Assert.Equal(DeviceOrientation.Portrait, host.Device.Orientation);

        host.Screen.SetSize(960, 540);
        Assert.Equal(DeviceOrientation.LandscapeLeft, host.Device.Orientation);

        // A square screen is the tie between the two shapes and counts as portrait.
        host.Screen.SetSize(600, 600);
        Assert.Equal(DeviceOrientation.Portrait, host.Device.Orientation);
    }

    [Fact]
    public void SimulatedOrientationWinsUntilCleared()
    {
        host.Device.SimulatedOrientation = DeviceOrientation.FaceDown;
        Assert.Equal(DeviceOrientation.FaceDown, host.Device.Orientation);

        host.Device.SimulatedOrientation = null;
        Assert.Equal(DeviceOrientation.Portrait, host.Device.Orientation);
    }

    [Fact]
    public void ArrowKeysTurnTheSimulatedDevice()
    {
        var device = host.Device;
        var seen = new List<DeviceOrientation>();
        // Four turns make a full circle, so the last one must land back on Portrait, where it
        // began.
        for (int i = 0; i < 4; i++)
        {
            device.TurnByKey(KeyCode.Right);
            seen.Add(device.Orientation);
        }
        Assert.Equal([DeviceOrientation.LandscapeLeft, DeviceOrientation.PortraitUpsideDown, DeviceOrientation.LandscapeRight, DeviceOrientation.Portrait], seen);

        device.TurnByKey(KeyCode.Left);
        // Left goes the opposite way round: from Portrait straight to LandscapeRight, the step
        // that Right reached third.
        Assert.Equal(DeviceOrientation.LandscapeRight, device.Orientation);

        device.TurnByKey(KeyCode.Up);
        Assert.Equal(DeviceOrientation.FaceUp, device.Orientation);
        // Turning from face up starts from the screen's shape.
        device.TurnByKey(KeyCode.Right);
        Assert.Equal(DeviceOrientation.LandscapeLeft, device.Orientation);

        // Down removes the override rather than choosing a pose, so the orientation is read from
        // the screen again.
        device.TurnByKey(KeyCode.Down);
        Assert.Null(device.SimulatedOrientation);
        Assert.Equal(DeviceOrientation.Portrait, device.Orientation);
    }

    [Fact]
    public void EachHostHasItsOwnDevice()
    {
        // At 900 by 300 this host is landscape by shape, so if the FaceUp set on the first host
        // leaked across, the last assertion would fail.
        using var other = new Engine.Hosts.HeadlessHost(900, 300);
        host.MakeCurrent();
        host.Device.SimulatedOrientation = DeviceOrientation.FaceUp;

        Assert.Same(host.Device, host.Device);
        Assert.Equal(DeviceOrientation.LandscapeLeft, other.Device.Orientation);
    }

    [Fact]
    public void OpenUrlRecordsWebAddressesWithoutLaunchingInAHeadlessHost()
    {
        Assert.False(host.Device.LaunchesUrls);

        Assert.True(host.Device.OpenUrl("https://museum.example/visit?lang=th"));
        Assert.Equal("https://museum.example/visit?lang=th", host.Device.LastOpenedUrl);
        // The space is accepted but stored escaped, so LastOpenedUrl holds the normalised form and
        // not the text passed in.
        Assert.True(host.Device.OpenUrl("http://museum.example/a b"));
        Assert.Equal("http://museum.example/a%20b", host.Device.LastOpenedUrl);
    }

    /// <summary>
    /// Covers other schemes, text with no scheme, a web address with a line break inside it, and
    /// empty and null input. Each must return false and log a warning, not throw.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:desk@museum.example")]
    [InlineData("ftp://museum.example/")]
    [InlineData("intent://scan")]
    [InlineData("museum.example")]
    [InlineData("; rm -rf ~")]
    [InlineData("https://museum.example/\nrm -rf ~")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public void OpenUrlRefusesEverythingButHttpAndHttps(string url)
    {
        var warnings = Capture(LogType.Warning);
        // Opens a valid address first, so the test can show that a refusal leaves LastOpenedUrl at
        // its earlier value.
        host.Device.OpenUrl("https://museum.example/");

        Assert.False(host.Device.OpenUrl(url));

        Assert.Equal("https://museum.example/", host.Device.LastOpenedUrl);
        Assert.Single(warnings);
    }

    [Fact]
    public void TheBrowserGetsTheAddressAsItsOnlyArgumentWithoutAShell()
    {
        // Builds the start information without running it. The ampersand and the $(id) must come
        // through as plain characters in a single ArgumentList entry, because no shell is there to
        // interpret them; Arguments stays empty since the list is used instead.
        var start = DeviceInfo.LaunchCommand(new Uri("https://museum.example/x?a=1&b=$(id)"));

        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(["https://museum.example/x?a=1&b=$(id)"], start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    [Fact]
    public void SafeAreaLeavesOutTheUnsafeStripsAtTopAndBottom()
    {
        host.Screen.UnsafeTop = 40;
        host.Screen.UnsafeBottom = 30;

        // The screen is 540 by 960, so the height is 960 - 40 - 30 = 890. The rectangle starts at
        // y 30, the bottom strip, so y is counted up from the bottom.
        Assert.Equal(new Rect(0, 30, 540, 890), host.Screen.SafeArea);

        // The strips now exceed the screen: 960 - 2000 - 30 is negative, and the height must stop
        // at 0.
        host.Screen.UnsafeTop = 2000;
        Assert.Equal(0, host.Screen.SafeArea.Height);
    }

    [Fact]
    public void SpriteFromTextureShowsTheWholeTexture()
    {
        var texture = Texture2D.Solid(64, 32, Color.White, host);
        texture.Name = "plaque";

        var sprite = Sprite.FromTexture(texture);

        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 64, 32), sprite.Region);
        Assert.Equal(new Vector2(64, 32), sprite.Size);
        Assert.Equal("plaque", sprite.Name);
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, host.Textures.White.Pixels[..4]);
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, host.Textures.Black.Pixels[..4]);
    }
}
