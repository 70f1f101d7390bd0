using System.Numerics;
using System.Diagnostics;
using SkiaSharp;

namespace Quillon.DevServer.Generator;

// Temporary: renders things for a look.
internal static class Preview
{
    public static void Run(string folder)
    {
        Directory.CreateDirectory(folder);
        var items = Content.Museums.SelectMany(m => m.Items).Where(i => !ObjectModels.IsModelled(i.Motif)).ToList();
        Parallel.ForEach(items, item =>
        {
            int w = 640, h = 480;
            using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(bmp))
            {
                var rng = new Rng(Hash.Of(item.Slug));
                if (item.Motif == Motif.Scene) Painters.Scene(c, w, h, item.Variant, rng, 0);
                else Painters.PaintFlat(c, w, h, item.Motif, item.Variant, item.Name, rng);
            }
            File.WriteAllBytes(Path.Combine(folder, item.Slug + ".jpg"), Encode.Jpeg(bmp));
        });
    }
}
