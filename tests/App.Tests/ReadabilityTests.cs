/*
 * Measures text contrast, alignment and spacing on real pages opened with the sample catalogue.
 * Each test opens a page, steps the host until layout and loading have settled, then reads colours
 * or world corners from the live components. The small helpers turn corners into edges and give
 * the canvas scale, so that pixel distances can be compared with the theme's design units.
 * PullSheetUp plays a finger drag frame by frame to bring the detail sheet to full screen.
 */
using System.Numerics;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scene;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Engine.Text;
using Engine.UI;
using Orv.Library.PageManage;
using Xunit;

namespace App.Tests;

/// <summary>The generated sample catalogue's records with the one picture the readability tests open.</summary>
public sealed class ReadabilityServer : SampleCatalogueSubsetServer
{
    protected override string[] Files => ["files/images/dalmoor-golden-field-image.jpg"];
}

/// <summary>How the museum pages read on the sample catalogue: tag chips, the detail sheet's column and line height, list ends.</summary>
[Collection("App")]
public sealed class ReadabilityTests : SampleCataloguePageTestBase, IClassFixture<ReadabilityServer>
{
    private const string Picture = "artifact-dalmoor-golden-field";
    /// <summary>
    /// Lowest accepted contrast ratio between text and its chip; a ratio exactly equal to it
    /// passes.
    /// </summary>
    private const float MinimumContrast = 4.5f;

    public ReadabilityTests(ReadabilityServer server) : base(server) { }

    private void OpenPage(PageName page, int width, int height)
    {
        // The size is set before the page opens, so its first layout is already made for this
        // screen.
        Host.Screen.SetSize(width, height);
        OpenPage(page);
    }

    /// <summary>
    /// Corner 0 is the lower left one, so it serves both Left and Bottom; corner 2, used in
    /// PullSheetUp, is the upper right.
    /// </summary>
    private static float Left(Component c) => c.RectTransform.GetWorldCorners()[0].X;

    private static float Bottom(RectTransform rt) => rt.GetWorldCorners()[0].Y;

    /// <summary>
    /// Pixels per design unit of the enclosing canvas. A gap of 32 pixels at a scale of 2 is 16
    /// units.
    /// </summary>
    private static float ScaleOf(Component c) => c.SceneObject.GetComponentInParent<Canvas>().ScaleFactor;

    [Fact]
    public void Every_tag_chip_of_the_sample_catalogue_reads_at_four_and_a_half_to_one()
    {
        OpenPage(PageName.ObjectList);
        var screen = Host.Scenes.FindFirst<ObjectListScene>();
        var tags = MuseumScreenParts.CatalogueTags();
        Assert.True(tags.Count > 5, $"only {tags.Count} tags in the sample catalogue");

        // The tag row: each toggle's chip while it is on.
        Assert.Equal(tags.Count, screen.m_TagToggles.Length);
        foreach (var toggle in screen.m_TagToggles)
        {
            // The chip is read from the toggle's On child directly, so no toggle has to be
            // switched.
            var on = toggle.Transform.Find("On");
            var fill = on.SceneObject.GetComponent<Image>().Color;
            var label = on.Find("Text").SceneObject.GetComponent<Label>();
            Assert.True(Color.ContrastRatio(label.Color, fill) >= MinimumContrast,
                $"'{label.Text}' on its chip: {Color.ContrastRatio(label.Color, fill):0.00}:1");
        }

        // The item cards, as list rows and as tiles, with one item of every museum that has a tag colour.
        var cards = new[]
        {
            SceneObject.Instantiate(screen.m_ArtifactScrollView.CellTemplate as HistoricalItem, screen.m_ArtifactScrollView.Content),
            SceneObject.Instantiate(ObjectViewerPanel.Instance.m_NearbyItem, ObjectViewerPanel.Instance.m_NearbyContent),
        };
        var checkedTags = new HashSet<string>();
        foreach (var item in DataManager.HistoricalDatas.Values)
        {
            var tag = item.MuseumData?.ShortName ?? "";
            // The colour lookup comes first, so a tag without a colour never enters checkedTags.
            // Add returns false for a tag already seen, which limits the work to one item per tag.
            // An item without a museum is looked up as an empty tag.
            if (!DataManager.TagColors.TryGetValue(tag, out var colour) || !checkedTags.Add(tag)) continue;
            foreach (var card in cards)
            {
                card.SceneObject.SetActive(true);
                card.SetData(item);
                var chip = card.textTag.Transform.Parent.SceneObject.GetComponent<Image>();
                Assert.Equal(colour, chip.Color);
                Assert.True(Color.ContrastRatio(card.textTag.Color, chip.Color) >= MinimumContrast,
                    $"'{tag}' on {colour}: {Color.ContrastRatio(card.textTag.Color, chip.Color):0.00}:1");
            }
        }
        // Closes the gap left by the continue above: a tag other than TAG_ALL that had no colour
        // or no item would have been skipped silently, and it fails here.
        Assert.Superset(tags.Where(t => t != DataManager.TAG_ALL).ToHashSet(), checkedTags);
    }

    /// <summary>
    /// One portrait and one landscape screen, since the column has to hold in both shapes.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void The_full_detail_sheet_keeps_one_text_column_and_the_design_line_height(int width, int height)
    {
        OpenPage(PageName.PaintingList, width, height);
        var panel = ObjectViewerPanel.Instance;
        // A cloned card opens the picture through its own ViewAsset, so the test does not depend
        // on where the item sits in the list. SetData must come first to give the card its item.
        var card = SceneObject.Instantiate(panel.m_NearbyItem, panel.m_NearbyItem.Transform.Parent);
        card.SetData(DataManager.GetHistoricalDataByID(Picture));
        card.ViewAsset();
        // Both conditions are needed: the asset shows that the panel has taken the item,
        // IsLoadingDone that its picture has arrived.
        Host.StepUntilWithin(() => panel.m_ViewingAsset != null && panel.IsLoadingDone, "the picture", 30);
        Host.StepSeconds(0.6f);
        PullSheetUp(panel);
        Host.StepSeconds(1.5f);
        Assert.True(panel.m_IsDetailFullScreen);

        // The description's left edge is the reference; the other blocks may differ from it by at
        // most one pixel.
        float column = Left(panel.textDesc);
        var heading = panel.m_PanelMoreDetail.Transform.Find("Heading " + ObjectViewerPanelBuilder.MUSEUM_HEADING).SceneObject.GetComponent<Label>();
        Assert.Equal(column, Left(panel.textTitile), 1f);
        Assert.Equal(column, Left(heading), 1f);
        Assert.Equal(column, Left(panel.m_MuseumCard), 1f);
        Assert.Equal(column, ((RectTransform)panel.m_NearbyContent).GetWorldCorners()[0].X, 1f);

        // Body text: baselines 1.45 font sizes apart.
        var style = panel.textDesc.Style;
        // Subtracting the height of one line from that of two cancels whatever both include above
        // and below, leaving one line advance. For a body size of 20 and a spacing of 1.45 that is
        // 29.
        float advance = TextRenderer.Measure("ก\nข", style, 0f).Height - TextRenderer.Measure("ก", style, 0f).Height;
        Assert.Equal(Theme.BodyLineSpacing * Theme.BodySize, advance, 0.1f);
        Assert.True(TextRenderer.Measure(panel.textDesc.Text, style, panel.textDesc.RectTransform.Rect.Width).LineCount > 2);
    }

    [Theory]
    [InlineData(PageName.ObjectList)]
    [InlineData(PageName.PaintingList)]
    public void A_long_list_scrolled_to_its_end_leaves_a_screen_margin_under_the_last_card(PageName page)
    {
        OpenPage(page);
        var list = page == PageName.ObjectList
            ? Host.Scenes.FindFirst<ObjectListScene>().m_ArtifactScrollView
            : Host.Scenes.FindFirst<PaintingListScene>().m_ScrollRect;
        // Without enough rows the list would not need to scroll, and the gap under the last card
        // would say nothing about its end margin.
        Assert.True(list.ItemCount > 8, $"{list.ItemCount} rows do not fill the list");

        list.ScrollToRow(list.ItemCount - 1);
        Host.StepSeconds(0.5f);

        var last = list.GetCell(list.ItemCount - 1);
        Assert.NotNull(last);
        var card = last.Transform.Find("Card") as RectTransform;
        // Positive when the card ends above the list's lower edge. Dividing by the canvas scale
        // makes it comparable with Theme.ScreenMargin.
        float gap = (Bottom(card) - Bottom(list.RectTransform)) / ScaleOf(list);
        Assert.Equal(Theme.ScreenMargin, gap, 1f);
    }

    /// <summary>Presses on the sheet's title and drags it 400 pixels up.</summary>
    private void PullSheetUp(ObjectViewerPanel panel)
    {
        var corners = panel.m_DetailRect.GetWorldCorners();
        // Halfway across the sheet and 40 pixels below its top edge, where the title is.
        var from = new Vector2((corners[0].X + corners[2].X) / 2, corners[2].Y - 40);
        Host.Input.SetPointer(0, from, true);
        Host.Step();
        // Ten moves of 40 pixels, one frame each, so the panel sees a continuous drag and not a
        // single jump.
        for (int i = 1; i <= 10; i++)
        {
            Host.Input.SetPointer(0, from + new Vector2(0, 40 * i), true);
            Host.Step();
        }
        // Released at the last dragged point, so letting go adds no movement of its own.
        Host.Input.SetPointer(0, from + new Vector2(0, 400), false);
        Host.Step();
    }
}
