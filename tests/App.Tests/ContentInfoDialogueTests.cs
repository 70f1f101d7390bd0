/*
 * Drives the content dialogue in a stepped host against a tracker backend that can be slowed down
 * or made to fail, and checks what is shown, what is stored and which tracker ends up loaded.
 * Content that must already be on the device is seeded first; then Ready starts the services,
 * waits for them to settle, and only then builds the dialogue and returns the tracker record. Show
 * and Press start work that goes on over later frames, so outcomes are read after stepping the
 * host. A download fault has to be set before the press that starts the transfer.
 */
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scenes;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.Input;
using Engine.UI;
using Orv.Library.PageManage;
using Xunit;

namespace App.Tests;

/// <summary>The content dialogue against the real tracker backend: the information and download forms, the download and its failures.</summary>
[Collection("App")]
public sealed class ContentInfoDialogueTests : ImageTrackerTestBase
{
    private ContentInfoDialogue dialogue;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // Both managers are created here, before Ready starts the services, because the tests
        // reach them through the static PageManager and DriverManager members.
        foreach (var template in new[] { BuiltInResources.PAGE_MANAGER_TEMPLATE, BuiltInResources.DRIVER_MANAGER_TEMPLATE })
            SceneObject.Instantiate(Host.Resources.Load<SceneObject>(template));
        WithoutPushChannel();
    }

    /// <summary>
    /// The dialogue field stays null until this has run, so a test has to go through Ready before
    /// it touches Alpha or Press.
    /// </summary>
    private void Build()
    {
        dialogue = ContentInfoDialogueBuilder.Build(Host.Panel("Screen", new System.Numerics.Vector2(1080, 1920)));
        Host.Step();
    }

    /// <summary>
    /// Read apart from IsOpen, because the two can differ for a moment: a closed dialogue may still
    /// be fading out.
    /// </summary>
    private float Alpha => dialogue.GetComponent<OpacityGroup>().Alpha;
    private bool Shows(Component part) => part.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// The order matters: the tracker list is complete only once the services are ready and the
    /// gate is idle, and the record is looked up after that. The download test later compares this
    /// same instance with the loaded one by reference.
    /// </summary>
    private ImageTrackerInfo Ready(string id)
    {
        StartServicesAndWaitUntilReady();
        StepUntilGateIdle();
        Build();
        return ImageTrackerManager.GetTrackerInfo(id);
    }

    /// <summary>
    /// Raises the click event directly rather than through pointer input.
    /// </summary>
    private void Press() => dialogue.btnViewContent.OnClick.Invoke();

    /// <summary>
    /// One mebibyte is 1,048,576 bytes, so 1,572,864 bytes give 1.50 and 5,242,880 give 5.00. The
    /// line says MB although the divisor is the binary one.
    /// </summary>
    [Theory]
    [InlineData(0L, "Content size: 0.00 MB")]
    [InlineData(1_572_864L, "Content size: 1.50 MB")]
    [InlineData(5_242_880L, "Content size: 5.00 MB")]
    public void The_size_line_gives_mebibytes_with_two_decimals(long bytes, string line) =>
        Assert.Equal(line, ContentInfoDialogue.SizeLine(bytes));

    [Fact]
    public void Content_on_the_device_opens_only_with_a_driver_loaded_and_then_as_information()
    {
        StoreBackendTracker("1", content: Jpeg());
        var record = Ready("1");
        Assert.True(record.IsContentAvailable());

        // No driver is loaded yet, so Show has to leave the panel closed and fully transparent.
        // Half a second is stepped so that a late opening would be noticed.
        dialogue.Show(record);
        Host.StepSeconds(0.5f);
        Assert.False(dialogue.IsOpen);
        Assert.Equal(0f, Alpha);

        // The driver is the only thing that changes between the two Show calls, so it alone
        // accounts for the dialogue opening now.
        DriverManager.CreateEmptyDriver(DriverType.Image);
        dialogue.Show(record);
        Host.StepSeconds(0.5f);
        Assert.True(dialogue.IsOpen);
        Assert.Equal(1f, Alpha);
        Assert.Equal(record.title, dialogue.txtHeader.Text);
        Assert.Equal(record.description, dialogue.txtDescription.Text);
        Assert.Same(dialogue.sptInfomation, dialogue.imgCatagory.Sprite);
        Assert.Same(dialogue.sptContentTypes[(int)DriverType.Image], dialogue.imgContentType.Sprite);
        // The content is already stored, so the information form hides both the button and the
        // size line.
        Assert.False(Shows(dialogue.btnViewContent));
        Assert.False(Shows(dialogue.txtDownloadDetail));

        dialogue.btnClosePanel.OnClick.Invoke();
        Host.StepSeconds(0.5f);
        Assert.False(dialogue.IsOpen);
        Assert.Equal(0f, Alpha);
    }

    [Fact]
    public void A_size_of_zero_asks_the_backend_first_and_without_a_size_offers_no_download()
    {
        var record = Ready("2");
        long size = Trackers.Find("2").Content.Size;
        // Clearing the size makes Show fetch the content record before it opens. The real size was
        // read from the backend one line earlier, to compare with what the fetch writes back into
        // the record.
        record.contentSize = 0;
        // Counted before Show, so that exactly one further request can be put down to it.
        int asked = RequestsTo("content").Count;
        dialogue.Show(record);
        Assert.False(dialogue.IsOpen);
        Host.StepUntilWithin(() => dialogue.IsOpen, "the dialogue open after the content record");
        Assert.Equal(asked + 1, RequestsTo("content").Count);
        Assert.Equal(size, record.contentSize);
        Assert.Equal(ContentInfoDialogue.SizeLine(size), dialogue.txtDownloadDetail.Text);
        Assert.Same(dialogue.sptDownload, dialogue.imgCatagory.Sprite);
        Assert.True(Shows(dialogue.btnViewContent));
        // The bar runs in bytes: its upper end is the content size, not 1 or 100.
        Assert.Equal(size, dialogue.sldDownloading.MaxValue);

        // A tracker the backend does not know keeps its size of 0: information, nothing to download.
        var unknown = new ImageTrackerInfo { trackerID = "99", title = "ไม่มีในระบบ", description = "", contentHash = "missing" };
        // Closed first, so that the open state waited for below belongs to the unknown tracker and
        // not to the earlier one.
        dialogue.Close();
        dialogue.Show(unknown);
        Host.StepUntilWithin(() => dialogue.IsOpen, "the dialogue open after the failed content record");
        Assert.Same(dialogue.sptInfomation, dialogue.imgCatagory.Sprite);
        Assert.False(Shows(dialogue.btnViewContent));
        Assert.False(Shows(dialogue.txtDownloadDetail));
    }

    [Fact]
    public void A_download_moves_the_bar_stores_the_content_drops_the_pending_update_and_loads_the_tracker()
    {
        var record = Ready("2");
        // Two ids are pending, so that the count falling from 2 to 1 shows only the downloaded
        // tracker's entry was dropped.
        ServiceConnector.AddNewPendingUpdateID("2");
        ServiceConnector.AddNewPendingUpdateID("3");
        Assert.Equal(2, ServiceConnector.NewUpdateAvailableCount);
        var published = Trackers.Find("2").Content;
        // Slow enough to see the bar between its ends.
        Server.Faults.Set("/ar-platform-backend/download", "throttle:262144");

        dialogue.Show(record);
        Host.StepSeconds(0.3f);
        Assert.True(dialogue.IsOpen);
        Assert.Equal(0f, dialogue.sldDownloading.Value);
        int downloads = RequestsTo("download").Count;
        Press();
        // The button is locked from the press until the transfer has begun, and usable again once
        // IsDownloading is true. The next press therefore meets an enabled button, and the
        // dialogue itself has to ignore it.
        Assert.False(dialogue.btnViewContent.Interactable);
        Host.StepUntilWithin(() => dialogue.IsDownloading, "the download started");
        Assert.True(dialogue.btnViewContent.Interactable);
        Press();
        Host.StepUntilWithin(() => dialogue.sldDownloading.Value > 0, "the bar moving");
        Assert.True(dialogue.sldDownloading.Value < dialogue.sldDownloading.MaxValue);
        // The second press during the download started nothing.
        Assert.Equal(downloads + 1, RequestsTo("download").Count);

        Host.StepUntilWithin(() => !dialogue.IsDownloading, "the download finished", 20);
        Assert.Equal(dialogue.sldDownloading.MaxValue, dialogue.sldDownloading.Value);
        // File length and recorded hash are both compared with the published content, since the
        // content and its info are stored separately.
        Assert.Equal(published.Size, new FileInfo(record.GetContentPath()).Length);
        Assert.Equal(published.Hash, StoredInfo("2").contentHash);
        Assert.Equal(1, ServiceConnector.NewUpdateAvailableCount);
        Assert.False(record.IsContentUpdateAvailable());

        // After the download the dialogue is still open at 0.2 s and closed by 0.3 s. The tracker
        // is not loaded at that moment, only within the next 0.3 s, so loading follows closing.
        Host.StepSeconds(0.2f);
        Assert.True(dialogue.IsOpen);
        Host.StepSeconds(0.1f);
        Assert.False(dialogue.IsOpen);
        Assert.Null(DriverManager.GetLoadedImageTrackerInfo());
        Host.StepSeconds(0.3f);
        Assert.Same(record, DriverManager.GetLoadedImageTrackerInfo());
        Assert.Equal(0f, Alpha);
    }

    [Theory]
    [InlineData("truncate")]
    [InlineData("reset")]
    [InlineData("status:404")]
    public void A_backend_failing_mid_download_says_file_not_found_and_keeps_the_content_stored(string fault)
    {
        // This content is on the device but differs from the published one, so the dialogue offers
        // an update and there is something to lose if the download fails.
        var old = Jpeg(30);
        StoreBackendTracker("1", content: old);
        var record = Ready("1");
        ServiceConnector.AddNewPendingUpdateID("1");
        // Taken before the download, so that the info text can be compared unchanged after the
        // failure.
        var info = File.ReadAllText(Path.Combine(TrackerFolder("1"), "info"));
        Server.Faults.Set("/ar-platform-backend/download", fault);

        dialogue.Show(record);
        Host.StepSeconds(0.3f);
        Assert.True(Shows(dialogue.btnViewContent));
        Press();
        Host.StepUntilWithin(() => dialogue.txtDownloadDetail.Text == ContentInfoDialogue.FILE_NOT_FOUND, "the failure line", 20);
        Assert.Equal(dialogue.colorError, dialogue.txtDownloadDetail.Color);
        Assert.False(Shows(dialogue.btnViewContent));
        Assert.False(dialogue.IsDownloading);
        // A successful download closes the dialogue within 0.3 s; a full second shows that a
        // failure leaves it open with its message.
        Host.StepSeconds(1f);
        Assert.True(dialogue.IsOpen);
        Assert.Equal(old, File.ReadAllBytes(record.GetContentPath()));
        Assert.Equal(info, File.ReadAllText(Path.Combine(TrackerFolder("1"), "info")));
        Assert.True(record.IsContentUpdateAvailable());
        Assert.Null(DriverManager.GetLoadedImageTrackerInfo());
    }

    [Fact]
    public void Back_during_a_download_closes_the_dialogue_and_cancels_it_quietly()
    {
        var record = Ready("2");
        Server.Faults.Set("/ar-platform-backend/download", "throttle:65536");
        dialogue.Show(record);
        Host.StepSeconds(0.3f);
        Press();
        Host.StepUntilWithin(() => dialogue.sldDownloading.Value > 0, "the bar moving");

        // Goes through key input, so the page manager's handling of Back is covered as well as the
        // dialogue's own closing.
        Host.PressKey(KeyCode.Escape);
        Host.StepSeconds(0.5f);
        Assert.False(dialogue.IsOpen);
        Assert.False(dialogue.IsDownloading);
        Assert.False(PageManager.HasOpenOverlay);
        Assert.False(File.Exists(record.GetContentPath()));
        Assert.NotEqual(ContentInfoDialogue.FILE_NOT_FOUND, dialogue.txtDownloadDetail.Text);
        // An empty directory also rules out a partly written file left behind by the cancelled
        // transfer.
        Assert.Empty(Directory.GetFiles(record.GetContentDirectory()));

        // Closed while the content record is fetched: no download starts afterwards.
        dialogue.Show(record);
        Host.StepSeconds(0.3f);
        Press();
        // Close comes straight after the press, before the transfer has begun. Stepping until the
        // gate is idle lets the outstanding request finish, which is when a download could wrongly
        // start.
        dialogue.Close();
        StepUntilGateIdle();
        Host.StepSeconds(0.3f);
        Assert.False(dialogue.IsDownloading);
        Assert.Null(DriverManager.GetLoadedImageTrackerInfo());

        // Shown for another tracker during a download: that download stops, and neither tracker is touched.
        ServiceConnector.AddNewPendingUpdateID("2");
        dialogue.Show(record);
        Host.StepSeconds(0.3f);
        Press();
        Host.StepUntilWithin(() => dialogue.sldDownloading.Value > 0, "the bar moving again");
        var other = ImageTrackerManager.GetTrackerInfo("1");
        // Show is called without Close, so switching trackers has to cancel the running transfer
        // by itself.
        dialogue.Show(other);
        Host.StepSeconds(0.5f);
        Assert.False(dialogue.IsDownloading);
        Assert.Same(other, dialogue.TrackedInfo);
        Assert.False(File.Exists(record.GetContentPath()));
        // The pending update must survive, because the content it refers to was never stored.
        Assert.True(record.IsContentUpdateAvailable());
        Assert.Null(DriverManager.GetLoadedImageTrackerInfo());
    }
}
