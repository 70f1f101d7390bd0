/*
 * Drives the full-screen prompt through a simulated host: its loading screen, dimmed panels,
 * choice list and yes/no dialogue. A test usually makes a prompt from the built-in template, acts
 * through the static methods of FullScreenPrompt or through a panel, then steps frames and taps
 * screen points to see what is active, how opaque it is and which callbacks ran. Opening and
 * closing are spread over frames, so checks made straight after a call see the state in between,
 * and those after a wait see the settled one.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orv.ZUZore;
using Orv.ZUZore.FullScreen;
using Xunit;

namespace App.Tests;

/// <summary>
/// FullScreenPrompt keeps its current instance and open panels in static members. xUnit does not
/// run tests of one collection in parallel, so no other test of "App" can change them midway.
/// </summary>
[Collection("App")]
public sealed class FullScreenDialogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own host,
    /// disposed afterwards.
    /// </summary>
    private readonly AppTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Makes another prompt on each call and runs one frame before returning it. Only a call made
    /// while no prompt is registered changes FullScreenPrompt.Instance.
    /// </summary>
    private FullScreenPrompt NewPrompt()
    {
        var template = host.Resources.Load<SceneObject>(BuiltInResources.FULL_SCREEN_PROMPT_TEMPLATE);
        var prompt = SceneObject.Instantiate(template).GetComponent<FullScreenPrompt>();
        host.Step();
        return prompt;
    }

    /// <summary>
    /// A component without an OpacityGroup counts as fully opaque.
    /// </summary>
    private static float Alpha(Component c) => c.SceneObject.GetComponent<OpacityGroup>()?.Alpha ?? 1f;

    /// <summary>
    /// The dim is the alpha of the image on the panel's own object. It is separate from the opacity
    /// of the sheet, so the two can be checked apart.
    /// </summary>
    private static float DimAlpha(FullScreenPanel panel) => panel.SceneObject.GetComponent<Image>().Color.A;

    /// <summary>
    /// Builds a 600 by 400 panel under the prompt and leaves it closed. The hide button is assigned
    /// before anything opens the panel, because the panel adds its listeners to btnHides on
    /// activation.
    /// </summary>
    private (FullScreenPanel panel, Button hide) NewPanel(FullScreenPrompt prompt)
    {
        var (panel, sheet) = FullScreenTemplates.Panel("Test Panel", prompt.Transform, new Vector2(600, 400));
        var hide = UiFactory.PillButton("Hide", sheet, "ซ่อน", new Vector2(0, -40), 300);
        panel.btnHides = [hide];
        return (panel, hide);
    }

    // ---------------------------------------------------------------- without a prompt

    [Fact]
    public void Every_static_operation_does_nothing_while_no_prompt_exists()
    {
        FullScreenPrompt.ShowLoadingScreen();
        FullScreenPrompt.HideLoadingScreen();
        FullScreenPrompt.HideActivePanels();
        // The callback fails the test if it is reached, so a silent pick of item 0 would be
        // noticed too.
        FullScreenPrompt.GenerateDropdownItem(null, [new DropdownOption { Text = "ก" }], 0, _ => Assert.Fail("called back"));
        FullScreenPrompt.ShowAskingDialogue(new AskDialogueParams { localizedStringID = "?" });
        // A real template is passed, so the null result comes from the missing prompt and not from
        // a bad argument.
        var (template, _) = FullScreenTemplates.Panel("Template", host.Panel("Holder", new Vector2(100, 100)), new Vector2(50, 50));
        Assert.Null(FullScreenPrompt.AddFullscreenPrompt(template));
        // Work put off to a later frame would show up here, before the final checks.
        host.StepFrames(3);
        Assert.Empty(FullScreenPrompt.ActivePanels);
        Assert.False(FullScreenPrompt.IsLoadingScreenShown);
        Assert.Null(FullScreenPrompt.Instance);
    }

    [Fact]
    public void The_first_prompt_stays_registered_until_it_is_destroyed()
    {
        var first = NewPrompt();
        var second = NewPrompt();
        Assert.Same(first, FullScreenPrompt.Instance);
        EngineObject.Destroy(first.SceneObject);
        host.Step();
        Assert.Null(FullScreenPrompt.Instance); // the second was created while the first was alive
        var third = NewPrompt();
        Assert.Same(third, FullScreenPrompt.Instance);
        // The second prompt is still alive, so the null seen above means that a survivor does not
        // move up into the empty place. Only a prompt created afterwards registers.
        Assert.False(second.IsDestroyed);
    }

    // ---------------------------------------------------------------- loading screen

    [Fact]
    public void One_hide_takes_the_loading_screen_down_after_several_shows_and_it_blocks_touches_while_up()
    {
        // Centred on (270, 480), the point tapped below, so the button gets the tap whenever
        // nothing above it takes it.
        var below = host.Panel("Below", new Vector2(540, 960));
        below.SceneObject.AddComponent<Image>();
        int clicks = 0;
        below.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var prompt = NewPrompt();
        var centre = new Vector2(270, 480);

        // Three shows are set against a single hide: if shows were counted, the screen would still
        // be up after it.
        FullScreenPrompt.ShowLoadingScreen();
        FullScreenPrompt.ShowLoadingScreen();
        FullScreenPrompt.ShowLoadingScreen();
        Assert.True(prompt.loadingPanel.ActiveSelf);
        Assert.NotNull(ZUZoreEngine.Instance);
        host.Tap(centre);
        Assert.Equal(0, clicks);

        FullScreenPrompt.HideLoadingScreen();
        Assert.False(FullScreenPrompt.IsLoadingScreenShown);
        host.Tap(centre);
        // The same tap now arrives, which shows that the earlier zero came from the loading screen
        // and not from a button that never worked.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_loading_screen_is_the_scrim_with_a_spinner_in_the_brand_colour()
    {
        var prompt = NewPrompt();
        FullScreenPrompt.ShowLoadingScreen();
        host.StepFrames(10);
        var scrim = prompt.loadingPanel.GetComponent<Image>();
        Assert.Equal(Color.Black.WithAlpha(Theme.ScrimAlpha), scrim.Color);
        // Anchors from (0, 0) to (1, 1) stretch the scrim over its whole parent, whatever the
        // size.
        Assert.Equal(Vector2.Zero, scrim.RectTransform.AnchorMin);
        Assert.Equal(Vector2.One, scrim.RectTransform.AnchorMax);
        var spiner = prompt.loadingPanel.GetComponentInChildren<LoadingSpiner>();
        Assert.NotNull(spiner);
        Assert.Equal(Theme.Brand, spiner.dot1.Color);
        Assert.Equal(new Vector2(270, 480), AppTestHost.CentreOf(spiner.RectTransform.Parent as RectTransform));
        Assert.NotEmpty(spiner.Transform.Find(LoadingSpiner.DOT_GROUP).Children);
        // The loading screen is no full-screen panel: closing the panels leaves it up.
        FullScreenPrompt.HideActivePanels();
        // Thirty frames are about half a second, well beyond the 0.15 s fade, so a close that had
        // wrongly begun would be over.
        host.StepFrames(30);
        Assert.True(FullScreenPrompt.IsLoadingScreenShown);
    }

    // ---------------------------------------------------------------- backdrop and panel

    [Fact]
    public void The_backdrop_rises_linearly_to_its_dark_alpha_and_closes_the_panel_a_frame_after_its_children_go()
    {
        var prompt = NewPrompt();
        var (panel, _) = NewPanel(prompt);
        var blur = panel.SceneObject.GetComponent<BlurPanel>();
        Assert.Equal(0.15f, blur.animeTime);
        Assert.Equal(0.85f, blur.darkAlpha);
        panel.SceneObject.SetActive(true);
        // With frames of 1/60 s this is 1/9, so the dim reads about 0.111 on opening and 0.222
        // after the next frame.
        float step = host.FrameDelta / 0.15f;
        Assert.Equal(step, DimAlpha(panel), 4); // the first step runs as the panel opens
        var alphas = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            alphas.Add(DimAlpha(panel));
        }
        Assert.Equal(2 * step, alphas[0], 4);
        // Index 6 is the eighth step, because opening already made the first. Eight ninths would
        // be 0.889, so the value is capped at exactly 0.85.
        Assert.Equal(0.85f, alphas[6]); // 0.85 in 8 steps of 1/9: about 0.13 s
        Assert.All(alphas.Skip(6), a => Assert.Equal(0.85f, a));

        // Fading the dim alone leaves the sheet up, and a child that stays active keeps the panel
        // closing: the dim is gone, the panel stays.
        var sheet = panel.subPanels[0];
        blur.BlurOut();
        host.StepFrames(30);
        Assert.Equal(0f, DimAlpha(panel));
        Assert.True(sheet.SceneObject.ActiveSelf);
        Assert.True(panel.SceneObject.ActiveSelf);
        sheet.SceneObject.SetActive(false);
        // The panel outlives its last active child by one frame: it is still active after this
        // step and goes in the next. Closing both in the same frame would fail here.
        host.Step();
        Assert.True(panel.SceneObject.ActiveSelf);
        host.Step();
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Opening_shows_the_sub_panels_and_a_hide_button_closes_the_panel_keeping_other_listeners()
    {
        var prompt = NewPrompt();
        var (panel, hide) = NewPanel(prompt);
        int otherClicks = 0;
        hide.OnClick.AddListener(() => otherClicks++);
        var sheet = panel.subPanels[0];
        // Switched off by hand, so that the sheet can only be active again if opening the panel
        // turns it on.
        sheet.SceneObject.SetActive(false);

        panel.SceneObject.SetActive(true);
        Assert.True(sheet.SceneObject.ActiveSelf);
        // One listener is the test's own and the other was added by the panel as it opened.
        Assert.Equal(2, hide.OnClick.ListenerCount);
        Assert.Contains(panel, FullScreenPrompt.ActivePanels);
        host.StepSeconds(0.3f);
        Assert.Equal(1f, Alpha(sheet));
        Assert.Equal(Vector2.Zero, sheet.RectTransform.AnchoredPosition);

        host.Tap(AppTestHost.CentreOf(hide.RectTransform));
        Assert.Equal(1, otherClicks);
        // The panel takes back only its own listener, and does so at the tap, while it is still
        // closing. Clearing the whole event would give 0 here and lose the caller's listener.
        Assert.Equal(1, hide.OnClick.ListenerCount);
        host.StepUntil(() => !panel.SceneObject.ActiveSelf, "the panel to close", 40);
        Assert.False(sheet.SceneObject.ActiveSelf);
        Assert.Equal(1, hide.OnClick.ListenerCount);
        Assert.DoesNotContain(panel, FullScreenPrompt.ActivePanels);

        // Opened again, it is wired again.
        panel.SceneObject.SetActive(true);
        Assert.Equal(2, hide.OnClick.ListenerCount);
        host.StepSeconds(0.3f);
        host.Tap(AppTestHost.CentreOf(hide.RectTransform));
        host.StepUntil(() => !panel.SceneObject.ActiveSelf, "the panel to close again", 40);
    }

    [Fact]
    public void Hide_with_a_delay_drops_the_hide_listeners_at_once_and_closes_only_after_the_delay()
    {
        var prompt = NewPrompt();
        var (panel, hide) = NewPanel(prompt);
        panel.SceneObject.SetActive(true);
        host.StepSeconds(0.3f);
        var sheet = panel.subPanels[0];

        // No other listener was added to this button, so the count drops from 1 to 0 as soon as
        // Hide is called, long before the panel starts to fade.
        panel.Hide(0.5f);
        Assert.Equal(0, hide.OnClick.ListenerCount);
        // A tap during the wait must not cut the delay short: the dim and the sheet are still at
        // full strength 0.4 s later.
        host.Tap(AppTestHost.CentreOf(hide.RectTransform));
        host.StepSeconds(0.4f);
        Assert.Equal(0.85f, DimAlpha(panel));
        Assert.Equal(1f, Alpha(sheet));
        // The waits now add up to 0.55 s, just past the 0.5 s delay, so the fade has only begun
        // and any value under 0.85 will do.
        host.StepSeconds(0.15f);
        Assert.True(DimAlpha(panel) < 0.85f);
        host.StepUntil(() => !panel.SceneObject.ActiveSelf, "the panel to close", 40);
    }

    [Fact]
    public void A_panel_closed_while_its_dim_is_still_rising_closes_all_the_same()
    {
        var prompt = NewPrompt();
        var (panel, _) = NewPanel(prompt);
        panel.SceneObject.SetActive(true);
        // The opening step and these two make three ninths, about 0.33, so Hide arrives well
        // before the dim reaches 0.85. The rise has to give way to the fall, or the panel would
        // never close.
        host.StepFrames(2);
        panel.Hide();
        host.StepUntil(() => !panel.SceneObject.ActiveSelf, "the panel to close", 40);
        Assert.Equal(0f, DimAlpha(panel));
    }

    [Fact]
    public void Added_panels_open_under_the_prompt_and_hide_active_panels_closes_them_all()
    {
        var prompt = NewPrompt();
        var (template, _) = NewPanel(prompt);
        // Each call makes its own copy under the prompt and opens it, so one template can serve
        // several panels at once. The template itself stays closed and is not counted among the
        // active panels.
        var a = FullScreenPrompt.AddFullscreenPrompt(template);
        var b = FullScreenPrompt.AddFullscreenPrompt(template);
        Assert.NotSame(a, b);
        Assert.Same(prompt.Transform, a.Transform.Parent);
        Assert.True(a.SceneObject.ActiveSelf && b.SceneObject.ActiveSelf);
        Assert.False(template.SceneObject.ActiveSelf);
        Assert.Equal(2, FullScreenPrompt.ActivePanels.Count);
        host.StepSeconds(0.3f);
        FullScreenPrompt.HideActivePanels();
        host.StepUntil(() => !a.SceneObject.ActiveSelf && !b.SceneObject.ActiveSelf, "both panels to close", 40);
        Assert.Empty(FullScreenPrompt.ActivePanels);
    }

    // ---------------------------------------------------------------- choice list

    private static Sprite Picture(int size = 8) => Sprite.FromTexture(new Texture2D(size, size) { Name = "icon" });

    /// <summary>
    /// The container also holds the item template, which is left out here, as are toggles already
    /// destroyed. Every child must carry a Toggle, or the filter would throw on null.
    /// </summary>
    private static List<Toggle> Items(FullScreenPrompt prompt) =>
        prompt.dropdownContents.Children.Select(c => c.SceneObject.GetComponent<Toggle>())
            .Where(t => t != prompt.dropdownItem && !t.IsDestroyed).ToList();

    /// <summary>
    /// Image, button and dropdown sit on one object, so a tap at its centre opens the list. The
    /// value is the index of the option shown as chosen.
    /// </summary>
    private (FullScreenDropdown dropdown, Button button) NewDropdown(DropdownOption[] options, int value)
    {
        var rt = host.Panel("Dropdown", new Vector2(300, 100));
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        var dropdown = rt.SceneObject.AddComponent<FullScreenDropdown>();
        dropdown.options = options;
        dropdown.value = value;
        return (dropdown, button);
    }

    [Fact]
    public void A_dropdown_opens_the_list_at_its_value_and_keeps_the_choice_before_telling_it()
    {
        var prompt = NewPrompt();
        var icon = Picture();
        var options = new[]
        {
            new DropdownOption { Text = "ทั้งหมด", Icon = icon },
            new DropdownOption { Text = "โบราณวัตถุ" },
            new DropdownOption { Text = "แหล่งโบราณสถาน", Icon = icon },
        };
        var (dropdown, button) = NewDropdown(options, 1);
        var told = new List<(int index, int valueThen)>();
        // Notes the dropdown's value at the moment of the call. A choice of item 2 must give (2,
        // 2); telling before storing would give (2, 1).
        dropdown.onValueChanged.AddListener(i => told.Add((i, dropdown.value)));
        host.Step();

        host.Tap(AppTestHost.CentreOf(button.RectTransform));
        host.StepSeconds(0.3f);
        Assert.True(prompt.dropdownPanel.ActiveSelf);
        var items = Items(prompt);
        Assert.Equal(3, items.Count);
        Assert.Equal(options.Select(o => o.Text), items.Select(t => t.Transform.Find("Text").SceneObject.GetComponent<Label>().Text));
        // The middle option has no picture, so its icon object is switched off and not left as an
        // empty image.
        Assert.Equal([true, false, true], items.Select(t => t.Transform.Find("Icon").SceneObject.ActiveSelf));
        Assert.Same(icon, items[0].Transform.Find("Icon").SceneObject.GetComponent<Image>().Sprite);
        Assert.Equal([false, true, false], items.Select(t => t.IsOn));
        // The chosen item is drawn at full alpha and the others at half, in step with IsOn.
        Assert.Equal([0.5f, 1f, 0.5f], items.Select(t => t.TargetGraphic.Color.A));
        Assert.False(prompt.dropdownItem.SceneObject.ActiveSelf);

        // The option already chosen is no change: nothing is told and the list stays open.
        host.Tap(AppTestHost.CentreOf(items[1].RectTransform));
        host.StepSeconds(0.3f);
        Assert.Empty(told);
        Assert.True(prompt.dropdownPanel.ActiveSelf);
        Assert.Equal([0.5f, 1f, 0.5f], items.Select(t => t.TargetGraphic.Color.A));

        host.Tap(AppTestHost.CentreOf(items[2].RectTransform));
        Assert.Equal([(2, 2)], told);
        host.StepUntil(() => !prompt.dropdownPanel.ActiveSelf, "the list to close", 40);

        // Opened again, the list is rebuilt at the new value with nothing left from before.
        host.Tap(AppTestHost.CentreOf(button.RectTransform));
        host.StepSeconds(0.3f);
        // The items are read again because reopening makes new toggles; the earlier list refers to
        // the old ones.
        items = Items(prompt);
        Assert.Equal(3, items.Count);
        Assert.Equal(4, prompt.dropdownContents.ChildCount); // the kept template and three items
        Assert.Equal([false, false, true], items.Select(t => t.IsOn));
    }

    [Fact]
    public void An_empty_list_opens_and_only_its_hide_button_closes_it()
    {
        var prompt = NewPrompt();
        // A null template means the prompt's own item is used. With no options nothing can be
        // picked, so the callback must not run.
        FullScreenPrompt.GenerateDropdownItem(null, [], 0, _ => Assert.Fail("called back"));
        host.StepSeconds(0.3f);
        Assert.True(prompt.dropdownPanel.ActiveSelf);
        Assert.Empty(Items(prompt));
        // Tapping the middle of the screen neither picks anything nor closes the panel.
        host.Tap(new Vector2(270, 480));
        host.StepSeconds(0.3f);
        Assert.True(prompt.dropdownPanel.ActiveSelf);
        var close = prompt.dropdownPanel.GetComponent<FullScreenPanel>().btnHides[0];
        host.Tap(AppTestHost.CentreOf(close.RectTransform));
        host.StepUntil(() => !prompt.dropdownPanel.ActiveSelf, "the list to close", 40);
    }

    [Fact]
    public void A_choice_out_of_range_shows_no_item_chosen_and_picks_nothing_by_itself()
    {
        var prompt = NewPrompt();
        var chosen = new List<int>();
        // An index of -1 matches no item, so the list opens with all toggles off instead of
        // failing or falling back to the first.
        FullScreenPrompt.GenerateDropdownItem(null, [new DropdownOption { Text = "หนึ่ง" }, new DropdownOption { Text = "สอง" }], -1, chosen.Add);
        host.StepSeconds(0.3f);
        Assert.True(prompt.dropdownPanel.ActiveSelf);
        Assert.All(Items(prompt), t => Assert.False(t.IsOn));
        Assert.Empty(chosen);
        // Item 0 can still be picked afterwards, and that tap gives the first and only callback.
        host.Tap(AppTestHost.CentreOf(Items(prompt)[0].RectTransform));
        Assert.Equal([0], chosen);
    }

    [Fact]
    public void A_preset_item_template_replaces_the_default_and_templates_without_text_or_icon_are_fine()
    {
        var prompt = NewPrompt();
        // The preset has no "Text" or "Icon" child, so filling in an item must cope with finding
        // neither.
        var preset = host.Panel("Plain Item", new Vector2(300, 100));
        preset.SceneObject.AddComponent<Image>();
        var toggle = preset.SceneObject.AddComponent<Toggle>();
        FullScreenPrompt.GenerateDropdownItem(toggle, [new DropdownOption { Text = "ก" }, new DropdownOption { Text = "ข" }], 0, _ => { });
        host.StepSeconds(0.3f);
        var items = Items(prompt);
        Assert.Equal(2, items.Count);
        // Only the start of the name is compared, which leaves room for a suffix on the copies.
        Assert.All(items, t => Assert.StartsWith("Plain Item", t.Name));
        Assert.False(preset.SceneObject.ActiveSelf);
    }

    // ---------------------------------------------------------------- ask dialogue

    [Theory]
    [InlineData(AskDialogueParams.Buttons.YesNo, "Yes Button", true)]
    [InlineData(AskDialogueParams.Buttons.YesNo, "No Button", false)]
    [InlineData(AskDialogueParams.Buttons.Okay, "Okay Button", true)]
    public void The_ask_dialogue_shows_its_buttons_tells_the_answer_once_and_closes(AskDialogueParams.Buttons buttons, string press, bool expected)
    {
        var prompt = NewPrompt();
        var answers = new List<bool>();
        // The message text itself is passed as the ID and is expected back unchanged in the label.
        FullScreenPrompt.ShowAskingDialogue(new AskDialogueParams { localizedStringID = "ลบไฟล์นี้หรือไม่", buttons = buttons, onDialogueResult = answers.Add });
        host.StepSeconds(0.3f);
        Assert.True(prompt.askDialogPanel.ActiveSelf);
        Assert.Equal("ลบไฟล์นี้หรือไม่", prompt.textAskMessage.Text);
        bool yesNo = buttons == AskDialogueParams.Buttons.YesNo;
        // In the order yes, no, okay: YesNo gives [true, true, false] and Okay gives [false,
        // false, true].
        Assert.Equal([yesNo, yesNo, !yesNo], new[] { prompt.btnAskYes, prompt.btnAskNo, prompt.btnAskOkay }.Select(b => b.SceneObject.ActiveSelf));

        var button = new[] { prompt.btnAskYes, prompt.btnAskNo, prompt.btnAskOkay }.Single(b => b.Name == press);
        host.Tap(AppTestHost.CentreOf(button.RectTransform));
        Assert.Equal([expected], answers);
        // The second tap comes before the wait for closing, so a quick double tap must not deliver
        // a second answer.
        host.Tap(AppTestHost.CentreOf(button.RectTransform));
        Assert.Equal([expected], answers);
        host.StepUntil(() => !prompt.askDialogPanel.ActiveSelf, "the dialogue to close", 40);
    }
}
