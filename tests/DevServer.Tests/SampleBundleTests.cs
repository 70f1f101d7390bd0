/*
 * Loads each sample bundle in an engine host without a window and checks that it holds one
 * "Player" object with a spinner, an imported model and a Thai caption. A scene is loaded and
 * stepped before the bundle is requested. Loading the bundle and then its assets are both
 * asynchronous, so the test drives frames through StepUntil before reading either result.
 */
using Engine.Bundles;
using Engine.Hosts;
using Engine.Models;
using Engine.UI;
using Quillon.DevServer.Trackers;
using Xunit;

namespace DevServer.Tests;

/// <summary>The sample bundles (the splash and tracker 5's content) are engine bundles with a turning, captioned "Player".</summary>
public class SampleBundleTests
{
    [Theory]
    [InlineData("splash.bundle", "splash", "ยินดีต้อนรับสู่พิพิธภัณฑ์")]
    [InlineData("bosang-umbrella.bundle", "bosang-umbrella", "ร่มบ่อสร้าง")]
    public void A_sample_bundle_loads_in_the_engine_as_a_turning_model_with_a_thai_caption(string file, string name, string caption)
    {
        using var host = new HeadlessHost(540, 960);
        host.MakeCurrent();
        host.Scenes.Register("Main", () => { });
        host.Scenes.Load("Main");
        host.Step();
        var load = AssetBundle.LoadFromFileAsync(Path.Combine(SampleTrackers.Folder, TrackerSamples.ContentFolder, file));
        StepUntil(host, () => load.IsCompleted);
        var bundle = load.GetAwaiter().GetResult();
        Assert.Equal(name, bundle.Name);
        var all = bundle.LoadAllAssetsAsync();
        StepUntil(host, () => all.IsCompleted);
        var player = Assert.Single(all.GetAwaiter().GetResult());
        Assert.Equal("Player", player.Tag);
        Assert.NotNull(player.GetComponent<Engine.Spinner>());
        Assert.NotEmpty(player.GetComponentsInChildren<ImportedModel>(true));
        // Assert.Single returns the element it found, so this checks both that there is just one
        // label and what it says.
        Assert.Equal(caption, Assert.Single(player.GetComponentsInChildren<Label>(true)).Text);
        Assert.Single(player.GetComponentsInChildren<Canvas>(true));
        bundle.Unload(true);
    }

    /// <summary>Frames with real time between them, for the loading worker.</summary>
    static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        // Gives up after 20 seconds so that a stuck load cannot keep the loop running. It returns
        // without failing in that case, and the caller goes on to ask for the result.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(1);
        }
    }
}
