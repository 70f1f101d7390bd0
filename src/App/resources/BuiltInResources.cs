/*
 * Hands a ResourceStore the factories for the app's service templates, its page table, the
 * full-screen prompt and the sound symbol, under names that other code loads them by. Register is
 * the entry point: it passes a lambda or method group for each name, so the building happens when
 * the store calls that factory. The preload list is itself such a factory and loads the service
 * templates back from the same store. SoundSymbol is the one resource drawn here, pixel by pixel,
 * with SkiaSharp.
 */
using System.Runtime.InteropServices;
using Com.Tarnwell.Quillon.Scenes;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.Text;
using Engine.UI;
using Orv.Library;
using Orv.Library.PageManage;
using Orv.ZUZore;
using Orv.ZUZore.FullScreen;
using SkiaSharp;

namespace Com.Tarnwell.Quillon.Resources
{
    /// <summary>What the app keeps among its built-in resources: the page-to-scene table and templates.</summary>
    public static class BuiltInResources
    {
        public const string PAGE_MANAGER_TEMPLATE = "Templates/PageManager";
        public const string SERVICE_CONNECTOR_TEMPLATE = "Templates/ServiceConnector";
        public const string IMAGE_TRACKER_MANAGER_TEMPLATE = "Templates/ImageTrackerManager";
        public const string DATA_MANAGER_TEMPLATE = "Templates/DataManager";
        public const string DEVICE_UTILITIES_TEMPLATE = "Templates/DeviceUtilities";
        public const string LOG_OVERLAY_TEMPLATE = "Templates/MyDebuger";
        public const string DRIVER_MANAGER_TEMPLATE = "Templates/DriverManager";
        public const string PRELOAD_LIST = "Preload/Services";

        /// <summary>The loading screen, choice list and ask dialogue; each scene that uses them clones it.</summary>
        public const string FULL_SCREEN_PROMPT_TEMPLATE = "Templates/FullScreenPrompt";

        /// <summary>The long-lived services cloned at start, in this order.</summary>
        public static readonly string[] PRELOADED_TEMPLATES =
            [DEVICE_UTILITIES_TEMPLATE, PAGE_MANAGER_TEMPLATE, DATA_MANAGER_TEMPLATE, SERVICE_CONNECTOR_TEMPLATE, IMAGE_TRACKER_MANAGER_TEMPLATE,
             DRIVER_MANAGER_TEMPLATE, LOG_OVERLAY_TEMPLATE];

        /// <summary>The item viewer's symbol for items that are only heard.</summary>
        public const string SOUND_SPRITE = ObjectViewerPanel.SOUND_SPRITE;
        /// <summary>
        /// The side of the square bitmap in pixels. The AR page also uses it as the scale of its
        /// sound quad, so a change here alters both.
        /// </summary>
        public const int SOUND_SPRITE_SIZE = 512;

        /// <summary>
        /// A new service that should start with the app needs both a registration here and its name
        /// in PRELOADED_TEMPLATES; a name in that list without a registration has no factory behind
        /// it.
        /// </summary>
        public static void Register(ResourceStore resources)
        {
            resources.Register(SOUND_SPRITE, SoundSymbol);
            // The factory loads the seven templates by name, so they must be registered by the
            // time it runs. Here it comes before them, which holds as long as nobody loads the
            // list until Register has finished. Select keeps the array's order, and with it the
            // order of the preloads.
            resources.Register(PRELOAD_LIST, () => new AutoLoaderScript
            {
                preloads = PRELOADED_TEMPLATES.Select(resources.Load<SceneObject>).ToList(),
            });
            resources.Register(DEVICE_UTILITIES_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate("DeviceUtilities");
                template.AddComponent<DeviceUtilities>();
                return template;
            });
            resources.Register(LOG_OVERLAY_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate("MyDebuger");
                template.AddComponent<MyDebuger>();
                return template;
            });
            // The page table is projected from SceneList.PageScenes, one PageMap for each row, so
            // a page is added there and not here.
            resources.Register(PageManager.PAGE_MAPPER_RESOURCE, () => new PageMapper
            {
                pageMaps = SceneList.PageScenes.Select(r => new PageMap { pageName = r.page, sceneName = r.scene }).ToList(),
            });
            // The same constant serves as the resource's name and the object's name, while the
            // templates around it give their object a short name of its own.
            resources.Register(UItility.ENGINE_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate(UItility.ENGINE_TEMPLATE);
                template.AddComponent<ZUZoreEngine>();
                return template;
            });
            resources.Register(FULL_SCREEN_PROMPT_TEMPLATE, FullScreenTemplates.BuildPrompt);
            resources.Register(PAGE_MANAGER_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate("PageManager");
                template.AddComponent<PageManager>();
                return template;
            });
            resources.Register(DATA_MANAGER_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate("DataManager");
                template.AddComponent<DataManager>();
                return template;
            });
            // The key is read when this factory runs, not during Register, so a value set in
            // between still reaches the connector.
            resources.Register(SERVICE_CONNECTOR_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate("ServiceConnector");
                // The key is configured with the app, as an editor value would be.
                template.AddComponent<ServiceConnector>().API_KEY = TrackerServiceSettings.ApiKey;
                return template;
            });
            resources.Register(DRIVER_MANAGER_TEMPLATE, DriverTemplates.Build);
            resources.Register(IMAGE_TRACKER_MANAGER_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate("ImageTrackerManager");
                template.AddComponent<ImageTrackerManager>();
                return template;
            });
        }
    
        /// <summary>A loudspeaker in the brand colour on a soft brand-tinted disc with a paler ring.</summary>
        private static Sprite SoundSymbol()
        {
            // With a side of 512, the outer circle has a radius of about 174, the inner disc about
            // 136, and the icon box is 191 pixels square after the cast drops the fraction.
            const int size = SOUND_SPRITE_SIZE;
            var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            // The canvas has a block of its own so that it is disposed, and its drawing finished,
            // before the bitmap's bytes are read for the texture.
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                var brand = Theme.Brand;
                // Theme colours run from 0 to 1 and Skia wants bytes, hence the factor 255.
                var tint = new SKColor((byte)(brand.R * 255), (byte)(brand.G * 255), (byte)(brand.B * 255));
                // This is a filled circle, not a stroke. The smaller disc covers its middle, where
                // the alphas 20 and 36 combine to about 53, and the uncovered rim at alpha 20
                // reads as the paler ring.
                using var ring = new SKPaint { IsAntialias = true, Color = tint.WithAlpha(20) };
                // Clear room around the disc, so the symbol sits in the object area rather than filling it.
                float outer = size * 0.34f;
                canvas.DrawCircle(size / 2f, size / 2f, outer, ring);
                using var disc = new SKPaint { IsAntialias = true, Color = tint.WithAlpha(36) };
                canvas.DrawCircle(size / 2f, size / 2f, outer * 0.78f, disc);

                int iconBox = (int)(outer * 1.1f);
                var icon = TextRenderer.Render("volume_up", new TextStyle(iconBox, Family: FontFamily.Icons, Alignment: TextAlignment.MiddleCenter),
                    iconBox, iconBox, tint.Red, tint.Green, tint.Blue, 255);
                using var glyph = new SKBitmap(new SKImageInfo(icon.Width, icon.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                // The copy goes straight into the bitmap's native pixels, so the array must hold
                // no more than width x height x 4 bytes, in the same RGBA order that the bitmap
                // declares.
                Marshal.Copy(icon.Rgba, 0, glyph.GetPixels(), icon.Rgba.Length);
                using var image = SKImage.FromBitmap(glyph);
                // Centring uses the size the renderer returned, not iconBox, so the icon stays in
                // the middle even if the two differ.
                canvas.DrawImage(image, (size - icon.Width) / 2f, (size - icon.Height) / 2f, SKSamplingOptions.Default, null);
            }
            var texture = new Texture2D(size, size, bitmap.Bytes) { Name = SOUND_SPRITE };
            return new Sprite(texture) { Name = SOUND_SPRITE };
        }
}
}
