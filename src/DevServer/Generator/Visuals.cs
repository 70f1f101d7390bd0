// Paths are built in place with SKPath, which SkiaSharp now marks obsolete in favour of SKPathBuilder;
// the drawings are the same either way.
#pragma warning disable CS0618
using System.Numerics;
using SkiaSharp;

namespace Quillon.DevServer.Generator;

/// <summary>
/// Large comes first and is therefore the value of a Display that is not set, as with the items
/// made by Flat.
/// </summary>
internal enum DisplayClass { Large, Medium, Small }

/// <summary>What an item looks like, for its files and for the halls that show it.</summary>
internal sealed class ItemVisual
{
    public byte[] Thumbnail;
    /// <summary>
    /// Stays null for a modelled item unless its Show is Image or Png; flat items get a JPEG.
    /// </summary>
    public byte[] AssetImage;
    /// <summary>
    /// Set for modelled items only, together with Sprite; flat items carry WallPicture and WallKind
    /// instead.
    /// </summary>
    public ModelNode Model;
    /// <summary>A picture for a wall (about 512 wide), or null when the item stands on the floor.</summary>
    public FloatImage WallPicture;
    /// <summary>
    /// Only meaningful when WallPicture is set, since an enum cannot be null.
    /// </summary>
    public DecalKind WallKind;
    /// <summary>The object cut out (transparent), cropped to what is visible.</summary>
    public FloatImage Sprite;
    public DisplayClass Display;
    public Vector3 Backdrop;
}

/// <summary>
/// Produces the pictures for one item. Make sends it down one of two paths: Modelled builds a 3D
/// model, renders it and frames it with Studio, while Flat paints a canvas and ages it with the
/// Painters effects. Both fill an ItemVisual with encoded files for the item itself and float
/// images for the halls.
/// </summary>
internal static class Visuals
{
    public static ItemVisual Make(ItemPlan item, GeneratorOptions options, Rng rng)
    {
        return item.Modelled ? Modelled(item, options, rng) : Flat(item, options, rng);
    }

    /// <summary>
    /// A motif not listed here counts as Medium, so a new large or small one has to be added by
    /// hand.
    /// </summary>
    public static DisplayClass DisplayOf(Motif motif) => motif switch
    {
        Motif.Elephant or Motif.Loom or Motif.Granary or Motif.Sauropod or Motif.Dugout or Motif.Junk or Motif.Chedi or Motif.Mailbox
            or Motif.Ranat or Motif.GongCircle or Motif.ThaiDrum or Motif.Plough or Motif.DragonJar or Motif.WaveSculpture or Motif.Sema
            or Motif.StickMan or Motif.Anchor => DisplayClass.Large,
        Motif.Coin or Motif.PodDuang or Motif.Bracelet or Motif.Beads or Motif.Tooth or Motif.Shuttle or Motif.Cocoons or Motif.Spools
            or Motif.Container or Motif.Lantern or Motif.Eggs => DisplayClass.Small,
        _ => DisplayClass.Medium,
    };

    /// <summary>
    /// Keeps 28% of the museum's colour and takes the rest from a warm grey, so a channel at 1 in
    /// red comes out near 0.68.
    /// </summary>
    static Vector3 BackdropColor(ItemPlan item) => Vector3.Lerp(Srgb.Hex(item.Museum.Color), new Vector3(0.55f, 0.53f, 0.5f), 0.72f);

    static ItemVisual Modelled(ItemPlan item, GeneratorOptions options, Rng rng)
    {
        var visual = new ItemVisual { Display = DisplayOf(item.Def.Motif), Backdrop = BackdropColor(item) };
        var model = ObjectModels.Build(item.Def.Motif, item.Def.Variant, item.Def.Motif.ToString(), rng.Fork("model"));
        visual.Model = model;
        var (min, max) = model.Bounds(Matrix4x4.Identity);
        // One sum tests all six values: a NaN or an infinity in any of them leaves it not finite,
        // and opposite infinities add up to NaN. Failing here names the motif before any rendering
        // starts.
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
            throw new InvalidOperationException($"The {item.Def.Motif} model has a point that is not a number.");
        bool bigAsset = item.Def.Show is Show.Image or Show.Png;
        // Items that publish a still get three quarters of ImageSize but at least 1024: 1600 gives
        // 1200, and 1000 would give 750 and so becomes 1024. The others need only the thumbnail's
        // 512.
        int size = bigAsset ? Math.Max(1024, options.ImageSize * 3 / 4) : 512;
        var shot = Rasterizer.Render(model, new StudioView(size, size, 2));
        var top = visual.Backdrop * 0.55f;
        // The floor is brighter than the wall but capped per channel, so 0.6 would become 0.87 and
        // stops at 0.85, short of plain white.
        var bottom = Vector3.Min(visual.Backdrop * 1.45f, new Vector3(0.85f));
        uint seed = (uint)rng.NextULong();
        var transparent = Studio.Transparent(shot);
        var framed = Studio.OnBackdrop(shot, Studio.Backdrop(size, size, top, bottom, seed));
        // JPEG has no transparency, so the cut-out is used only when the thumbnail is a PNG.
        var thumbSource = item.ThumbnailPng ? transparent : framed;
        using (var thumb = (size == 512 ? thumbSource : thumbSource.Resize(512, 512)).ToBitmap(item.ThumbnailPng))
            visual.Thumbnail = item.ThumbnailPng ? Encode.Png(thumb) : Encode.Jpeg(thumb, 90);
        if (item.Def.Show == Show.Png)
            using (var bitmap = transparent.ToBitmap(true))
                visual.AssetImage = Encode.Png(bitmap);
        else if (item.Def.Show == Show.Image)
            using (var bitmap = framed.ToBitmap(false))
                visual.AssetImage = Encode.Jpeg(bitmap, 90);
        // For the halls: seen from standing height, a little above.
        var standing = Rasterizer.Render(model, new StudioView(384, 384, 2, Elevation: 10, Azimuth: -20, Margin: 0.95f));
        // A lighter shadow than in the asset image, and cropped so that the sprite's edges lie
        // close to the object and its shadow.
        visual.Sprite = Crop(Studio.Transparent(standing, 0.35f));
        return visual;
    }

    /// <summary>The image cut to the rows and columns that hold anything visible.</summary>
    public static FloatImage Crop(FloatImage image)
    {
        // The bounds start inside out, so the first pixel with alpha above 0.02 sets all four.
        int minX = image.Width, minY = image.Height, maxX = -1, maxY = -1;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image.Pixels[y * image.Width + x].W > 0.02f)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        // Nothing visible: the caller gets the same image object back, not a copy.
        if (maxX < 0) return image;
        // Leaves two pixels of margin where the image has room: visible columns 10 to 20 become 8
        // to 22, which is 15 columns as both ends count.
        minX = Math.Max(0, minX - 2); minY = Math.Max(0, minY - 2);
        maxX = Math.Min(image.Width - 1, maxX + 2); maxY = Math.Min(image.Height - 1, maxY + 2);
        var result = new FloatImage(maxX - minX + 1, maxY - minY + 1);
        for (int y = 0; y < result.Height; y++)
            Array.Copy(image.Pixels, (minY + y) * image.Width + minX, result.Pixels, y * result.Width, result.Width);
        return result;
    }

    /// <summary>
    /// Picks the aspect ratio by motif and fits it to longSide, cutting fractions off. For 1600, a
    /// 16:9 motif gives 1600 by 900 and a 3:4 one 1200 by 1600.
    /// </summary>
    public static (int w, int h) FlatSize(ItemDef def, int longSide)
    {
        (float aw, float ah) = def.Motif switch
        {
            Motif.Textile or Motif.Inscription or Motif.Document => (3, 4),
            Motif.Abstract => def.Variant == "circles" ? (4, 3) : (4, 5),
            Motif.FoldingBook or Motif.ShopSign or Motif.Lintel or Motif.Banknote or Motif.Belt or Motif.Scene => (16, 9),
            _ => (4, 3),
        };
        return aw >= ah ? (longSide, (int)(longSide * ah / aw)) : ((int)(longSide * aw / ah), longSide);
    }

    /// <summary>
    /// Only scenes use t; for other motifs the picture is the same whatever t is.
    /// </summary>
    public static void Paint(SKCanvas canvas, int w, int h, ItemDef def, Rng rng, float t = 0)
    {
        if (def.Motif == Motif.Scene) Painters.Scene(canvas, w, h, def.Variant, rng, t);
        else Painters.PaintFlat(canvas, w, h, def.Motif, def.Variant, def.Name, rng);
    }

    static ItemVisual Flat(ItemPlan item, GeneratorOptions options, Rng rng)
    {
        var def = item.Def;
        var visual = new ItemVisual { Backdrop = BackdropColor(item) };
        var (w, h) = FlatSize(def, options.ImageSize);
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        uint seed = (uint)rng.NextULong();
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            Paint(canvas, w, h, def, rng.Fork("paint"));
            if (Painters.IsPainting(def.Motif, def.Variant))
            {
                // Impasto gets a snapshot to read, because its strokes go onto the canvas that
                // writes to this same bitmap.
                using var copy = bitmap.Copy();
                // The numbers grow with the picture, so its look does not hang on ImageSize: 1600
                // by 1200 gives 6400, about 17.8 and 4.
                Painters.Impasto(canvas, copy, w * h / 300, w / 90f, w / 400f, rng.Fork("impasto"));
            }
        }
        // From here the effects work on the bitmap itself, after the canvas is closed. Grain comes
        // last, so it lies over the sepia and the weave.
        if (def.Motif == Motif.Photo) Painters.Sepia(bitmap, seed);
        if (Painters.IsPainting(def.Motif, def.Variant)) Painters.CanvasWeave(bitmap, 0.08f, seed);
        Painters.Grain(bitmap, def.Motif == Motif.Scene ? 0.03f : 0.05f, def.Motif == Motif.Scene ? 0.15f : 0.1f, seed + 1, w / 1024f);
        visual.AssetImage = Encode.Jpeg(bitmap, 90);

        // Thumbnail: the middle square.
        int side = Math.Min(w, h);
        using (var square = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Opaque)))
        {
            using (var canvas = new SKCanvas(square))
            {
                using var image = SKImage.FromBitmap(bitmap);
                // Negative offsets push the overhang out of the square: 1600 by 1200 is drawn 200
                // pixels to the left, losing 200 on each side.
                canvas.DrawImage(image, -(w - side) / 2f, -(h - side) / 2f, SKSamplingOptions.Default, null);
            }
            using var thumb = Encode.Resize(square, 512, 512);
            visual.Thumbnail = Encode.Jpeg(thumb, 90);
        }
        // The width is 512 for upright pictures too, so 1200 by 1600 becomes 512 by 682.
        using (var small = Encode.Resize(bitmap, 512, 512 * h / w))
            visual.WallPicture = FloatImage.FromBitmap(small);
        // A scene is a screen only when the item shows a video; otherwise it hangs as a poster.
        visual.WallKind = def.Motif switch
        {
            Motif.Landscape or Motif.Abstract or Motif.Lotus => DecalKind.Painting,
            Motif.Textile => DecalKind.Textile,
            Motif.Scene when def.Show == Show.Video => DecalKind.Screen,
            _ => DecalKind.Poster,
        };
        if (visual.WallKind == DecalKind.Screen)
            visual.WallPicture = WithPlayButton(visual.WallPicture);
        return visual;
    }

    /// <summary>A screen in a hall shows the film's picture with a play sign over it.</summary>
    static FloatImage WithPlayButton(FloatImage picture)
    {
        using var bitmap = picture.ToBitmap(false);
        using (var canvas = new SKCanvas(bitmap))
        {
            // The sign is sized from the height, so it keeps its proportion to the picture: a
            // height of 288 gives a radius of about 40.
            float cx = bitmap.Width / 2f, cy = bitmap.Height / 2f, r = bitmap.Height * 0.14f;
            using var disc = Painters.Fill(SKColors.Black.WithAlpha(120));
            canvas.DrawCircle(cx, cy, r, disc);
            using var ring = Painters.Stroke(SKColors.White.WithAlpha(230), r * 0.08f);
            canvas.DrawCircle(cx, cy, r, ring);
            using var play = new SKPath();
            // The triangle reaches 0.3 r to the left but 0.5 r to the right, which puts its centre
            // of mass almost on the middle of the disc.
            play.MoveTo(cx - r * 0.3f, cy - r * 0.45f);
            play.LineTo(cx + r * 0.5f, cy);
            play.LineTo(cx - r * 0.3f, cy + r * 0.45f);
            play.Close();
            using var white = Painters.Fill(SKColors.White);
            canvas.DrawPath(play, white);
        }
        return FloatImage.FromBitmap(bitmap);
    }
}
