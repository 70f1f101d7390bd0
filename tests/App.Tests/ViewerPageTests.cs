/*
 * Opens the model page and the image-sequence page through page navigation against a development
 * server and checks what each one ends up showing. The fixture classes fill the server's catalogue
 * folder with the sample's records and only the media files a derived class names. xUnit shares
 * one fixture across the class but builds a new test instance per test, so the constructor sets up
 * the scenes and the page manager before each one. A test then opens a page, steps the host until
 * the content or a message appears, and asserts on the components it finds in the scene.
 */
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Asset3D;
using Com.Tarnwell.Quillon.ImageSequence;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scenes;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.Models;
using Engine.UI;
using Orv.Library.PageManage;
using Quillon.DevServer.Generator;
using Xunit;

namespace App.Tests;

/// <summary>
/// A development server on the part of the generated sample catalogue the viewer pages use: every
/// record, and the model and sequence files of the tests.
/// </summary>
public sealed class SampleCatalogueServer : SampleCatalogueSubsetServer
{
    protected override string[] Files =>
    [
        "files/models/Elephant.glb",
        "files/models/ban-na-kham-dragon-jar-model.glb",
        "files/sequences/stick_man.zip",
    ];
}

/// <summary>
/// A development server on the generated sample catalogue's records (home, asset and panorama
/// records) with only the media files a test class names, so that each class copies little.
/// </summary>
public abstract class SampleCatalogueSubsetServer : DevServerFixture
{
    /// <summary>
    /// Paths relative to the catalogue root, used for both source and target. Each must exist in
    /// the sample and be listed once, as the copy neither skips missing files nor overwrites.
    /// </summary>
    protected abstract string[] Files { get; }

    protected override void FillCatalogue(string folder)
    {
        var sample = SampleCatalogue.DefaultFolder();
        // Checked first, so that a missing sample fails with the folder's name and the remedy
        // instead of a copy error halfway through.
        if (!SampleCatalogue.IsComplete(sample))
            throw new DirectoryNotFoundException($"The generated sample catalogue is missing or incomplete at {sample}; ./test makes it.");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(sample, "home.json"), Path.Combine(folder, "home.json"));
        CopyFolder(Path.Combine(sample, "assets"), Path.Combine(folder, "assets"));
        CopyFolder(Path.Combine(sample, "panoramas"), Path.Combine(folder, "panoramas"));
        // The records were copied whole, so a record whose media is not named here is still
        // listed, but its file is absent from this folder.
        foreach (var file in Files)
        {
            var target = Path.Combine(folder, file);
            // File.Copy does not create folders. Creating one that exists does nothing, so the
            // second model can share files/models with the first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(sample, file), target);
        }
    }
}

/// <summary>The model page and the image-sequence page, opened through page navigation, on the sample catalogue of the dev server.</summary>
[Collection("App")]
public sealed class ViewerPageTests : CatalogueTestBase, IClassFixture<SampleCatalogueServer>
{
    public ViewerPageTests(SampleCatalogueServer server) : base(server)
    {
        // The order matters: a scene must be registered before it is loaded, and the page manager
        // is instantiated into the loaded "Start" scene, which holds one bare object. The step
        // then lets the host run once before a test opens a page.
        SceneList.Register(Host.Scenes);
        Host.Scenes.Register("Start", () => new SceneObject("Nothing"));
        Host.Scenes.Load("Start");
        SceneObject.Instantiate(Host.Resources.Load<SceneObject>(BuiltInResources.PAGE_MANAGER_TEMPLATE));
        Host.Step();
    }

    /// <summary>
    /// A null id passes no data at all, while an empty id passes a dictionary holding an empty
    /// string; the two reach the page differently. This returns when navigation ends, which can be
    /// before the asset is downloaded, so callers wait again for the content.
    /// </summary>
    private void Open(PageName page, string assetId = null)
    {
        var data = assetId == null ? null : new Dictionary<string, object> { [ViewerPageAsset.ASSET_ID_KEY] = assetId };
        PageManager.LoadPage(page, false, data);
        Host.StepUntil(() => !PageManager.IsLoading, "the page load", 200);
    }

    /// <summary>
    /// No data and an empty id must both fall back to the elephant; only the third case names its
    /// own model.
    /// </summary>
    [Theory]
    [InlineData(null, "Elephant")]
    [InlineData("", "Elephant")]
    [InlineData("ban-na-kham-dragon-jar-model", "ban-na-kham-dragon-jar-model")]
    public void The_model_page_downloads_and_places_the_named_model_or_the_elephant(string pageId, string shown)
    {
        Open(PageName.Asset3D, pageId);
        var manager = Host.Scenes.FindFirst<Asset3DManager>();
        Host.StepUntilWithin(() => manager.Model, "the model on the page", 20);

        Assert.Equal(shown, manager.AssetId);
        var asset = DataManager.GetAssetInfoByID<Asset3DInfo>(shown);
        Assert.True(asset.IsAssetAvailable());
        // Ties the placed model to the downloaded file of this very record, not just to any loaded
        // model.
        Assert.Equal(asset.AssetPath, manager.Model.GetComponent<ImportedModel>().SourcePath);
        Assert.Same(manager.m_ModelViewer.Content, manager.Model.Transform.Parent);
        Assert.NotEmpty(manager.Model.GetComponentsInChildren<Engine.Rendering.MeshRenderer>());
        Assert.False(manager.m_LoadingIndicator.ActiveSelf);
        Assert.False(manager.m_MessageText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_model_page_turns_the_model_with_a_drag_and_switches_auto_play()
    {
        Open(PageName.Asset3D);
        var manager = Host.Scenes.FindFirst<Asset3DManager>();
        Host.StepUntilWithin(() => manager.Model, "the model on the page", 20);
        var viewer = manager.m_ModelViewer;
        var before = viewer.TargetRotator.Rotation;

        Host.Drag(new System.Numerics.Vector2(150, 500), new System.Numerics.Vector2(250, 500));
        // For unit quaternions the dot product is the cosine of half the angle between them. Below
        // 0.9999 means a half angle above about 0.81 degrees, so the drag must have turned the
        // model by more than about 1.6 degrees.
        Assert.True(System.Numerics.Quaternion.Dot(before, viewer.TargetRotator.Rotation) < 0.9999f);

        var page = Host.Scenes.FindFirst<AssetViewerPage>();
        Host.Tap(AppTestHost.CentreOf(page.togAutoPlay.RectTransform));
        Host.StepSeconds(0.5f);
        Assert.True(page.togAutoPlay.IsOn);
        Assert.True(viewer.IsAutoPlaying);
    }

    [Fact]
    public void The_image_sequence_page_shows_stick_man_by_default()
    {
        Open(PageName.AssetImg);
        var manager = Host.Scenes.FindFirst<ImageSequenceManager>();
        var viewer = manager.m_ImageSequenceViewer;
        Host.StepUntilWithin(() => viewer.IsActive, "the frames on the page", 20);

        Assert.Equal("stick_man", manager.AssetId);
        // The viewer can be active before all its frames are in, so the count needs a wait of its
        // own; the wrap below depends on all 36 being there.
        Host.StepUntilWithin(() => viewer.Images.Count == 36, "every frame", 20);
        Assert.Equal(1f, manager.m_AspectFitter.AspectRatio);
        Assert.NotNull(viewer.m_ImageViewer.Texture);

        // One step back from the first frame, index 0, wraps round to the last: 36 - 1 = 35.
        viewer.StepImage(-1);
        Assert.Equal(35, viewer.ImageIndex);
    }

    [Theory]
    [InlineData(PageName.Asset3D)]
    [InlineData(PageName.AssetImg)]
    public void An_id_the_catalogue_does_not_hold_shows_a_quiet_line_and_nothing_else(PageName page)
    {
        // Both pages carry an AssetViewerPage, so one test body can check the message, loading
        // line and viewer of either.
        Open(page, "no-such-asset");
        var screen = Host.Scenes.FindFirst<AssetViewerPage>();
        Host.StepUntilWithin(() => screen.m_MessageText.SceneObject.ActiveSelf, "the message", 20);

        Assert.Equal(ViewerPageAsset.NOT_FOUND_TEXT, screen.m_MessageText.Text);
        Assert.False(screen.m_LoadingIndicator.ActiveSelf);
        Assert.False(screen.m_Viewer.IsActive);
        Assert.Contains(Host.Logs, l => l.text == "=> Asset not found: no-such-asset");
    }

    [Fact]
    public void A_failed_download_hides_the_loading_line_and_says_so()
    {
        // Set before the page opens, because opening it starts the download. The fault takes the
        // URL path with its leading slash, unlike the entries in Files.
        Server.Server.Faults.Set("/files/sequences/stick_man.zip", "status:500");
        Open(PageName.AssetImg);
        var screen = Host.Scenes.FindFirst<AssetViewerPage>();
        Host.StepUntilWithin(() => screen.m_MessageText.SceneObject.ActiveSelf, "the message", 20);

        Assert.Equal(ViewerPageAsset.DOWNLOAD_FAILED_TEXT, screen.m_MessageText.Text);
        Assert.False(screen.m_LoadingIndicator.ActiveSelf);
        Assert.False(screen.m_Viewer.IsActive);
    }
}
