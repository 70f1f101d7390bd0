/*
 * Checks the QR scanner from camera picture to outcome in a simulated room. The constructor
 * prepares scenes, page manager, catalogue and a private copy of the room. A test then writes its
 * code onto the poster if it needs one, calls FaceThePoster to build the AR scene, and steps the
 * host clock. Two lists carry the results: scans is filled from the log, acted from the scanner's
 * OnTextDecoded event. Comparing them separates a code that was read from a code that was acted
 * on.
 */
using System.Numerics;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.AR;
using Com.Tarnwell.Quillon.Scenes;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.AR;
using Engine.AR.Simulation;
using Orv.Library.PageManage;
using Orv.ZUZore.FullScreen;
using QRCoder;
using Xunit;

namespace App.Tests;

/// <summary>
/// The QR scanner reading real pixels: the simulated device faces the room's QR poster, whose picture
/// each test may replace with a code of its own; the small shipped catalogue is loaded, so its item ids
/// are known, and the page navigation runs.
/// </summary>
[Collection("App")]
public sealed class QRScannerTests : CatalogueTestBase, IClassFixture<DevServerFixture>
{
    private const string ItemId = "artifact-bronze-drum";
    private readonly string room;
    /// <summary>
    /// One entry per logged decode, stamped with the host clock, so gaps between scans are measured
    /// in simulated time and not in wall time.
    /// </summary>
    private readonly List<(float time, string text)> scans = new();
    private readonly List<string> acted = new();
    private QRScanner scanner;

    /// <summary>
    /// The order matters: a current scene has to exist before the page manager is instantiated into
    /// it, and the step lets that object start before the catalogue loads. The room is copied under
    /// DataFolder so that overwriting the poster leaves the default room unchanged. The log handler
    /// goes on last, so start-up messages are not collected.
    /// </summary>
    public QRScannerTests(DevServerFixture server) : base(server)
    {
        SceneList.Register(Host.Scenes);
        Host.Scenes.Register("Start", () => new SceneObject("Nothing"));
        Host.Scenes.Load("Start");
        SceneObject.Instantiate(Host.Resources.Load<SceneObject>(Com.Tarnwell.Quillon.Resources.BuiltInResources.PAGE_MANAGER_TEMPLATE));
        Host.Step();
        LoadCatalogue();
        room = Path.Combine(DataFolder, "room");
        CopyFolder(ArCameraSetup.DefaultRoomFolder(), room);
        Host.Log.MessageReceived += OnLog;
    }

    public override void Dispose()
    {
        // Detached before the base class tears down, so messages logged during teardown do not
        // reach this instance.
        Host.Log.MessageReceived -= OnLog;
        base.Dispose();
    }

    private void OnLog(string text, string _, LogType type)
    {
        if (text.StartsWith(QRScanner.QR_TEXT_LOG)) scans.Add((Host.Clock.Time, text[QRScanner.QR_TEXT_LOG.Length..]));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders such as posters in place. File.Copy without the
            // overwrite flag throws if the target exists, so the destination must be fresh.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Replaces the QR poster's picture with a code for the text.</summary>
    private void PosterSays(string text)
    {
        // Level L spends the least space on error correction, which keeps the modules of a long
        // text as large as possible. The 8 below is the pixel size of one module.
        using var data = QRCodeGenerator.GenerateQrCode(text, QRCodeGenerator.ECCLevel.L);
        File.WriteAllBytes(Path.Combine(room, "posters", "qr.png"), new PngByteQRCode(data).GetGraphic(8));
    }

    /// <summary>An AR scene with the scanner and the scene's prompt, the device in front of the QR poster; a small camera picture keeps the tests quick.</summary>
    private void FaceThePoster(int width = 640, int height = 480)
    {
        Host.MakeCurrent();
        // The factory is set before the scene loads, because the rig built there takes its camera
        // pictures from this device. The room path is the private copy, so the device sees the
        // poster that PosterSays wrote.
        ArPlatform.Of(Host).SourceFactory = () => new SimulatedDevice(room, width, height);
        Host.Scenes.Register("QR", () =>
        {
            var rig = ArRig.Create();
            UiFactory.Prompt();
            scanner = new SceneObject("QR Scanner").AddComponent<QRScanner>();
            scanner.cameraManager = rig.CameraManager;
            scanner.OnTextDecoded += acted.Add;
        });
        Host.Scenes.Load("QR");
        Host.Step();
        var device = ArPlatform.Of(Host).SimulatedDevice;
        var poster = device.Room.Posters.Single(p => p.Kind == "qr");
        // The device looks against the poster's normal from 0.55 units in front of it. Atan2(X, Z)
        // gives yaw measured from +Z: a look of (0, 0, 1) is 0 degrees and (1, 0, 0) is 90.
        var look = -poster.Normal;
        device.GoTo(poster.Position + poster.Normal * 0.55f, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0, 0);
    }

    private void ScanFor(float seconds)
    {
        // The requested time starts at the first decode, so a slow start neither shortens the
        // window nor changes the expected number of scans.
        Host.StepUntilWithin(() => scans.Count > 0, "a first scan that decodes", 20);
        Host.StepSeconds(seconds);
    }

    private static FullScreenPrompt Prompt => FullScreenPrompt.Instance;

    /// <summary>
    /// The row with false keeps the room's shipped poster, so its text must equal what that picture
    /// encodes. The other rows draw their own code.
    /// </summary>
    [Theory]
    [InlineData("quillon:tracker/1", false)]
    [InlineData("javascript:alert(document.cookie)", true)]
    [InlineData("file:///etc/passwd", true)]
    [InlineData("artifact-nobody-knows", true)]
    public void Other_texts_are_logged_once_a_scan_at_most_every_tenth_of_a_second_and_open_nothing(string text, bool ownCode)
    {
        if (ownCode) PosterSays(text);
        var page = PageManager.CurrentPage;
        FaceThePoster();
        // Ten scans a second for 1.5 seconds, plus the first one, come to about 16, inside the
        // range of 12 to 17 accepted below.
        ScanFor(1.5f);

        Assert.All(scans, s => Assert.Equal(text, s.text));
        // The 1e-4 allowance absorbs float rounding when two clock times are subtracted.
        for (int i = 1; i < scans.Count; i++) Assert.True(scans[i].time - scans[i - 1].time >= QRScanner.SCAN_INTERVAL - 1e-4f, $"scans {i - 1} and {i} {scans[i].time - scans[i - 1].time:0.000} s apart");
        // Pictures come 30 a second: with the code in view every third one is scanned.
        Assert.InRange(scans.Count, 12, 17);
        // Many scans but one action: a code that stays in view is acted on once.
        Assert.Equal([text], acted);
        Assert.Single(Host.Logs, l => l.text == "=> QR: nothing to open for " + text);
        Assert.False(Prompt.askDialogPanel.ActiveSelf);
        Assert.Null(Host.Device.LastOpenedUrl);
        Assert.Same(page, PageManager.CurrentPage);
    }

    [Fact]
    public void Back_on_the_page_a_code_acted_from_it_acts_again_only_after_being_out_of_sight()
    {
        const string text = "quillon:tracker/1";
        // Stored before the scanner exists, as if this page had been left through that code.
        // ScanFor then proves the code is being read, so an empty acted list means it was
        // recognised and held back.
        PageManager.CurrentPage.SetData(QRScanner.LAST_TEXT_KEY, text);
        FaceThePoster();
        ScanFor(1f);
        Assert.Empty(acted);

        var device = ArPlatform.Of(Host).SimulatedDevice;
        var (position, yaw) = (device.Position, device.Yaw);
        // Turning half round on the spot takes the poster out of view, and the extra half second
        // carries the absence past FORGET_SECONDS.
        device.GoTo(position, yaw + 180, 0, 0);
        Host.StepSeconds(QRScanner.FORGET_SECONDS + 0.5f);
        // Counted after the time away, so a higher count later proves a fresh decode.
        int seen = scans.Count;
        device.GoTo(position, yaw, 0, 0);
        Host.StepUntilWithin(() => acted.Count > 0, "the code acting again", 20);
        Assert.Equal([text], acted);
        Assert.True(scans.Count > seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_web_address_is_offered_once_and_opened_only_on_yes(bool yes)
    {
        const string address = "https://museum.example.org/exhibits?id=7&lang=th";
        PosterSays(address);
        FaceThePoster();
        ScanFor(1f);

        Assert.True(Prompt.askDialogPanel.ActiveSelf);
        Assert.Contains("museum.example.org", Prompt.textAskMessage.Text);
        Assert.Contains(address, Prompt.textAskMessage.Text);
        // The event fires when the address is offered, before any answer, so acted has its entry
        // while no address has been opened.
        Assert.Equal([address], acted);
        Assert.Null(Host.Device.LastOpenedUrl);

        (yes ? Prompt.btnAskYes : Prompt.btnAskNo).OnClick.Invoke();
        Host.StepSeconds(1f);
        Assert.Equal(yes ? address : null, Host.Device.LastOpenedUrl);
        // Still in view: the same code does not ask again.
        Assert.False(Prompt.askDialogPanel.ActiveSelf);
        Assert.Single(acted);
    }

    [Fact]
    public void A_huge_text_is_logged_shortened_and_never_shown()
    {
        // The text is 37 characters over MAX_TEXT_LENGTH: 27 of address and 10 Thai letters come
        // on top of the run of a's.
        var text = "https://museum.example.org/" + new string('ก', 10) + new string('a', QRTextAction.MAX_TEXT_LENGTH);
        PosterSays(text);
        // A code this long needs the larger picture to be read from where the device stands.
        FaceThePoster(1280, 720);
        ScanFor(0.5f);

        var logged = scans[0].text;
        Assert.StartsWith(text[..QRTextAction.MAX_LOGGED_LENGTH], logged);
        Assert.EndsWith($"… ({text.Length} characters)", logged);
        // The suffix takes 15 characters plus the digits of the length, so 30 leaves room for it
        // but not for much more of the text.
        Assert.True(logged.Length < QRTextAction.MAX_LOGGED_LENGTH + 30);
        Assert.DoesNotContain(Host.Logs, l => l.text.Contains(text));
        Assert.False(Prompt.askDialogPanel.ActiveSelf);
        Assert.Null(Host.Device.LastOpenedUrl);
    }

    [Fact]
    public void A_catalogue_item_id_opens_that_item_in_the_viewer_on_the_home_page()
    {
        PosterSays(ItemId);
        var page = PageManager.CurrentPage;
        FaceThePoster();
        // ScanFor is not used here because the scan itself leaves the page. Waiting for IsLoading
        // to clear as well avoids looking at a page that is still being built.
        Host.StepUntilWithin(() => PageManager.CurrentPage != page && !PageManager.IsLoading, "the home page", 20);
        Assert.Equal(PageName.Home, PageManager.CurrentPage.name);
        // The instance is tested first because the panel may not exist yet while the home page
        // starts.
        Host.StepUntilWithin(() => ObjectViewerPanel.Instance && ObjectViewerPanel.Instance.IsLoadingDone, "the item shown", 20);
        Assert.Equal(ItemId, ObjectViewerPanel.Instance.m_HistoricalData.@ref.id);
        Assert.Equal(DataManager.GetHistoricalDataByID(ItemId).asset_id, ObjectViewerPanel.Instance.m_ViewingAsset.ID);
        Assert.Equal([ItemId], acted);
        // Back closes the item; the home page's thumbnails finish before the host goes, so nothing is left in flight.
        PageManager.GoBack();
        Host.StepUntilWithin(() => !ObjectViewerPanel.IsActive && !Orv.Scripts.Network.DownloadManager.IsWorking, "the item closed and the downloads done", 30);
        Host.StepSeconds(1f);
    }
}
