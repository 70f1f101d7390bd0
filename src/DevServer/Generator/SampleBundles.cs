using Engine.Bundles;

namespace Quillon.DevServer.Generator;

/// <summary>
/// Asset bundles of the sample content: each holds one "Player" template, a turning model with a
/// Thai caption on a canvas of its own. Deterministic bytes for the same seed.
/// </summary>
internal static class SampleBundles
{
    /// <summary>The splash content the first screen plays: a turning chedi and a welcome.</summary>
    public static byte[] Splash() => Exhibit("splash", Motif.Chedi, "Chedi", "ยินดีต้อนรับสู่พิพิธภัณฑ์", null);

    /// <summary>A tracker's content: a turning paper lantern beside the tracker's own poster, with its title.</summary>
    public static byte[] TrackerContent(string name, string caption, byte[] posterJpeg) =>
        Exhibit(name, Motif.Lantern, "Lantern", caption, posterJpeg);

    static byte[] Exhibit(string name, Motif motif, string modelName, string caption, byte[] picture)
    {
        var writer = new AssetBundleWriter(name)
            .AddFile("models/" + modelName.ToLowerInvariant() + ".glb", Glb.Write(ObjectModels.Build(motif, "", modelName, new Rng(0x5EED)), modelName));
        var children = new List<BundleObject>
        {
            new() { Name = modelName, Components = [new ModelComponent { File = "models/" + modelName.ToLowerInvariant() + ".glb" }] },
            new()
            {
                Name = "Caption", Rect = new BundleRect(),
                Components = [new CanvasComponent { SortingOrder = 10, ReferenceResolution = [1080, 1920], MatchWidthOrHeight = 0.5f }],
                Children =
                [
                    new BundleObject
                    {
                        Name = "Text",
                        Rect = new BundleRect { AnchorMin = [0, 0], AnchorMax = [1, 0], Pivot = [0.5f, 0], AnchoredPosition = [0, 160], SizeDelta = [-120, 180] },
                        Components = [new LabelComponent { Text = caption, FontSize = 64, Color = [1, 1, 1, 1], Alignment = "MiddleCenter" }],
                    },
                ],
            },
        };
        if (picture != null)
        {
            writer.AddFile("pictures/poster.jpg", picture);
            children.Add(new BundleObject
            {
                Name = "Poster", Position = [0.9f, 0.5f, 0],
                Components = [new PictureComponent { File = "pictures/poster.jpg", Width = 0.6f }],
            });
        }
        writer.AddObject(new BundleObject
        {
            Name = name,
            Tag = "Player",
            Components = [new SpinComponent { DegreesPerSecond = [0, 30, 0] }],
            Children = children,
        });
        return writer.ToArray();
    }
}
