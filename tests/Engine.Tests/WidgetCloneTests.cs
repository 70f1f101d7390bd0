/*
 * Builds small UI templates, instantiates them under the test canvas and checks where the clones'
 * component references lead. A reference to something inside the template has to become the
 * matching object inside the clone, while plain settings are copied by value. Both tests change a
 * clone and then look at its sibling or the template for side effects.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>Widgets cloned from templates keep their settings and point into their own copy.</summary>
public class WidgetCloneTests : UiTest
{
    [Fact]
    public void ClonedToggleGroupKeepsItsOwnTogglesApart()
    {
        var template = SceneObject.CreateTemplate("Tabs", isUi: true);
        var group = template.AddComponent<ToggleGroup>();
        for (int i = 0; i < 2; i++)
        {
            var tab = SceneObject.CreateUi($"Tab{i}", template.Transform);
            tab.AddComponent<Image>();
            var toggle = tab.AddComponent<Toggle>();
            toggle.IsOn = i == 0;
            // This reference points from a child up to the template's root, so cloning has to
            // remap it.
            toggle.Group = group;
        }

        var a = SceneObject.Instantiate(template, canvasObject.Transform);
        var b = SceneObject.Instantiate(template, canvasObject.Transform);
        var aToggles = a.GetComponentsInChildren<Toggle>();
        var bToggles = b.GetComponentsInChildren<Toggle>();

        // Turning on the second toggle must switch off the first through a's own group; b still
        // shows the template's state, first on and second off.
        aToggles[1].IsOn = true;

        Assert.Same(a.GetComponent<ToggleGroup>(), aToggles[0].Group);
        Assert.Equal([false, true], aToggles.Select(t => t.IsOn));
        Assert.Equal([true, false], bToggles.Select(t => t.IsOn));
    }

    [Fact]
    public void ClonedScrollViewScrollsItsOwnContentWithTheSameSettings()
    {
        var template = SceneObject.CreateTemplate("List", isUi: true);
        template.AddComponent<Image>();
        var scroll = template.AddComponent<ScrollRect>();
        scroll.MovementType = MovementType.Clamped;
        scroll.Horizontal = false;
        var content = SceneObject.CreateUi("Content", template.Transform);
        content.RectTransform.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1000));
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 7;
        scroll.Content = content.RectTransform;

        var clone = SceneObject.Instantiate(template, canvasObject.Transform);
        clone.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 400));
        var cloned = clone.GetComponent<ScrollRect>();

        Assert.Same(clone.Transform.Find("Content"), cloned.Content);
        Assert.Equal(MovementType.Clamped, cloned.MovementType);
        Assert.Equal(7, cloned.Content.SceneObject.GetComponent<VerticalLayoutGroup>().Spacing);
        host.Step();
        cloned.VerticalNormalizedPosition = 0;
        // At the bottom, content 1000 high in a view 400 high has moved up by 1000 - 400 = 600.
        Expect.Near(600, cloned.Content.AnchoredPosition.Y);
        Assert.Equal(Vector2.Zero, content.RectTransform.AnchoredPosition);
    }
}
