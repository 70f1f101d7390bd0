/*
 * Tests the item viewer panel on the painting list page, using a development server that holds the
 * sample catalogue's records and a few media files. The base class installs the sample's home
 * record, registers the app's scenes, creates the page manager and loads the catalogue. A test
 * then opens the page and calls View, which taps a card and steps frames until the record and
 * media have been loaded or have failed. The panel, page manager, data manager and loading screen
 * are reached through static members, and the panel is replaced whenever its page is loaded again.
 * Closing takes effect in two stages: state flags drop at once, while canvases and media go after
 * a fade, hence the one-second steps after Close.
 */
using System.Numerics;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scene;
using Com.Tarnwell.Quillon.Scenes;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.ZUZore.FullScreen;
using Quillon.DevServer.Generator;
using Xunit;

namespace App.Tests;

/// <summary>
/// The generated sample catalogue's records with the files of the items the viewer tests open: a
/// picture with its narration, a sound, a video, a model and an image sequence.
/// </summary>
public sealed class ViewerItemsServer : SampleCatalogueSubsetServer
{
    /// <summary>
    /// One entry for each media file the tests open, the picture having two because its narration
    /// is a separate file. A test that views a further item needs that item's file listed here as
    /// well.
    /// </summary>
    protected override string[] Files =>
    [
        "files/images/dalmoor-golden-field-image.jpg",
        "files/audio/dalmoor-golden-field-narration.f32",
        "files/audio/thung-si-wan-khaen-sound.f32",
        "files/video/dalmoor-mural-painting-video.mp4",
        "files/models/Elephant.glb",
        "files/sequences/stick_man.zip",
    ];
}

/// <summary>The app's pages on the generated sample catalogue: its home record, the page navigation, the catalogue loaded.</summary>
public abstract class SampleCataloguePageTestBase : CatalogueTestBase
{
    protected SampleCataloguePageTestBase(DevServerFixture server) : base(server)
    {
        // The base puts the small shipped home record in place; these tests browse the sample's.
        File.Copy(Path.Combine(SampleCatalogue.DefaultFolder(), "home.json"), Path.Combine(server.CatalogueFolder, "home.json"), overwrite: true);
        // The loading screen is static state, so it is taken down first and a test does not begin
        // with one already up.
        FullScreenPrompt.HideLoadingScreen();
        SceneList.Register(Host.Scenes);
        Host.Scenes.Register("Start", () => new SceneObject("Nothing"));
        // The blank scene is loaded before the page manager is created, so no page is open until a
        // test calls OpenPage.
        Host.Scenes.Load("Start");
        SceneObject.Instantiate(Host.Resources.Load<SceneObject>(BuiltInResources.PAGE_MANAGER_TEMPLATE));
        Host.Step();
        LoadCatalogue();
    }

    /// <summary>
    /// Leaves history out by default. A test that later goes back to the page it came from has to
    /// pass true when opening the next one.
    /// </summary>
    protected void OpenPage(PageName page, bool history = false)
    {
        PageManager.LoadPage(page, history, null);
        Host.StepUntil(() => !PageManager.IsLoading, "the page load", 200);
        Host.StepSeconds(0.8f);
    }
}

/// <summary>The item viewer panel on the living-art list page, with the sample catalogue's items.</summary>
[Collection("App")]
public sealed class ObjectViewerPanelTests : SampleCataloguePageTestBase, IClassFixture<ViewerItemsServer>
{
    /// <summary>
    /// Catalogue item ids, one for each kind of media the panel shows. They are not asset ids: each
    /// item's record names its asset through asset_id.
    /// </summary>
    private const string Picture = "artifact-dalmoor-golden-field";
    private const string Sound = "artifact-thung-si-wan-khaen";
    private const string Video = "livingart-dalmoor-mural-painting";
    private const string Model = "artifact-kestrin-royal-elephant";
    private const string Sequence = "artifact-pha-daeng-luang-mannequin";

    public ObjectViewerPanelTests(ViewerItemsServer server) : base(server) { }

    /// <summary>
    /// Looked up on each use, because loading the page again brings a new panel. A local copy is
    /// only good until the next navigation.
    /// </summary>
    private ObjectViewerPanel Panel => ObjectViewerPanel.Instance;

    /// <summary>A card for the item on the panel's own nearby template, as a list row would be.</summary>
    private HistoricalItem Card(string itemId)
    {
        var card = SceneObject.Instantiate(Panel.m_NearbyItem, Panel.m_NearbyItem.Transform.Parent);
        card.SetData(DataManager.GetHistoricalDataByID(itemId));
        return card;
    }

    /// <summary>The panel's sound since the last <see cref="View"/>.</summary>
    private PlayWatch narration;

    /// <summary>Taps the item's card and waits until its media are loaded (or failed to load).</summary>
    private ObjectViewerPanel View(string itemId)
    {
        // Needs a page with the panel to be open. It also returns when the media failed to load,
        // so callers check IsMediaReady themselves.
        var item = DataManager.GetHistoricalDataByID(itemId);
        Assert.NotNull(item);
        // The narration can arrive before the picture and play to its end while the picture decodes.
        narration = new PlayWatch(Panel.m_AudioSource);
        Card(itemId).ViewAsset();
        // The id is compared first because IsLoadingDone may still be true from the item viewed
        // before, which would end the wait before the new load has begun.
        Host.StepUntilWithin(() => Panel.m_ViewingAsset?.ID == item.asset_id && Panel.IsLoadingDone, "the item " + itemId, 30);
        Host.StepSeconds(0.6f);
        return Panel;
    }

    /// <summary>Waits until the viewed item's narration plays, or has played to its end.</summary>
    private void WaitForNarration() => Host.StepUntilWithin(() => narration.HasPlayed, "the narration");

    /// <summary>
    /// Goes from item id to item record to asset record. Its callers view the item first, so the
    /// asset record has been fetched by then.
    /// </summary>
    private AssetInfo Asset(string itemId) => DataManager.GetAssetInfoByID<AssetInfo>(DataManager.GetHistoricalDataByID(itemId).asset_id);

    private bool BackButtonShown => PageHeader.Current.btnBack.SceneObject.ActiveSelf;

    [Fact]
    public void A_tapped_card_fetches_record_and_file_then_shows_picture_texts_museum_nearby_items_and_narration()
    {
        OpenPage(PageName.PaintingList);
        var panel = View(Picture);
        var item = DataManager.GetHistoricalDataByID(Picture);

        Assert.True(ObjectViewerPanel.IsActive);
        Assert.Contains(Host.Logs, l => l.text == ObjectViewerPanel.VIEW_ASSET_LOG + item.asset_id);
        Assert.True(panel.IsMediaReady);
        Assert.True(panel.m_ImageViewer.SceneObject.ActiveInHierarchy);
        Assert.NotNull(panel.m_ImageViewer.Sprite);
        Assert.Equal(panel.m_ImageViewer.Sprite.Size.X / panel.m_ImageViewer.Sprite.Size.Y, panel.m_ImageViewer.GetComponent<AspectRatioFitter>().AspectRatio, 3);
        // Pictures have nothing to play, nothing to turn.
        Assert.False(panel.togAutoPlay.SceneObject.ActiveSelf);
        Assert.False(panel.m_ThreeSixtyImg.ActiveSelf);
        Assert.False(panel.m_ObjectCover.ActiveSelf);
        Assert.False(FullScreenPrompt.IsLoadingScreenShown);

        Assert.Equal(item.@ref.spec.name, panel.textTitile.Text);
        Assert.Equal(item.@ref.spec.desc, panel.textDesc.Text);
        Assert.Equal(item.MuseumData.@ref.spec.name, panel.m_MuseumCard.textName.Text);
        var nearby = panel.m_NearbyContent.Children.Select(c => c.SceneObject.GetComponent<HistoricalItem>().m_HistoricalData).ToList();
        // Two other items of the same museum are listed, and the viewed item is not offered as its
        // own neighbour.
        Assert.Equal(2, nearby.Count);
        Assert.All(nearby, n => Assert.True(n.museum_id == item.museum_id && n != item));

        // The narration from the card's audio_id is fetched and plays; the page's own UI is hidden; the header offers back.
        WaitForNarration();
        // The clip is named after the hash of its file, so the name proves that the item's own
        // narration was loaded and not some other sound.
        Assert.Equal(DataManager.GetAssetInfoByID<MediaInfo>(item.audio_id).File.hash, panel.m_AudioSource.Clip.Name);
        Assert.False(panel.m_SceneCanvas.SceneObject.ActiveSelf);
        Assert.True(BackButtonShown);
        Assert.True(panel.m_DetailCanvas.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Back_closes_the_item_on_the_page_and_brings_the_page_back()
    {
        OpenPage(PageName.Home);
        // Opened with history, so that the last GoBack of this test has Home to return to.
        OpenPage(PageName.PaintingList, history: true);
        var panel = View(Picture);
        var texture = panel.m_ImageViewer.Sprite.Texture;

        // The first back is spent on the item. The flag, the viewed asset and the sound are
        // checked before any frame is stepped, the canvases only after the fade.
        PageManager.GoBack();
        Assert.False(ObjectViewerPanel.IsActive);
        Assert.Null(panel.m_ViewingAsset);
        Assert.False(panel.m_AudioSource.IsPlaying);
        Host.StepSeconds(1f);

        Assert.Equal(PageName.PaintingList, PageManager.CurrentPage.name);
        Assert.False(panel.m_ObjectCanvas.SceneObject.ActiveSelf);
        Assert.False(panel.m_DetailCanvas.SceneObject.ActiveSelf);
        Assert.True(panel.m_SceneCanvas.SceneObject.ActiveSelf);
        Assert.False(BackButtonShown);
        // A texture converts to false once it has been destroyed, so this checks that the
        // picture's memory was released and not merely that the viewer let go of it.
        Assert.False(texture);

        // Opened again, everything the close faded out shows whole.
        View(Model);
        foreach (var part in new[] { panel.m_ObjectCanvas, panel.m_DetailCanvas, panel.m_DetailViewport })
        {
            Assert.True(part.SceneObject.ActiveInHierarchy, part.Name);
            // A part without an opacity group cannot be faded and counts as fully opaque.
            Assert.Equal(1f, part.GetComponent<OpacityGroup>()?.Alpha ?? 1f);
        }
        Assert.Equal(Vector2.Zero, panel.m_DetailViewport.RectTransform.AnchoredPosition);
        PageManager.GoBack();
        Host.StepSeconds(1f);

        // With nothing shown, back leaves the page.
        PageManager.GoBack();
        Host.StepUntil(() => !PageManager.IsLoading, "the page load", 200);
        Assert.Equal(PageName.Home, PageManager.CurrentPage.name);
    }

    [Fact]
    public void A_sound_shows_the_sound_symbol_and_plays_itself()
    {
        OpenPage(PageName.PaintingList);
        var panel = View(Sound);
        Assert.True(panel.IsMediaReady);
        // The same sprite instance as in the resources, not a copy. That is why closing the item
        // must not destroy its texture as it does with a downloaded picture.
        Assert.Same(Host.Resources.Load<Sprite>(ObjectViewerPanel.SOUND_SPRITE), panel.m_ImageViewer.Sprite);
        Assert.Equal(BuiltInResources.SOUND_SPRITE_SIZE, panel.m_ImageViewer.Sprite.Texture.Width);
        Assert.True(panel.m_AudioSource.IsPlaying);
        Assert.False(panel.m_ThreeSixtyImg.ActiveSelf);

        panel.Close();
        Host.StepSeconds(1f);
        // The symbol is the app's own: it survives the close.
        Assert.True(Host.Resources.Load<Sprite>(ObjectViewerPanel.SOUND_SPRITE).Texture);
        Assert.False(panel.m_AudioSource.IsPlaying);
    }

    [Fact]
    public void A_sound_gets_controls_that_pause_seek_and_show_its_position_and_go_with_the_item()
    {
        OpenPage(PageName.PaintingList);
        var panel = View(Sound);
        var controls = panel.m_AudioPlayerUI;
        var source = panel.m_AudioSource;
        Assert.True(controls.IsShown);
        Assert.Equal(1f, controls.Alpha);
        Assert.Same(source, controls.PlayingSource);
        Assert.Equal(DataManager.GetHistoricalDataByID(Sound).@ref.spec.name, controls.textTitle.Text);
        Assert.Equal(12f, source.Clip.Length, 3);
        Assert.Equal(source.Clip.Length, controls.seekBar.MaxTime, 3);
        Host.StepSeconds(1f);
        // The label shows whole seconds, cut off and not rounded: a time of 1.6 reads 00 : 01. The
        // cast to int does the same here.
        Assert.Equal($"00 : {(int)source.Time:00} / 00 : 12", controls.seekBar.txtPlaytime.Text);

        var button = controls.playPauseButtons[0];
        Host.Tap(AppTestHost.CentreOf(button.RectTransform));
        Host.StepSeconds(0.3f);
        Assert.True(source.IsPaused);
        // The slider's value is a time in seconds, as its maximum is the clip's length. The source
        // has to reach 9 within the next 0.35 seconds, and the label then reads 09.
        controls.seekBar.GetComponent<Slider>().Value = 9f;
        Host.StepSeconds(0.35f);
        Assert.InRange(source.Time, 9f, 9.05f);
        Assert.Equal("00 : 09 / 00 : 12", controls.seekBar.txtPlaytime.Text);

        // Closed while paused: the sound goes with its clip, the controls fade out.
        var clip = source.Clip;
        panel.Close();
        Host.StepSeconds(1f);
        Assert.False(controls.IsShown);
        Assert.Null(source.Clip);
        Assert.False(clip);

        // A picture's narration plays without them.
        View(Picture);
        WaitForNarration();
        Host.StepSeconds(0.5f);
        Assert.False(controls.IsShown);
    }

    [Fact]
    public void A_video_switches_auto_play_on_once_prepared_and_off_pauses_it()
    {
        OpenPage(PageName.PaintingList);
        var panel = View(Video);
        var player = panel.m_VideoPlayer;
        // Nothing here touches the toggle before this wait: the video starts playing by itself and
        // the toggle is found switched on.
        Host.StepUntilWithin(() => player.IsPlaying, "the video playing", 20);
        Assert.True(panel.IsMediaReady);
        Assert.True(panel.togAutoPlay.IsOn);
        Assert.True(panel.togAutoPlay.SceneObject.ActiveSelf);
        // The player draws into the render texture and the image displays the same one, so both
        // must hold the same instance, sized to the video's own width and height.
        Assert.Same(panel.m_VideoRenderTexture, player.TargetTexture);
        Assert.Same(panel.m_VideoRenderTexture, panel.m_VideoPlayerImage.Texture);
        Assert.Equal((player.Width, player.Height), (panel.m_VideoRenderTexture.Width, panel.m_VideoRenderTexture.Height));
        Assert.Equal(player.Width / (float)player.Height, player.GetComponent<AspectRatioFitter>().AspectRatio, 3);

        // The toggle acts at once, with no frame stepped in between. While auto-play is off the
        // turn hint is fully visible.
        panel.togAutoPlay.IsOn = false;
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, panel.m_ThreeSixtyImg.GetComponent<OpacityGroup>().Alpha);
        panel.togAutoPlay.IsOn = true;
        Assert.True(player.IsPlaying);

        // Held in a local so that both halves can be checked: the texture is destroyed, and the
        // panel's field is cleared so that nothing uses it afterwards.
        var texture = panel.m_VideoRenderTexture;
        panel.Close();
        Host.StepSeconds(1f);
        Assert.False(player.IsPlaying);
        Assert.False(texture);
        Assert.Null(panel.m_VideoRenderTexture);
    }

    [Fact]
    public void A_model_turns_with_auto_play_and_the_turn_hint_fades_while_it_does()
    {
        OpenPage(PageName.PaintingList);
        var panel = View(Model);
        Assert.True(panel.IsMediaReady);
        Assert.True(panel.m_ThreeSixtyImg.ActiveSelf);
        Assert.True(panel.togAutoPlay.SceneObject.ActiveSelf);
        Assert.Equal(1, panel.m_3DModelViewer.Content.ChildCount);
        Assert.True(panel.m_3DModelViewer.IsActive);

        // Unlike a video, a model is not expected to start by itself, so the test switches
        // auto-play on. The hint is hidden in the same call.
        panel.togAutoPlay.IsOn = true;
        Assert.True(panel.m_3DModelViewer.IsAutoPlaying);
        Assert.Equal(0f, panel.m_ThreeSixtyImg.GetComponent<OpacityGroup>().Alpha);

        panel.Close();
        // Turning stops inside Close itself, whereas the model is removed only when the object
        // area has faded out.
        Assert.False(panel.m_3DModelViewer.IsAutoPlaying);
        Host.StepSeconds(1f);
        // The object area went, and the model with it.
        Assert.False(panel.m_3DModelViewer.IsActive);
        Assert.Equal(0, panel.m_3DModelViewer.Content.ChildCount);
    }

    [Fact]
    public void A_picture_keeps_its_own_size_up_to_the_largest_texture_and_is_uncovered_once_all_its_bands_are_up()
    {
        OpenPage(PageName.PaintingList);
        // Viewing the item once puts its file on disk. The test then overwrites that file, so the
        // next view reads the large picture made below.
        View(Picture);
        Panel.Close();
        Host.StepSeconds(1f);
        // 32 MiB of pixels: two bands.
        var pixels = new byte[4096 * 2048 * 4];
        // Index 3 and every fourth byte after it are the alpha values. Setting them to 255 gives
        // an opaque picture whose colour bytes all stay zero.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        File.WriteAllBytes(Asset(Picture).AssetPath, ImageCodec.EncodeJpeg(4096, 2048, pixels, 80));

        var panel = View(Picture);
        // Loading can be reported done while bands are still being uploaded, so the uncovering is
        // waited for separately.
        Host.StepUntilWithin(() => panel.IsMediaReady, "the picture uncovered");
        var texture = panel.m_ImageViewer.Sprite.Texture;
        Assert.Equal((4096, 2048), (texture.Width, texture.Height));
        Assert.Equal(MediaInfo.PICTURE_UPLOAD_BAND_BYTES, texture.UploadBandBytes);
        Assert.True(texture.IsUploaded);

        // A renderer with a smaller largest texture gets the picture scaled down to it.
        panel.Close();
        Host.StepSeconds(1f);
        var renderer = (Engine.Rendering.NullRenderBackend)Host.Renderer;
        renderer.MaxTextureSize = 1024;
        try
        {
            texture = View(Picture).m_ImageViewer.Sprite.Texture;
            // The width of 4096 is brought down to the limit of 1024, a quarter, and the height of
            // 2048 goes with it to 512, so the proportions are kept.
            Assert.Equal((1024, 512), (texture.Width, texture.Height));
        }
        finally
        {
            // Done in a finally block, so the small limit does not stay on the renderer when an
            // assertion above throws.
            renderer.MaxTextureSize = 16384;
        }
    }

    [Fact]
    public void A_model_is_built_shown_and_uncovered_in_the_frame_its_file_has_been_read()
    {
        OpenPage(PageName.PaintingList);
        // The first view downloads the file, so the second open measures only reading and
        // building.
        View(Model);
        Panel.Close();
        Host.StepSeconds(1f);

        Card(Model).ViewAsset();
        // Minus one means not seen yet. The first frame with an imported model in the scene is
        // recorded once and compared with the frame in which the media are ready. A difference
        // would mean a frame in which the model existed but was still covered.
        long builtFrame = -1, readyFrame = -1;
        Host.StepUntilWithin(() =>
        {
            // The imported model's root, wherever it is in the scene.
            if (builtFrame < 0 && Host.Scenes.FindFirst<Engine.Models.ImportedModel>() != null) builtFrame = Host.Clock.FrameCount;
            if (Panel.IsMediaReady) readyFrame = Host.Clock.FrameCount;
            return readyFrame >= 0;
        }, "the model shown");
        Assert.Equal(builtFrame, readyFrame);
    }

    [Fact]
    public void An_image_sequence_spins_with_auto_play()
    {
        OpenPage(PageName.PaintingList);
        var panel = View(Sequence);
        var viewer = panel.m_ImageSequenceViewer;
        Assert.True(panel.IsMediaReady);
        Assert.True(viewer.ImageCount > 0);
        Assert.True(viewer.IsActive);
        // The first image sets the proportions for the whole sequence. The cast to float prevents
        // an integer division.
        Assert.Equal(viewer.Images[0].Width / (float)viewer.Images[0].Height, panel.m_SequenceFitter.AspectRatio, 3);

        panel.togAutoPlay.IsOn = true;
        Host.StepSeconds(0.5f);
        Assert.NotEqual(0, viewer.ImageIndex);
        // With auto-play off the image index must stand still, so it is noted and compared half a
        // second later.
        panel.togAutoPlay.IsOn = false;
        int index = viewer.ImageIndex;
        Host.StepSeconds(0.5f);
        Assert.Equal(index, viewer.ImageIndex);
    }

    /// <summary>
    /// Counts by name among all of the host's live textures, so frames that no viewer holds any
    /// more are found too.
    /// </summary>
    private int LiveSequenceFrames => Host.Textures.Live.Count(t => t.Name.StartsWith(ImageSeqInfo.FRAME_TEXTURE_PREFIX, StringComparison.Ordinal));

    [Fact]
    public void Reopening_an_image_sequence_frees_the_frames_of_the_last_one()
    {
        OpenPage(PageName.PaintingList);
        var viewer = Panel.m_ImageSequenceViewer;
        for (int open = 0; open < 3; open++)
        {
            // Copied into an array, so the old frames can still be checked after the viewer has
            // moved on to new ones. On the first pass there may be none, and the check on them
            // then passes without testing anything.
            var before = viewer.Images?.ToArray() ?? [];
            View(Sequence);
            int frameCount = ImageSeqInfo.FrameFiles(Asset(Sequence).AssetPath).Count;
            // Frames keep arriving after loading is reported done, so the count is compared with
            // the number of frame files in the archive before anything else is checked.
            Host.StepUntilWithin(() => viewer.Images.Count == frameCount, "every frame");
            Assert.All(before, t => Assert.True(t.IsDestroyed));
            Assert.All(viewer.Images, t => Assert.False(t.IsDestroyed));
            // Equal counts mean the frames in the viewer are the only ones alive. A leak would
            // show as a surplus that grows with each pass.
            Assert.Equal(viewer.Images.Count, LiveSequenceFrames);
            Panel.Close();
            Host.StepSeconds(1f);
        }
    }

    [Fact]
    public void An_image_sequence_closed_before_its_frames_arrive_frees_them()
    {
        OpenPage(PageName.PaintingList);
        // Once in full, so the archive is on disk.
        View(Sequence);
        int frameCount = ImageSeqInfo.FrameFiles(Asset(Sequence).AssetPath).Count;
        Host.StepUntilWithin(() => Panel.m_ImageSequenceViewer.Images.Count == frameCount, "every frame");
        // The frames of the one complete showing. They stay alive through the interrupted opens
        // below, since those never get to replace them.
        var shown = Panel.m_ImageSequenceViewer.Images.ToArray();
        Panel.Close();
        Host.StepSeconds(2f);
        for (int open = 0; open < 2; open++)
        {
            Card(Sequence).ViewAsset();
            // The loading routine's half-second wait, then the reads start; the panel closes meanwhile.
            Host.StepUntilWithin(() => Panel.m_ImageSequenceViewer.SceneObject.ActiveSelf, "the sequence load", 2);
            // Two frames are enough for the reads to be under way but keep the test from waiting
            // for their results, so the close falls between the two.
            Host.StepFrames(2);
            Panel.Close();
            // Gives reads still running time to finish, so that frames delivered after the close
            // are counted if they were not freed.
            Host.StepSeconds(2f);
            // Only the sequence last shown is still held, by the viewer.
            Assert.Equal(shown.Length, LiveSequenceFrames);
            Assert.All(shown, t => Assert.False(t.IsDestroyed));
        }
    }

    [Fact]
    public void Opening_another_item_closes_the_first_and_keeps_the_new_detail_sheet_up()
    {
        OpenPage(PageName.PaintingList);
        var panel = View(Picture);
        var oldTexture = panel.m_ImageViewer.Sprite.Texture;
        WaitForNarration();

        // There is no Close in between: opening the second item has to close the first one itself.
        View(Model);
        // Outlasts the fade of a normal close, so a delayed teardown left over from the first item
        // would have hidden the new sheet by now.
        Host.StepSeconds(1f);
        Assert.Equal(Asset(Model).ID, panel.m_ViewingAsset.ID);
        Assert.True(ObjectViewerPanel.IsActive);
        // The narration of the first item stopped with it; its picture went.
        Assert.False(panel.m_AudioSource.IsPlaying);
        Assert.False(oldTexture);
        // No teardown of the first item came after the second's open.
        Assert.True(panel.m_DetailCanvas.SceneObject.ActiveSelf);
        Assert.True(panel.m_DetailViewport.SceneObject.ActiveSelf);
        Assert.Equal(1f, panel.m_DetailViewport.GetComponent<OpacityGroup>()?.Alpha ?? 1f);
        Assert.Equal(Vector2.Zero, panel.m_DetailViewport.RectTransform.AnchoredPosition);
        Assert.True(panel.m_ObjectCanvas.SceneObject.ActiveSelf);
        Assert.False(panel.m_SceneCanvas.SceneObject.ActiveSelf);
        Assert.True(BackButtonShown);
        Assert.False(panel.m_ImageViewer.SceneObject.ActiveSelf);
        Assert.Equal(DataManager.GetHistoricalDataByID(Model).@ref.spec.name, panel.textTitile.Text);
        // Two neighbours again and not four, so the first item's cards were removed before the new
        // ones were added.
        Assert.Equal(2, panel.m_NearbyContent.ChildCount);
    }

    [Fact]
    public void Without_its_ui_only_the_media_show()
    {
        OpenPage(PageName.PaintingList);
        // Viewed and closed once so that the asset record and its file are on disk. OpenAsset
        // below then has no download to wait for.
        View(Picture);
        Panel.Close();
        Host.StepSeconds(1f);

        // The last argument asks for the media without the detail sheet, although an item record
        // with texts is passed along.
        ObjectViewerPanel.OpenAsset(Asset(Picture), DataManager.GetHistoricalDataByID(Picture), true);
        Host.StepUntilWithin(() => Panel.IsLoadingDone, "the picture");
        Host.StepSeconds(0.5f);
        Assert.True(Panel.IsMediaReady);
        Assert.True(Panel.m_ImageViewer.SceneObject.ActiveInHierarchy);
        Assert.False(Panel.m_DetailCanvas.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Closing_during_the_first_half_second_ends_the_load_and_hides_the_loading_screen()
    {
        OpenPage(PageName.PaintingList);
        View(Picture);
        Panel.Close();
        Host.StepSeconds(1f);

        ObjectViewerPanel.OpenAsset(Asset(Picture), null, false);
        // At 0.2 seconds the loading routine is still in its initial half-second wait, so the
        // close comes before any picture has been put up.
        Host.StepSeconds(0.2f);
        Assert.True(FullScreenPrompt.IsLoadingScreenShown);
        Panel.Close();
        Host.StepSeconds(1f);
        Assert.False(FullScreenPrompt.IsLoadingScreenShown);
        Assert.False(Panel.IsMediaReady);
        Assert.False(Panel.m_ImageViewer.SceneObject.ActiveInHierarchy);
        Assert.False(Panel.m_ObjectCanvas.SceneObject.ActiveSelf);
        Assert.False(BackButtonShown);
    }

    [Fact]
    public void Back_while_a_video_is_starting_takes_the_loading_screen_down()
    {
        OpenPage(PageName.PaintingList);
        var item = DataManager.GetHistoricalDataByID(Video);
        Card(Video).ViewAsset();
        // The video's branch has started: the player is out and preparing, not playing yet.
        Host.StepUntilWithin(() => Panel.m_ViewingAsset?.ID == item.asset_id && Panel.m_VideoPlayer.SceneObject.ActiveInHierarchy, "the video to start", 30);
        Assert.False(Panel.m_VideoPlayer.IsPlaying);
        Assert.True(FullScreenPrompt.IsLoadingScreenShown);

        // Escape acts as the back key and closes the item. Three frames are all it gets, so the
        // loading screen must go without waiting for a fade.
        Host.PressKey(Engine.Input.KeyCode.Escape);
        Host.StepFrames(3);
        Assert.Null(Panel.m_ViewingAsset);
        Assert.False(FullScreenPrompt.IsLoadingScreenShown);
        // Taps reach the page again.
        Host.StepSeconds(4f);
        Assert.False(FullScreenPrompt.IsLoadingScreenShown);
        Assert.Equal(PageName.PaintingList, PageManager.CurrentPage.name);
    }

    [Fact]
    public void A_failed_download_opens_nothing_and_lowers_the_active_flag()
    {
        OpenPage(PageName.PaintingList);
        // A hand-made record whose address names a file the server does not have. It is saved to
        // the media folder like a fetched record, so only the download of the file can fail.
        var missing = (MediaInfo)AssetInfo.Create(Record("missing-picture", AssetType.Image, url: Server.FileUrl("images/no-such-picture.jpg")));
        missing.SaveDataToFile(DataManager.MEDI_PATH);

        ObjectViewerPanel.OpenAsset(missing, null, false);
        // The active flag goes up as soon as the asset is asked for, not when it is shown, so a
        // failed download has to lower it again.
        Assert.True(ObjectViewerPanel.IsActive);
        Assert.True(FullScreenPrompt.IsLoadingScreenShown);
        Host.StepUntilWithin(() => !FullScreenPrompt.IsLoadingScreenShown, "the failed download");
        Assert.False(ObjectViewerPanel.IsActive);
        Assert.Null(Panel.m_ViewingAsset);
        Assert.False(Panel.m_ObjectCanvas.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Closing_during_the_download_keeps_the_item_from_popping_up_afterwards()
    {
        OpenPage(PageName.PaintingList);
        var item = DataManager.GetHistoricalDataByID(Video);
        bool answered = false;
        // Fetches the record only. The check on IsAssetAvailable then confirms that the file is
        // not on disk yet, as otherwise there would be no download to interrupt.
        DataManager.RequestForAssetData(item.asset_id, _ => answered = true);
        Host.StepUntilWithin(() => answered, "the asset record");
        var asset = DataManager.GetAssetInfoByID<AssetInfo>(item.asset_id);
        Assert.False(asset.IsAssetAvailable());

        ObjectViewerPanel.OpenAsset(asset, item, false);
        Assert.True(FullScreenPrompt.IsLoadingScreenShown);
        Panel.Close();
        Assert.False(ObjectViewerPanel.IsActive);
        // Closing does not cancel the download: it runs to its end and the file becomes available,
        // but its arrival must not open the item.
        Host.StepUntilWithin(() => asset.IsAssetAvailable() && !FullScreenPrompt.IsLoadingScreenShown, "the download");
        Host.StepSeconds(1f);
        Assert.Null(Panel.m_ViewingAsset);
        Assert.False(Panel.m_ObjectCanvas.SceneObject.ActiveSelf);
        Assert.True(Panel.m_SceneCanvas.SceneObject.ActiveSelf);
        Assert.False(ObjectViewerPanel.IsActive);
    }

    [Fact]
    public void The_viewed_item_comes_back_with_the_page()
    {
        OpenPage(PageName.PaintingList);
        var panel = View(Picture);
        var asset = panel.m_ViewingAsset;
        var item = panel.m_HistoricalData;

        // Leaving with history keeps the page's data, in which the panel's asset and item are
        // stored under two keys. Going back finds the same instances there.
        OpenPage(PageName.MoreExhbition, history: true);
        PageManager.GoBack();
        Host.StepUntil(() => !PageManager.IsLoading, "the page load", 200);
        Assert.Equal(PageName.PaintingList, PageManager.CurrentPage.name);
        Assert.Same(asset, PageManager.CurrentPage.data[ObjectViewerPanel.VIEWING_DATA_KEY]);
        Assert.Same(item, PageManager.CurrentPage.data[ObjectViewerPanel.VIEWING_HIST_KEY]);

        // The page was loaded again and has a new panel. Nothing is tapped from here on, so the
        // item can only come from the stored page data.
        var restored = Panel;
        Assert.NotSame(panel, restored);
        Host.StepUntilWithin(() => restored.IsLoadingDone, "the restored item");
        Assert.Same(asset, restored.m_ViewingAsset);
        Assert.True(restored.IsMediaReady);
        Assert.Equal(item.@ref.spec.name, restored.textTitile.Text);

        // Closed before leaving, nothing comes back.
        restored.Close();
        Host.StepSeconds(1f);
        OpenPage(PageName.MoreExhbition, history: true);
        PageManager.GoBack();
        Host.StepUntil(() => !PageManager.IsLoading, "the page load", 200);
        Host.StepSeconds(1f);
        // The key is still in the page's data but its value is null, which is how a closed item is
        // told from one to be restored.
        Assert.Null(PageManager.CurrentPage.data[ObjectViewerPanel.VIEWING_DATA_KEY]);
        Assert.Null(Panel.m_ViewingAsset);
    }

    [Fact]
    public void The_AR_button_opens_the_AR_page_with_the_viewed_asset()
    {
        OpenPage(PageName.PaintingList);
        var panel = View(Picture);
        var asset = panel.m_ViewingAsset;
        // Runs the button's listeners directly, without a tap, so the button's position on the
        // sheet plays no part.
        panel.btnViewInAR.OnClick.Invoke();
        Host.StepUntil(() => !PageManager.IsLoading, "the page load", 200);
        Assert.Equal(PageName.ARMode, PageManager.CurrentPage.name);
        Assert.Same(asset, PageManager.CurrentPage.data[ObjectViewerPanel.ASSET_INFO_KEY]);
    }

    /// <summary>
    /// For each starting state there is a drag just past the limit, one exactly on it and one the
    /// wrong way. A travel of 301 switches the sheet and 300 does not, so the comparison is strict.
    /// </summary>
    public static TheoryData<bool, float, bool> SheetDrags => new()
    {
        // from full screen, travel (screen pixels, up positive), full screen afterwards
        { false, 301, true },
        { false, 300, false },
        { false, -400, false },
        { true, -301, false },
        { true, -300, true },
        { true, 400, true },
    };

    [Theory]
    [MemberData(nameof(SheetDrags))]
    public void The_detail_sheet_goes_full_screen_or_back_only_past_three_hundred_pixels(bool fromFullScreen, float travel, bool fullScreen)
    {
        OpenPage(PageName.PaintingList);
        var panel = View(Picture);
        var sheet = panel.m_DetailRect;
        Assert.Equal(panel.m_MinimumPosOffset.Y, sheet.OffsetMax.Y, 1);
        if (fromFullScreen)
        {
            // Full screen is reached by a drag of its own, 400 being past the limit, so the sheet
            // starts in a state that dragging really produces.
            DragSheet(panel, 400);
            Host.StepSeconds(1.5f);
            Assert.True(panel.m_IsDetailFullScreen);
        }

        DragSheet(panel, travel);
        // The travel is kept in screen pixels and is still readable after the release. The limit
        // of 300 therefore does not depend on the canvas scale.
        Assert.Equal(travel, panel.m_DeltaDetailDragedPos, 1);
        Host.StepSeconds(1.5f);
        Assert.Equal(fullScreen, panel.m_IsDetailFullScreen);
        Assert.Equal(fullScreen, panel.m_PanelMoreDetail.SceneObject.ActiveSelf);
        var rest = fullScreen ? panel.m_FullScreenOffset : panel.m_MinimumPosOffset;
        // Compared to the nearest whole unit only, since the sheet eases towards its resting place
        // and may still be a fraction away.
        Assert.Equal(rest.Y, sheet.OffsetMax.Y, 0);
        Assert.Equal(ObjectViewerPanel.FULL_SCREEN_TOP, panel.m_FullScreenOffset.Y);
        Assert.Equal(fullScreen ? FitMode.PreferredSize : FitMode.Unconstrained, panel.m_DescSizeFitter.VerticalFit);
        // Only a full-screen sheet scrolls its text; a collapsed one shows the text from its start.
        Assert.Equal(fullScreen, panel.m_DetailScroll.Enabled);
        if (!fullScreen) Assert.Equal(0f, panel.m_DetailScroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_sheet_follows_the_finger_and_eases_back_by_a_tenth_per_frame_at_sixty_frames()
    {
        OpenPage(PageName.PaintingList);
        var panel = View(Picture);
        var sheet = panel.m_DetailRect;
        float start = sheet.OffsetMax.Y;
        var from = SheetPoint(panel);
        // The press gets a frame of its own before the pointer moves, so that the movement counts
        // as a drag from that point.
        Host.Input.SetPointer(0, from, true);
        Host.Step();
        Host.Input.SetPointer(0, from + new Vector2(0, 100), true);
        Host.Step();
        // Pointer travel is in screen pixels and the sheet's offset in canvas units, so the
        // distance is divided by the scale: at a scale of 2, 100 pixels would move the sheet by
        // 50.
        float scale = panel.m_DetailCanvas.SceneObject.GetComponentInParent<Canvas>().ScaleFactor;
        Assert.Equal(start + 100 / scale, sheet.OffsetMax.Y, 1);
        Host.Input.SetPointer(0, from + new Vector2(0, 100), false);
        Host.Step();
        Host.Step();
        // One frame of easing: a sixth of the way (10 x 1/60) back.
        float away = sheet.OffsetMax.Y - start;
        // Two frames were stepped after the release, and one or both may have eased. At a scale of
        // 1 that leaves between 69.4 (25/36 of 100) and 83.3 (5/6 of 100), with one unit to spare
        // on either side.
        Assert.InRange(away, 100 / scale * (5f / 6f) * (5f / 6f) - 1, 100 / scale * (5f / 6f) + 1);
        Assert.False(panel.m_IsDetailFullScreen);
    }

    private static Vector2 SheetPoint(ObjectViewerPanel panel)
    {
        // Corners 0 and 2 are opposite each other, so their average gives the middle of the sheet
        // and corner 2 gives its top edge. Y grows upwards, so subtracting 40 moves down onto the
        // sheet.
        var corners = panel.m_DetailRect.GetWorldCorners();
        // Near the sheet's top, on the title.
        return new Vector2((corners[0].X + corners[2].X) / 2, corners[2].Y - 40);
    }

    /// <summary>Presses on the sheet, moves by whole pixels to the given vertical travel, lets go.</summary>
    private void DragSheet(ObjectViewerPanel panel, float travel)
    {
        var from = SheetPoint(panel);
        // A downward drag begins 200 pixels lower, which is 240 below the sheet's top edge.
        if (travel < 0) from = new Vector2(from.X, from.Y - 200);
        Host.Input.SetPointer(0, from, true);
        Host.Step();
        // The travel is spread over ten frames, each position rounded to a whole pixel. For 301
        // the first step is 30 (from 30.1) and the tenth is exactly 301, so the full distance is
        // reached before the pointer is released.
        const int steps = 10;
        for (int i = 1; i <= steps; i++)
        {
            Host.Input.SetPointer(0, from + new Vector2(0, MathF.Round(travel * i / steps)), true);
            Host.Step();
        }
        Host.Input.SetPointer(0, from + new Vector2(0, travel), false);
        Host.Step();
    }
}
