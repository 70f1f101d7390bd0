using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace Com.Tarnwell.Quillon.Resources
{
    /// <summary>The app's visual language: colours, type sizes, and the shape sprites every screen shares.</summary>
    public static class Theme
    {
        public static readonly Color Brand = Color.FromHex("#007E3F");
        public static readonly Color BrandDark = Color.FromHex("#00552A");
        public static readonly Color Background = Color.FromHex("#F6F3EC");
        public static readonly Color Surface = Color.FromHex("#FFFFFF");
        public static readonly Color Text = Color.FromHex("#1F1F1F");
        public static readonly Color SecondaryText = Color.FromHex("#6A6A6A");
        public static readonly Color Divider = Color.FromHex("#E4DFD4");
        public static readonly Color Error = Color.FromHex("#C62828");
        public const float ScrimAlpha = 0.85f;

        /// <summary>The translucent dark of controls floating over the camera picture.</summary>
        public static readonly Color CameraControl = Color.Black.WithAlpha(0.45f);

        /// <summary>The near-black of text on light tag colours: darker than body text, so mid-tone tags still read.</summary>
        public static readonly Color TagInkDark = Color.FromHex("#141414");

        public const float TitleSize = 60, HeadingSize = 46, CardTitleSize = 40, BodySize = 34, CaptionSize = 28;
        public const float BodyLineSpacing = 1.45f; // baseline to baseline, in ems
        public const float CornerRadius = 28, IconButtonSize = 112, HeaderHeight = 168, ScreenMargin = 48, CardGap = 32;
        public static readonly Vector2 ReferenceResolution = new(1080, 1920);

        private static readonly Dictionary<(Host, string), Sprite> sprites = new();

        /// <summary>White or near-black, whichever stands out more on a tag's colour.</summary>
        public static Color TagInkOn(Color tag) =>
            Color.ContrastRatio(Color.White, tag) >= Color.ContrastRatio(TagInkDark, tag) ? Color.White : TagInkDark;

        /// <summary>A white rounded rectangle, nine-sliced: tint it with the image colour.</summary>
        public static Sprite RoundedRect(float radius = CornerRadius) =>
            Cached($"rounded{radius}", () => Shape(radius, margin: 0, blur: 0));

        /// <summary>A white pill for text buttons of the given height.</summary>
        public static Sprite Pill(float height = IconButtonSize) => RoundedRect(height / 2f);

        /// <summary>A white disc of the given diameter.</summary>
        public static Sprite Circle(float diameter) => RoundedRect(diameter / 2f);

        /// <summary>The soft card shadow (y 6, blur 18, black 18 %), sliced to sit under a rounded rectangle.</summary>
        public static Sprite Shadow(float radius = CornerRadius) =>
            Cached($"shadow{radius}", () => Shape(radius, margin: 18, blur: 9));

        /// <summary>
        /// A frame that is white outside a rounded rectangle and clear inside, nine-sliced: drawn over a
        /// picture in the colour behind it, it rounds the picture's corners.
        /// </summary>
        public static Sprite CornerCutout(float radius = CornerRadius) =>
            Cached($"cutout{radius}", () =>
            {
                int r = (int)MathF.Ceiling(radius);
                int size = 2 * r + 4;
                var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                using var bitmap = new SKBitmap(info);
                using (var canvas = new SKCanvas(bitmap))
                using (var paint = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear })
                {
                    canvas.Clear(SKColors.White);
                    canvas.DrawRoundRect(new SKRect(0, 0, size, size), radius, radius, paint);
                }
                var tex = new Texture2D(size, size, bitmap.Bytes) { Name = "cutout" };
                float border = r + 1;
                return new Sprite(tex, border: new Vector4(border, border, border, border));
            });

        /// <summary>A Material icon drawn white on a clear square of the given side: tint it with the image colour.</summary>
        public static Sprite IconSprite(string icon, int size) =>
            Cached($"icon:{icon}:{size}", () =>
            {
                var glyph = TextRenderer.Render(icon, new TextStyle(size, Family: FontFamily.Icons, Alignment: TextAlignment.MiddleCenter), size, size, 255, 255, 255, 255);
                return new Sprite(new Texture2D(glyph.Width, glyph.Height, glyph.Rgba) { Name = "icon " + icon });
            });

        /// <summary>The AR place pointer: a brand-green ring with a faint fill, drawn to lie on the floor.</summary>
        public static Sprite FloorRing() =>
            Cached("floor-ring", () => Drawing("floor ring", 256, 256, canvas =>
            {
                using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0, 126, 63, 56) };
                using var ring = new SKPaint { IsAntialias = true, Color = new SKColor(0, 126, 63, 255), Style = SKPaintStyle.Stroke, StrokeWidth = 18 };
                using var rim = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 200), Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
                canvas.DrawCircle(128, 128, 110, fill);
                canvas.DrawCircle(128, 128, 110, ring);
                canvas.DrawCircle(128, 128, 96, rim);
                canvas.DrawCircle(128, 128, 10, ring);
            }));

        /// <summary>The scan hint's floor: a tiled floor seen at a slant, in white lines.</summary>
        public static Sprite ScanFloor() =>
            Cached("scan-floor", () => Drawing("scan floor", 480, 200, canvas =>
            {
                using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 40) };
                using var line = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 170), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
                static SKPoint TopAt(float u) => new(120 + 240 * u, 12);
                static SKPoint BottomAt(float u) => new(8 + 464 * u, 188);
                using var outline = new SKPathBuilder();
                outline.AddPoly([TopAt(0), TopAt(1), BottomAt(1), BottomAt(0)], close: true);
                using var floor = outline.Detach();
                canvas.DrawPath(floor, fill);
                for (int i = 0; i <= 6; i++) canvas.DrawLine(TopAt(i / 6f), BottomAt(i / 6f), line);
                // Rows close in towards the far edge, as a floor does.
                foreach (float v in new[] { 0f, 0.22f, 0.47f, 0.72f, 1f })
                {
                    float y = 12 + 176 * v, inset = 112 * (1 - v);
                    canvas.DrawLine(8 + inset, y, 472 - inset, y, line);
                }
            }));

        private static Sprite Drawing(string name, int width, int height, Action<SKCanvas> draw)
        {
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                draw(canvas);
            }
            return new Sprite(new Texture2D(width, height, bitmap.Bytes) { Name = name }) { Name = name };
        }

        private static Sprite Cached(string key, Func<Sprite> make)
        {
            var host = Host.RequireCurrent();
            lock (sprites)
            {
                if (sprites.TryGetValue((host, key), out var s) && s.Texture) return s;
                s = make();
                sprites[(host, key)] = s;
                return s;
            }
        }

        private static Sprite Shape(float radius, int margin, float blur)
        {
            int r = (int)MathF.Ceiling(radius);
            int size = 2 * (r + margin) + 4;
            var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { IsAntialias = true, Color = blur > 0 ? new SKColor(0, 0, 0, 46) : SKColors.White })
            {
                canvas.Clear(SKColors.Transparent);
                if (blur > 0) paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
                canvas.DrawRoundRect(new SKRect(margin, margin, size - margin, size - margin), radius, radius, paint);
            }
            var pixels = bitmap.Bytes;
            var tex = new Texture2D(size, size, pixels) { Name = "shape" };
            float border = r + margin + 1;
            return new Sprite(tex, border: new Vector4(border, border, border, border));
        }
    }
}
