/*
 * Turns the museums in Content into a flat catalogue of halls and items, with the ids and file
 * paths that belong to them. CataloguePlan.Build creates a museum's halls first, joins them by
 * doors, then puts each item into a hall and settles its asset, narration and thumbnail.
 * Descriptions come in a second pass, once the whole plan is in place. Paths are computed from the
 * stored ids on each read, so they are right only after Build has filled those in.
 */
namespace Quillon.DevServer.Generator;

/// <summary>The wire's asset types.</summary>
internal enum AssetKind { Image = 0, Model = 1, ImgSequence = 2, Audio = 3, Video = 4, Panorama = 5 }

internal sealed class ItemPlan
{
    public MuseumDef Museum;
    public ItemDef Def;
    public string Id;
    public int Group;
    public string AssetId;
    /// <summary>
    /// Null when the item shows nothing, in which case AssetId stays null and AssetFile returns
    /// null.
    /// </summary>
    public AssetKind? AssetKind;
    public string AssetExtension;
    public string NarrationId;
    public string NarrationExtension;
    public HallPlan Hall;
    public string Description;
    public bool ThumbnailPng;
    public string ThumbnailFile => "thumbs/" + Id + (ThumbnailPng ? ".png" : ".jpg");
    /// <summary>
    /// Images and audio use the stored extension, while the other kinds have a fixed one. The enum
    /// is written with its namespace because the nullable field of the same name hides it here.
    /// </summary>
    public string AssetFile => AssetKind switch
    {
        Generator.AssetKind.Image => "images/" + AssetId + "." + AssetExtension,
        Generator.AssetKind.Model => "models/" + AssetId + ".glb",
        Generator.AssetKind.ImgSequence => "sequences/" + AssetId + ".zip",
        Generator.AssetKind.Audio => "audio/" + AssetId + "." + AssetExtension,
        Generator.AssetKind.Video => "video/" + AssetId + ".mp4",
        _ => null,
    };
    public string NarrationFile => NarrationId == null ? null : "audio/" + NarrationId + "." + NarrationExtension;
    public bool Modelled => ObjectModels.IsModelled(Def.Motif);
}

internal sealed class HallPlan
{
    public MuseumDef Museum;
    public HallDef Def;
    public int Index;
    public string PanoId;
    public string AssetId => "panorama-" + PanoId;
    public string File => "panoramas/" + PanoId + ".jpg";
    public readonly List<ItemPlan> Items = [];
    /// <summary>(wall, hall) for each door that leads somewhere.</summary>
    public readonly List<(int wall, HallPlan to)> Links = [];
}

internal sealed class CataloguePlan
{
    public readonly List<ItemPlan> Items = [];
    public readonly List<HallPlan> Halls = [];

    public static string KindList(ItemKind kind) => kind switch
    {
        ItemKind.Artifact => "artifacts",
        ItemKind.Site => "sites",
        _ => "livingarts",
    };

    static string KindPrefix(ItemKind kind) => kind switch
    {
        ItemKind.Artifact => "artifact",
        ItemKind.Site => "site",
        _ => "livingart",
    };

    public static CataloguePlan Build(Rng rng)
    {
        var plan = new CataloguePlan();
        foreach (var museum in Content.Museums)
        {
            var halls = new List<HallPlan>();
            for (int i = 0; i < museum.Halls.Length; i++)
            {
                var hall = new HallPlan { Museum = museum, Def = museum.Halls[i], Index = i, PanoId = museum.PanoId + museum.Halls[i].Suffix };
                halls.Add(hall);
                plan.Halls.Add(hall);
            }
            // Only a museum with exactly five halls gets doors; with any other number, Links stays
            // empty.
            if (halls.Count == 5)
            {
                // Ground floor: the entry between two side halls, stairs behind the viewer up to the
                // first floor, whose second hall lies to the right. Doors face each other.
                Link(halls[0], 1, halls[1], 3);
                Link(halls[0], 3, halls[2], 1);
                // Wall 2 is behind the starting view in both halls, so the stairs leave and arrive
                // at the viewer's back.
                Link(halls[0], 2, halls[3], 2);
                Link(halls[3], 1, halls[4], 3);
            }
            foreach (var def in museum.Items)
            {
                var item = new ItemPlan
                {
                    Museum = museum,
                    Def = def,
                    Id = $"{KindPrefix(def.Kind)}-{museum.Slug}-{def.Slug}",
                    Group = museum.Number,
                };
                // Choices for an item are drawn from a fork keyed by its id.
                var itemRng = rng.Fork(item.Id);
                // The first hall that lists the slug wins, and an unlisted item goes to the first
                // hall. A museum with items therefore needs at least one hall, or the index
                // throws.
                item.Hall = halls.FirstOrDefault(h => h.Def.Items.Contains(def.Slug)) ?? halls[0];
                item.Hall.Items.Add(item);
                if (def.Show != Show.None)
                {
                    // An id given in the definition wins. Otherwise it is built from the slugs:
                    // museum "m", item "vase" and Show.Model give "m-vase-model".
                    item.AssetId = def.AssetId ?? $"{museum.Slug}-{def.Slug}-{SuffixOf(def.Show)}";
                    (item.AssetKind, item.AssetExtension) = def.Show switch
                    {
                        Show.Image => (AssetKind.Image, "jpg"),
                        Show.Png => (AssetKind.Image, "png"),
                        Show.Model => (AssetKind.Model, "glb"),
                        Show.Sequence => (AssetKind.ImgSequence, "zip"),
                        Show.Audio => (AssetKind.Audio, "f32"),
                        _ => (AssetKind.Video, "mp4"),
                    };
                }
                if (def.Narrated)
                {
                    item.NarrationId = $"{museum.Slug}-{def.Slug}-narration";
                    // A single slug named in Content gets mp3; other narrations are f32.
                    item.NarrationExtension = def.Slug == Content.Mp3Narration ? "mp3" : "f32";
                }
                // Objects on their own read best cut out; about a third of them get a transparent thumbnail.
                item.ThumbnailPng = def.Show == Show.Png || item.Modelled && itemRng.Chance(0.3);
                plan.Items.Add(item);
            }
        }
        // Runs after the loop above so that every item already has its hall and every hall its
        // full lists. The "prose:" prefix gives the text a different key from the item's own fork.
        foreach (var item in plan.Items)
            item.Description = Prose.Describe(item, rng.Fork("prose:" + item.Id));
        return plan;
    }

    /// <summary>
    /// Records the door on both sides, so a link can be followed either way. Link(halls[0], 1,
    /// halls[1], 3) leaves the first hall by wall 1 and enters the second by wall 3.
    /// </summary>
    static void Link(HallPlan a, int wallA, HallPlan b, int wallB)
    {
        a.Links.Add((wallA, b));
        b.Links.Add((wallB, a));
    }

    static string SuffixOf(Show show) => show switch
    {
        Show.Image or Show.Png => "image",
        Show.Model => "model",
        Show.Sequence => "turntable",
        Show.Audio => "sound",
        _ => "video",
    };
}
