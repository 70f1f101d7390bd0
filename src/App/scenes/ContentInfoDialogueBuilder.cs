/*
 * Assembles the content dialogue as a tree of scene objects and returns its component with the
 * references filled in. Build is the entry: it makes the root, the dim and the card, then hangs
 * the texts, images, bar and buttons on the card, with Icon and ProgressBar making the smaller
 * pieces. ShowHide wraps a callback from Build in an animator, so one progress value from 0 to 1
 * drives opacity, input and card scale together. The card's children are placed with fixed offsets
 * that fit each other, so a change to one height or margin has to be carried through its
 * neighbours.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.Text;
using Engine.UI;
using Orv.ZUZore.Animation;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>
    /// The content dialogue's layout: a dim over the camera view and a white card (888 x 560, so it
    /// fits a landscape window's 607 reference pixels of height) with the category disc and its
    /// content-kind badge, the title, the description, the size line, the progress bar and the button.
    /// Built hidden; the animator's "Show" and "Hide" triggers fade and scale it in and out.
    /// </summary>
    public static class ContentInfoDialogueBuilder
    {
        public static readonly Vector2 CardSize = new(888, 560);
        public const float DimAlpha = 0.6f;
        public const float ShowSeconds = 0.2f, HideSeconds = 0.15f;
        public const string DOWNLOAD_LABEL = "ดาวน์โหลดเนื้อหา";

        /// <summary>Material icon names of the content kinds, indexed by <see cref="DriverType"/>.</summary>
        public static readonly string[] ContentTypeIcons = ["image", "movie", "audiotrack", "view_in_ar", "widgets"];

        /// <summary>
        /// Larger than the 76 and 36 units at which the disc and the badge draw their icons, so the
        /// sprites are scaled down, not up.
        /// </summary>
        private const int IconPixels = 96;
        private static readonly Vector2 Half = new(0.5f, 0.5f);
        private static readonly Vector2 TopLeft = new(0, 1);

        /// <summary>
        /// Leaves the image sprites unset and the texts empty, apart from the button's label; the
        /// returned component holds the references needed to fill them.
        /// </summary>
        public static ContentInfoDialogue Build(RectTransform parent)
        {
            var root = UiFactory.Stretch("Content Info Dialogue", parent);
            var group = root.SceneObject.AddComponent<OpacityGroup>();
            // The root covers its whole parent even while invisible, so input is switched off
            // along with the opacity; otherwise the unseen dialogue could swallow presses meant
            // for the page behind it.
            group.Alpha = 0f;
            group.Interactable = false;
            group.BlocksRaycasts = false;
            UiFactory.Fill(UiFactory.Stretch("Dim", root), Color.Black.WithAlpha(DimAlpha));

            var card = UiFactory.Card("Card", root, Half, Half, Half, Vector2.Zero, CardSize);
            var dialogue = root.SceneObject.AddComponent<ContentInfoDialogue>();
            dialogue.sptDownload = Theme.IconSprite("file_download", IconPixels);
            dialogue.sptInfomation = Theme.IconSprite("info", IconPixels);
            // Keeps the order of ContentTypeIcons, so index 1 holds the "movie" sprite. Reordering
            // the names without the enum would give a kind the wrong icon.
            dialogue.sptContentTypes = ContentTypeIcons.Select(i => Theme.IconSprite(i, IconPixels)).ToArray();
            dialogue.colorDetail = Theme.Text;
            dialogue.colorError = Theme.Error;

            // The category disc, with the content kind on a small brand badge at its lower right.
            var disc = UiFactory.Rect("Category", card, TopLeft, TopLeft, Half, new Vector2(48 + 64, -48 - 64), new Vector2(128, 128));
            // The disc is placed by its middle: 48 + 64 = 112 from the card's left and top, so it
            // spans 48 to 176 both ways and keeps a margin of 48.
            UiFactory.Fill(disc, Theme.Brand.WithAlpha(0.12f), Theme.Circle(128));
            dialogue.imgCatagory = Icon("Category Icon", disc, 76, Theme.Brand, Vector2.Zero);
            // Anchored to the disc's lower right corner and pulled 14 inwards, which puts the
            // badge's middle 50 right of and 50 below the disc's. That is about 71 from the centre
            // of a disc of radius 64, so the badge straddles the rim.
            var badge = UiFactory.Rect("Content Type", disc, new Vector2(1, 0), new Vector2(1, 0), Half, new Vector2(-14, 14), new Vector2(60, 60));
            UiFactory.Fill(badge, Theme.Brand, Theme.Circle(60));
            dialogue.imgContentType = Icon("Content Type Icon", badge, 36, Color.White, Vector2.Zero);

            var close = UiFactory.IconButton("Close Button", card, "close", Vector2.One, new Vector2(-32 - Theme.IconButtonSize / 2, -32 - Theme.IconButtonSize / 2), Theme.Background, Theme.SecondaryText);
            dialogue.btnClosePanel = close;

            // Starts 40 right of the disc (216 against 176) and shares its top and height, so the
            // title is centred beside it. The negative width takes off that start plus 32, the
            // close button and a gap of 16, so a long title wraps before it reaches the button.
            var header = UiFactory.Rect("Header", card, TopLeft, Vector2.One, new Vector2(0, 1), new Vector2(216, -48), new Vector2(-216 - 32 - Theme.IconButtonSize - 16, 128));
            dialogue.txtHeader = UiFactory.Text(header, "", Theme.CardTitleSize, Theme.Text, TextAlignment.MiddleLeft, FontWeight.Bold);
            dialogue.txtHeader.LineSpacing = 1.3f;

            // Runs from 200 to 328 below the card's top. The size line's upper edge lies at 560 -
            // 184 - 48 = 328, so the two touch; making either taller makes them overlap.
            var description = UiFactory.Rect("Description", card, TopLeft, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(-96, 128));
            // Cuts off a description longer than the 128 units of height, which would otherwise
            // run over the size line and the bar.
            description.SceneObject.AddComponent<RectMask>();
            dialogue.txtDescription = UiFactory.Text(UiFactory.Stretch("Text", description), "", Theme.CaptionSize, Theme.SecondaryText, TextAlignment.UpperLeft);

            var detail = UiFactory.Rect("Download Detail", card, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 184), new Vector2(-96, 48));
            dialogue.txtDownloadDetail = UiFactory.Text(detail, "", Theme.CaptionSize, Theme.Text, TextAlignment.MiddleLeft);
            dialogue.txtDownloadDetail.Wrap = false;
            dialogue.txtDownloadDetail.LineSpacing = 1.3f;

            dialogue.sldDownloading = ProgressBar(card);

            var view = UiFactory.PillButton("View Content Button", card, DOWNLOAD_LABEL, Vector2.Zero, 440);
            var rt = view.RectTransform;
            // The button is re-anchored from the corner it was created with to the card's bottom
            // centre. The position is set after the anchors and pivot because it is measured from
            // them.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0);
            rt.AnchoredPosition = new Vector2(0, 32);
            dialogue.btnViewContent = view;

            // The callback captures the group and the card, so each animator state only has to
            // supply a progress. At 0.5 the opacity is 0.5 and the card's scale is 0.92 + 0.04 =
            // 0.96.
            root.SceneObject.AddComponent<Animator>().Controller = ShowHide(progress =>
            {
                group.Alpha = progress;
                // Input is on for any progress above 0, so the dialogue keeps blocking the page
                // behind it during the whole fade-out and lets go only at 0.
                group.BlocksRaycasts = progress > 0f;
                group.Interactable = progress > 0f;
                card.LocalScale = Vector3.One * (0.92f + 0.08f * progress);
            });
            return dialogue;
        }

        /// <summary>
        /// Makes a centred square image without a sprite. It ignores raycasts so that it doesn't
        /// take presses from what lies beneath it.
        /// </summary>
        private static Image Icon(string name, RectTransform parent, float size, Color color, Vector2 position)
        {
            var rt = UiFactory.Rect(name, parent, Half, Half, Half, position, new Vector2(size, size));
            var image = UiFactory.Fill(rt, color);
            image.RaycastTarget = false;
            return image;
        }

        /// <summary>A thin pill track in the divider colour with the brand fill; the visitor cannot drag it.</summary>
        private static Slider ProgressBar(RectTransform card)
        {
            // Sits 164 to 178 above the card's bottom, 6 below the size line, with the same side
            // margins of 48.
            var track = UiFactory.Rect("Downloading Slider", card, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 164), new Vector2(-96, 14));
            UiFactory.Fill(track, Theme.Divider, Theme.Pill(14));
            var fill = UiFactory.Stretch("Fill", track);
            UiFactory.Fill(fill, Theme.Brand, Theme.Pill(14)).RaycastTarget = false;
            var slider = track.SceneObject.AddComponent<Slider>();
            // The fill is stretched over the track at first; from here on the slider sizes it by
            // its value.
            slider.FillRect = fill;
            slider.Interactable = false;
            slider.Value = 0;
            return slider;
        }

        /// <summary>
        /// Hidden, showing (0 → 1 over <see cref="ShowSeconds"/>), shown, hiding (1 → 0 over
        /// <see cref="HideSeconds"/>), moved by the triggers "Show" and "Hide".
        /// </summary>
        private static AnimatorController ShowHide(Action<float> apply)
        {
            var c = new AnimatorController();
            c.AddTrigger(ContentInfoDialogue.SHOW_TRIGGER);
            c.AddTrigger(ContentInfoDialogue.HIDE_TRIGGER);
            // The two resting states ignore their time and apply a constant, so a very short
            // length is enough for them.
            c.AddState("Hidden", 0.01f, _ => apply(0f));
            c.AddState("Showing", ShowSeconds, t => apply(Ease.OutQuad(t)));
            c.AddState("Shown", 0.01f, _ => apply(1f));
            // Mirrors the showing curve in time: halfway through, InQuad gives 0.25 and the
            // progress is still 0.75, so the card leaves slowly at first and then quickly.
            c.AddState("Hiding", HideSeconds, t => apply(1f - Ease.InQuad(t)));
            c.AddTransition("Hidden", "Showing").WhenTriggered(ContentInfoDialogue.SHOW_TRIGGER);
            // Hide is accepted while the dialogue is still showing, and Show while it is still
            // hiding, so a quick reversal need not wait for the running fade to end.
            c.AddTransition("Showing", "Hiding").WhenTriggered(ContentInfoDialogue.HIDE_TRIGGER);
            c.AddTransition("Showing", "Shown").AtExitTime(1f);
            c.AddTransition("Shown", "Hiding").WhenTriggered(ContentInfoDialogue.HIDE_TRIGGER);
            c.AddTransition("Hiding", "Showing").WhenTriggered(ContentInfoDialogue.SHOW_TRIGGER);
            c.AddTransition("Hiding", "Hidden").AtExitTime(1f);
            return c;
        }
    }
}
