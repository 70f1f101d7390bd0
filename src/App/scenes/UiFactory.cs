/*
 * Makes the objects the scene builders are put together from, and keeps no state of its own. Rect
 * and Stretch create a child and place it; Fill, Text and Icon add a graphic to a rect that
 * already exists; Card, PillButton and IconButton combine the two steps. Each helper returns the
 * part a caller is likely to adjust next, so special cases are set on the result. The builders put
 * text on a child of a filled rect, not on the same object.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Orv.ZUZore.FullScreen;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>Small helpers the scene builders share to assemble widgets in the app's look.</summary>
    public static class UiFactory
    {
        public static Camera MainCamera()
        {
            var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            var cam = obj.AddComponent<Camera>();
            // The same colour as the scenes' background image, so any spot that image leaves
            // uncovered does not stand out.
            cam.BackgroundColor = Theme.Background;
            return cam;
        }

        /// <summary>The scene's own full-screen prompt (loading screen, lists, dialogues); it goes with the scene.</summary>
        public static FullScreenPrompt Prompt() =>
            SceneObject.Instantiate(Host.RequireCurrent().Resources.Load<SceneObject>(BuiltInResources.FULL_SCREEN_PROMPT_TEMPLATE)).GetComponent<FullScreenPrompt>();

        /// <summary>A screen-overlay canvas scaled from the 1080x1920 reference, matching width.</summary>
        public static RectTransform Canvas(string name, int sortingOrder = 0)
        {
            var obj = new SceneObject(name, null, isUi: true);
            obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
            var scaler = obj.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = Theme.ReferenceResolution;
            // Zero means width alone sets the scale: the canvas stays 1080 units wide and its
            // height follows the window, 2400 units in a 1080x2400 one. MatchWideWindow overrides
            // this on the viewer pages.
            scaler.MatchWidthOrHeight = 0f;
            return obj.RectTransform;
        }

        /// <summary>
        /// Where the two anchors are equal, size is the plain size; where they differ, it is added
        /// to the span between them, so a negative value makes an inset. Positions count upwards,
        /// so going down from a top anchor takes a negative y.
        /// </summary>
        public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
        {
            var obj = SceneObject.CreateUi(name, parent);
            obj.RectTransform.Set(anchorMin, anchorMax, pivot, position, size);
            return obj.RectTransform;
        }

        /// <summary>
        /// Fills the parent. Callers inset it afterwards: OffsetMin moves the left and bottom
        /// edges, OffsetMax the right and top, where negative values go inwards.
        /// </summary>
        public static RectTransform Stretch(string name, Transform parent)
        {
            var obj = SceneObject.CreateUi(name, parent);
            obj.RectTransform.Stretch();
            return obj.RectTransform;
        }

        /// <summary>
        /// Without a sprite the fill is a plain rectangle. With one it is drawn sliced, so the
        /// corners keep their shape at any size.
        /// </summary>
        public static Image Fill(RectTransform rt, Color color, Sprite sprite = null)
        {
            var image = rt.SceneObject.AddComponent<Image>();
            image.Color = color;
            if (sprite != null)
            {
                image.Sprite = sprite;
                image.Type = ImageType.Sliced;
            }
            return image;
        }

        public static Label Text(RectTransform rt, string text, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, FontWeight weight = FontWeight.Regular)
        {
            var label = rt.SceneObject.AddComponent<Label>();
            label.Text = text;
            label.FontSize = size;
            label.Color = color;
            label.Alignment = alignment;
            label.Weight = weight;
            label.LineHeight = Theme.BodyLineSpacing;
            return label;
        }

        public static Label Icon(RectTransform rt, string icon, float size, Color color)
        {
            var label = Text(rt, icon, size, color);
            // The text is the symbol's name, such as arrow_back, which the icon font draws as one
            // glyph; in a text font the name itself would appear.
            label.Family = FontFamily.Icons;
            label.Wrap = false;
            label.LineSpacing = 1f;
            return label;
        }

        /// <summary>A white card with the soft shadow beneath it.</summary>
        public static RectTransform Card(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
        {
            // Children draw over their parent, so the shadow and the surface are the first two children.
            var rt = Rect(name, parent, anchorMin, anchorMax, pivot, position, size);
            var shadow = Stretch("Shadow", rt);
            // Reaches 18 past the card at the sides, 24 below but only 12 above, so the shadow
            // seems to fall downwards.
            shadow.OffsetMin = new Vector2(-18, -24);
            shadow.OffsetMax = new Vector2(18, 12);
            // The shadow is larger than the card, so it must not catch pointers meant for whatever
            // lies beside the card.
            Fill(shadow, Color.White, Theme.Shadow()).RaycastTarget = false;
            Fill(Stretch("Surface", rt), Theme.Surface, Theme.RoundedRect());
            return rt;
        }

        /// <summary>A pill text button in the brand colour.</summary>
        public static Button PillButton(string name, Transform parent, string text, Vector2 position, float width, Color? color = null)
        {
            // Hangs by its top edge from the parent's top centre, so position.Y is normally
            // negative.
            var rt = Rect(name, parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), position, new Vector2(width, Theme.IconButtonSize));
            var image = Fill(rt, color ?? Theme.Brand, Theme.Pill());
            var button = rt.SceneObject.AddComponent<Button>();
            button.TargetGraphic = image;
            var label = Stretch("Text", rt);
            Text(label, text, Theme.BodySize, Color.White, weight: FontWeight.Bold).LineSpacing = 1f;
            return button;
        }

        /// <summary>A round icon button (112) with a Material icon.</summary>
        public static Button IconButton(string name, Transform parent, string icon, Vector2 anchor, Vector2 position, Color background, Color iconColor) =>
            IconButton<Button>(name, parent, icon, anchor, position, background, iconColor);

        /// <summary>A round icon button of the given button kind.</summary>
        public static T IconButton<T>(string name, Transform parent, string icon, Vector2 anchor, Vector2 position, Color background, Color iconColor) where T : Button, new()
        {
            // The anchor is used for both corners and the pivot is the centre, so position gives
            // the middle of the button, not its edge.
            var rt = Rect(name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));
            var image = Fill(rt, background, Theme.Circle(Theme.IconButtonSize));
            var button = rt.SceneObject.AddComponent<T>();
            button.TargetGraphic = image;
            Icon(Stretch("Icon", rt), icon, 64, iconColor);
            return button;
        }
    }
}
