/*
 * Opens the toolkit gallery scene on a test host and pages through its sections as a user would.
 * The pager, the tab strip and the title have to agree, and the log has to stay free of errors.
 * Each test starts with OpenGallery, since the pager is looked up in the loaded scene, and steps
 * enough frames for transitions to finish before it asserts.
 */
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Engine.UI;
using Orv.ZUZore;
using Xunit;

namespace App.Tests;

[Collection("App")]
public sealed class ToolkitGalleryTests : IDisposable
{
    private readonly AppTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up on each use, so it needs a loaded gallery; before OpenGallery there is no screen
    /// to find.
    /// </summary>
    private Pages Sections => host.Scenes.FindFirst<GalleryScreen>().m_Pages;

    private void OpenGallery()
    {
        SceneList.Register(host.Scenes);
        host.Scenes.Load(SceneList.GALLERY);
        host.Step();
    }

    /// <summary>
    /// Warnings are allowed, because the catalogue section logs one when it has no data.
    /// </summary>
    private void AssertNothingWentWrong() =>
        Assert.DoesNotContain(host.Logs, l => l.type is LogType.Error or LogType.Exception or LogType.Assert);

    [Fact]
    public void Every_section_builds_and_runs_without_errors()
    {
        OpenGallery();
        Assert.Equal(ToolkitGallery.Sections.Length, Sections.PageCount);
        for (int i = 0; i < Sections.PageCount; i++)
        {
            Sections.SetCurrentPage(i);
            // Sixty frames give a section time to run its own animations, so errors from updates
            // show up as well as errors from building.
            for (int f = 0; f < 60; f++) host.Step();
            Assert.Equal(i, Sections.currentPage);
            Assert.True(Sections._pages[i].SceneObject.ActiveSelf);
            Assert.Equal(ToolkitGallery.Sections[i].title, host.Scenes.FindFirst<GalleryScreen>().txtTitle.Text);
        }
        // Extra frames let delayed work from sections already left report its errors too.
        for (int f = 0; f < 200; f++) host.Step();
        AssertNothingWentWrong();
    }

    [Fact]
    public void The_tab_strip_follows_the_pager_and_opens_its_section()
    {
        OpenGallery();
        var tabs = host.Scenes.FindFirst<Tab>();
        Sections.NextPage();
        for (int f = 0; f < 30; f++) host.Step();
        Assert.True(tabs.tabToggles[1].IsOn);
        Assert.False(tabs.tabToggles[0].IsOn);

        // The opposite direction: here a toggle drives the pager, where above the pager drove the
        // toggles.
        tabs.tabToggles[4].IsOn = true;
        for (int f = 0; f < 30; f++) host.Step();
        Assert.Equal(4, Sections.currentPage);
        AssertNothingWentWrong();
    }

    [Fact]
    public void Without_a_catalogue_the_pictures_say_so_quietly()
    {
        OpenGallery();
        Sections.SetCurrentPage(5);
        for (int f = 0; f < 30; f++) host.Step();
        var catalogue = host.Scenes.FindFirst<GalleryCatalogue>();
        Assert.Equal(GalleryCatalogue.NO_CATALOGUE, catalogue.txtStatus.Text);
        Assert.Contains(host.Logs, l => l.type == LogType.Warning && l.text.Contains("no thumbnails"));
        AssertNothingWentWrong();
    }

    [Fact]
    public void The_simulated_system_bar_is_cleared_when_the_gallery_goes()
    {
        OpenGallery();
        Sections.SetCurrentPage(6);
        for (int f = 0; f < 30; f++) host.Step();
        host.Scenes.FindFirst<SafeAreaSimulator>().Simulate(true);
        for (int f = 0; f < 5; f++) host.Step();
        // Seeing an inset first gives the zero at the end its meaning; otherwise the test would
        // pass with a simulator that does nothing.
        Assert.True(host.Screen.UnsafeTop > 0);
        host.Scenes.Register("Empty", () => new SceneObject("Nothing"));
        host.Scenes.Load("Empty");
        for (int f = 0; f < 5; f++) host.Step();
        Assert.Equal(0, host.Screen.UnsafeTop);
    }
}
