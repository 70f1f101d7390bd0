// Paths are built in place with SKPath, which SkiaSharp now marks obsolete in favour of SKPathBuilder;
// the drawings are the same either way.
#pragma warning disable CS0618
using System.Numerics;
using SkiaSharp;

namespace Quillon.DevServer.Generator;

/// <summary>Lays out a hall: its size and finish from the museum, doors from its links, and its items on walls and floor.</summary>
internal static class HallBuilder
{
    sealed record Style(FloorKind Floor, CeilingKind Ceiling, string Wall, string Trim, string FloorA, string FloorB, string Ceil, float Wainscot);

    static Style StyleOf(BuildingStyle building) => building switch
    {
        BuildingStyle.ThaiHall => new(FloorKind.DarkPlanks, CeilingKind.Beams, "#EFE6D6", "#5A3A22", "#4A2C18", "#7A4A2A", "#F2EEE6", 0.95f),
        BuildingStyle.Colonial => new(FloorKind.Checker, CeilingKind.Coffers, "#E6E0CC", "#F4F0E4", "#1E1E22", "#E8E4DA", "#F6F2EA", 0.9f),
        BuildingStyle.Modern => new(FloorKind.Concrete, CeilingKind.Track, "#F2F1EE", "#3A3A3A", "#8E8C88", "#A8A6A0", "#2A2A2C", 0.12f),
        BuildingStyle.Pavilion => new(FloorKind.Sandstone, CeilingKind.Panels, "#E8D8BC", "#8A6A48", "#B8946A", "#D2B08A", "#F4EEE2", 0.6f),
        _ => new(FloorKind.Planks, CeilingKind.Beams, "#E8D8BE", "#7A5434", "#A87A4E", "#C89A68", "#EEE6D8", 1.0f),
    };

    public static Hall Build(HallPlan plan, IReadOnlyDictionary<ItemPlan, ItemVisual> visuals, Rng rng)
    {
        var museum = plan.Museum;
        var style = StyleOf(museum.Building);
        bool entry = plan.Index == 0;
        bool single = !museum.FloorMap;
        float halfW = single ? 7.5f : entry ? 6.5f : 5.2f;
        float halfD = single ? 5.8f : entry ? 5.5f : 4.4f;
        float height = single ? 4.6f : entry ? 5.0f : 4.1f;
        float ox = rng.Range(-0.5f, 0.5f), oz = rng.Range(-0.4f, 0.6f);
        var accent = Srgb.Hex(museum.Color);
        var hall = new Hall
        {
            PanoId = plan.PanoId,
            Name = plan.Def.Name,
            Floor = plan.Def.Floor,
            MinX = -halfW + ox, MaxX = halfW + ox, MinZ = -halfD + oz, MaxZ = halfD + oz,
            CeilingY = -1.6f + height,
            FloorKind = style.Floor,
            CeilingKind = style.Ceiling,
            WallColor = Srgb.Hex(style.Wall),
            AccentColor = Vector3.Lerp(accent, new Vector3(0.6f), 0.15f),
            TrimColor = Srgb.Hex(style.Trim),
            FloorColorA = Srgb.Hex(style.FloorA),
            FloorColorB = Srgb.Hex(style.FloorB),
            CeilingColor = Srgb.Hex(style.Ceil),
            Wainscot = style.Wainscot,
            AccentWall = 0,
            Seed = (uint)rng.NextULong(),
        };

        // Ceiling lamps on a grid.
        for (float x = hall.MinX + 1.4f; x < hall.MaxX - 0.8f; x += 2.6f)
            for (float z = hall.MinZ + 1.4f; z < hall.MaxZ - 0.8f; z += 2.6f)
                hall.Lights.Add(new Vector3(x, hall.CeilingY - 0.02f, z));

        // Doors, one per link, in the middle of their wall.
        var doorSpans = new List<(int wall, float s0, float s1)>();
        foreach (var (wall, to) in plan.Links)
        {
            var (from, toS) = hall.WallSpan(wall);
            float mid = (from + toS) / 2 + (wall % 2 == 0 ? 0 : rng.Range(-0.6f, 0.6f));
            float half = entry ? 1.1f : 0.9f;
            bool stairs = to.Def.Floor != plan.Def.Floor;
            string label = stairs
                ? (to.Def.Floor > plan.Def.Floor ? "ขึ้นชั้น " : "ลงชั้น ") + ThaiDigits(to.Def.Floor) + "  " + to.Def.Name
                : to.Def.Name;
            var door = new Door { Wall = wall, S0 = mid - half, S1 = mid + half, Top = hall.FloorY + 2.7f, Stairs = stairs, Sign = SignTexture(label, stairs, museum.Color) };
            hall.Doors.Add(door);
            doorSpans.Add((wall, door.S0 - 0.7f, door.S1 + 0.7f));
            var centre = hall.WallPoint(wall, mid, (hall.FloorY + door.Top) / 2);
            hall.Markers.Add(new Marker(to.PanoId, (int)AssetKind.Panorama, Hall.MarkerAt(centre)));
        }
        if (single)
        {
            // The way out, behind the viewer; it leads nowhere in the guide.
            var (from, to) = hall.WallSpan(2);
            float mid = (from + to) / 2;
            hall.Doors.Add(new Door { Wall = 2, S0 = mid - 1.0f, S1 = mid + 1.0f, Top = hall.FloorY + 2.7f, Sign = SignTexture("ทางออก", false, "#2E7D32"), BeyondLight = new Vector3(1.3f, 1.25f, 1.1f) });
            doorSpans.Add((2, mid - 1.7f, mid + 1.7f));
        }

        // The hall's name, large, on the wall ahead.
        {
            var (from, to) = hall.WallSpan(0);
            var lettering = LetteringTexture(plan.Def.Name, museum.Name);
            float lw = MathF.Min(6.5f, (to - from) * 0.62f), lh = lw * lettering.Height / lettering.Width;
            float mid = (from + to) / 2;
            float top = hall.CeilingY - 0.35f;
            hall.Decals.Add(new Decal { Wall = 0, S0 = mid - lw / 2, S1 = mid + lw / 2, Y0 = top - lh, Y1 = top, Kind = DecalKind.Lettering, Texture = lettering, Frame = 0 });
        }

        var wallItems = plan.Items.Where(i => visuals.TryGetValue(i, out var v) && v.WallPicture != null).ToList();
        var floorItems = plan.Items.Where(i => visuals.TryGetValue(i, out var v) && v.Sprite != null).ToList();
        PlaceOnWalls(hall, wallItems, visuals, doorSpans, entry || single || wallItems.Count <= 3, rng, InfoTexture(plan));
        PlaceOnFloor(hall, floorItems, visuals, rng);
        PlacePlants(hall, museum, rng);

        // Benches: behind the viewer in larger rooms, and ahead in a room with nothing on its floor.
        if (halfW > 6 && floorItems.Count < 5)
            hall.Blocks.Add(new Block { Min = new Vector3(ox - 1.1f, hall.FloorY, oz - 2.6f), Max = new Vector3(ox + 1.1f, hall.FloorY + 0.45f, oz - 2.15f), Color = hall.TrimColor * 0.9f });
        if (floorItems.Count == 0)
            hall.Blocks.Add(new Block { Min = new Vector3(ox - 1.2f, hall.FloorY, oz + 1.9f), Max = new Vector3(ox + 1.2f, hall.FloorY + 0.45f, oz + 2.35f), Color = hall.TrimColor * 0.9f });
        return hall;
    }

    static string ThaiDigits(int n) => string.Concat(n.ToString().Select(c => (char)('๐' + (c - '0'))));

    static void PlaceOnWalls(Hall hall, List<ItemPlan> items, IReadOnlyDictionary<ItemPlan, ItemVisual> visuals,
        List<(int wall, float s0, float s1)> blocked, bool large, Rng rng, FloatImage info)
    {
        // Free stretches of wall, most wanted first: ahead, right, left, behind.
        var segments = new List<(int wall, float a, float b)>();
        foreach (int wall in new[] { 0, 1, 3, 2 })
        {
            var (from, to) = hall.WallSpan(wall);
            var cuts = blocked.Where(b => b.wall == wall).OrderBy(b => b.s0).ToList();
            float a = from + 0.6f;
            foreach (var (_, s0, s1) in cuts)
            {
                if (s0 - a > 1.2f) segments.Add((wall, a, s0));
                a = Math.Max(a, s1);
            }
            if (to - 0.6f - a > 1.2f) segments.Add((wall, a, to - 0.6f));
        }
        var assigned = segments.Select(_ => new List<(ItemPlan item, float width, float height)>()).ToList();
        var windows = new int[segments.Count];
        var used = new float[segments.Count];
        // An information panel about the hall goes on the longest stretch of a side wall.
        int infoSegment = -1;
        for (int k = 0; k < segments.Count; k++)
            if (segments[k].wall is 1 or 3 && segments[k].b - segments[k].a > 2.4f && (infoSegment < 0 || segments[k].b - segments[k].a > segments[infoSegment].b - segments[infoSegment].a))
                infoSegment = k;
        const float infoWidth = 1.5f;
        if (infoSegment >= 0)
            used[infoSegment] += infoWidth + 0.6f;
        foreach (var item in items)
        {
            var v = visuals[item];
            float h = v.WallKind switch
            {
                DecalKind.Textile => large ? 2.1f : 1.8f,
                DecalKind.Screen => large ? 1.3f : 1.05f,
                _ => large ? 1.55f : 1.3f,
            };
            float w = MathF.Min(2.8f, h * v.WallPicture.Width / v.WallPicture.Height);
            if (w > 2.6f) h = w * v.WallPicture.Height / v.WallPicture.Width;
            // Space for the picture, its label and a gap.
            float need = w + 0.9f;
            int best = -1;
            float bestFree = 0;
            for (int k = 0; k < segments.Count; k++)
            {
                float free = segments[k].b - segments[k].a - used[k];
                // The wall ahead is preferred while it has room.
                float score = free - k * 0.01f;
                if (free >= need && (best < 0 || score > bestFree)) { best = k; bestFree = score; }
            }
            if (best < 0) continue;
            assigned[best].Add((item, w, h));
            used[best] += need;
        }
        // Leftover stretches of the side and back walls get windows onto a garden.
        for (int k = 0; k < segments.Count; k++)
        {
            if (segments[k].wall == 0) continue;
            float free = segments[k].b - segments[k].a - used[k];
            windows[k] = Math.Min(2, (int)(free / 2.6f));
            used[k] += windows[k] * 1.8f;
        }
        for (int k = 0; k < segments.Count; k++)
        {
            var list = assigned[k];
            // One window before the pictures, a second after them.
            for (int i = 0; i < windows[k]; i++)
                if (i == 0) list.Insert(0, (null, 1.35f, 2.1f));
                else list.Add((null, 1.35f, 2.1f));
            var (wall, a, b) = segments[k];
            if (k == infoSegment)
            {
                // The panel takes the end of its stretch nearest the wall ahead.
                float h = infoWidth * info.Height / info.Width;
                float s0 = wall == 1 ? a + 0.3f : b - 0.3f - infoWidth;
                hall.Decals.Add(new Decal { Wall = wall, S0 = s0, S1 = s0 + infoWidth, Y0 = 0.1f - h / 2, Y1 = 0.1f + h / 2, Kind = DecalKind.Sign, Texture = info, Frame = 0.015f, FrameColor = new Vector3(0.2f), Spotlit = true });
                if (wall == 1) a += infoWidth + 0.6f; else b -= infoWidth + 0.6f;
            }
            if (list.Count == 0) continue;
            float total = list.Sum(x => x.width + (x.item == null ? 0 : 0.45f));
            float gap = (b - a - total) / (list.Count + 1);
            float s = a + gap;
            foreach (var (item, w, h) in list)
            {
                if (item == null)
                {
                    float top = MathF.Min(hall.CeilingY - 0.5f, 1.3f);
                    hall.Decals.Add(new Decal { Wall = wall, S0 = s, S1 = s + w, Y0 = top - h, Y1 = top, Kind = DecalKind.Window, Texture = WindowTexture(rng), Frame = 0.07f, FrameColor = hall.TrimColor });
                    s += w + gap;
                    continue;
                }
                var v = visuals[item];
                float centreY = v.WallKind == DecalKind.Textile ? 0.05f : 0.15f;
                var decal = new Decal
                {
                    Wall = wall, S0 = s, S1 = s + w, Y0 = centreY - h / 2, Y1 = centreY + h / 2,
                    Kind = v.WallKind, Texture = v.WallPicture, Spotlit = true,
                };
                switch (v.WallKind)
                {
                    case DecalKind.Painting:
                        decal.Frame = 0.08f;
                        decal.FrameColor = rng.Chance(0.5) ? new Vector3(0.55f, 0.38f, 0.12f) : new Vector3(0.08f, 0.06f, 0.05f);
                        break;
                    case DecalKind.Poster:
                        decal.Frame = 0.03f;
                        decal.Mat = 0.07f;
                        decal.FrameColor = new Vector3(0.05f);
                        break;
                    case DecalKind.Screen:
                        decal.Frame = 0.04f;
                        decal.FrameColor = new Vector3(0.02f);
                        decal.Spotlit = false;
                        break;
                    case DecalKind.Textile:
                        decal.Frame = 0;
                        break;
                }
                hall.Decals.Add(decal);
                if (v.WallKind == DecalKind.Textile)
                    // The rod it hangs from.
                    hall.Decals.Add(new Decal { Wall = wall, S0 = s - 0.1f, S1 = s + w + 0.1f, Y0 = decal.Y1, Y1 = decal.Y1 + 0.05f, Kind = DecalKind.Sign, Texture = Solid(new Vector3(0.12f, 0.08f, 0.05f)), Frame = 0 });
                var label = LabelTexture(item.Def.Name, KindLabel(item.Def.Kind));
                float lw = 0.36f, lh = lw * label.Height / label.Width;
                hall.Decals.Add(new Decal { Wall = wall, S0 = s + w + 0.12f, S1 = s + w + 0.12f + lw, Y0 = decal.Y0, Y1 = decal.Y0 + lh, Kind = DecalKind.Label, Texture = label, Frame = 0 });
                if (item.AssetId != null)
                    hall.Markers.Add(new Marker(item.AssetId, (int)item.AssetKind!.Value, Hall.MarkerAt(hall.WallPoint(wall, s + w / 2, centreY))));
                s += w + 0.45f + gap;
            }
        }
    }

    static string KindLabel(ItemKind kind) => kind switch
    {
        ItemKind.Artifact => "โบราณวัตถุ",
        ItemKind.Site => "โบราณสถานและแหล่งเรียนรู้",
        _ => "มรดกภูมิปัญญา",
    };

    static void PlaceOnFloor(Hall hall, List<ItemPlan> items, IReadOnlyDictionary<ItemPlan, ItemVisual> visuals, Rng rng)
    {
        if (items.Count == 0) return;
        // Directions (yaw, degrees) kept clear: doors, and straight ahead where the hall's name is.
        var taken = new List<float>();
        foreach (var door in hall.Doors)
        {
            var c = hall.WallPoint(door.Wall, (door.S0 + door.S1) / 2, 0);
            taken.Add(MathF.Atan2(c.X, c.Z) * 180 / MathF.PI);
        }
        float[] preferred = [-35, 35, -75, 75, -140, 140, -12, 12, 180, -105, 105];
        int placed = 0;
        foreach (float yaw in preferred)
        {
            if (placed >= items.Count) break;
            if (taken.Any(t => AngleGap(t, yaw) < 24)) continue;
            var item = items[placed];
            var v = visuals[item];
            float r = MathF.Min(MathF.Min(hall.MaxX, -hall.MinX), MathF.Min(hall.MaxZ, -hall.MinZ));
            float rad = yaw * MathF.PI / 180;
            float dist = v.Display == DisplayClass.Large ? MathF.Min(3.4f, r - 1.6f) : MathF.Min(2.6f, r - 1.4f);
            dist = MathF.Max(1.8f, dist + rng.Range(-0.2f, 0.2f));
            var at = new Vector3(MathF.Sin(rad) * dist, 0, MathF.Cos(rad) * dist);
            float plinth, spriteH, half;
            switch (v.Display)
            {
                case DisplayClass.Large:
                    plinth = 0.22f; spriteH = item.Def.Motif is Motif.Elephant or Motif.Sauropod or Motif.Loom or Motif.Granary ? 1.9f : 1.35f; half = 0.75f;
                    break;
                case DisplayClass.Small:
                    plinth = 1.0f; spriteH = 0.32f; half = 0.28f;
                    break;
                default:
                    plinth = 0.95f; spriteH = 0.62f; half = 0.32f;
                    break;
            }
            float spriteW = spriteH * v.Sprite.Width / v.Sprite.Height;
            if (v.Display == DisplayClass.Large)
            {
                half = MathF.Max(0.55f, spriteW * 0.42f);
                if (spriteW > 2.4f) { spriteH *= 2.4f / spriteW; spriteW = 2.4f; }
            }
            var block = new Block
            {
                Min = new Vector3(at.X - half, hall.FloorY, at.Z - half),
                Max = new Vector3(at.X + half, hall.FloorY + plinth, at.Z + half),
                Color = v.Display == DisplayClass.Large ? Vector3.Lerp(hall.TrimColor, new Vector3(0.45f, 0.43f, 0.4f), 0.6f) : new Vector3(0.82f, 0.81f, 0.78f),
                FrontLabel = LabelTexture(item.Def.Name, KindLabel(item.Def.Kind)),
                Glass = v.Display != DisplayClass.Large,
                GlassTop = hall.FloorY + plinth + spriteH * 1.12f + 0.04f,
            };
            hall.Blocks.Add(block);
            // Stand the picture at the front of the top, so it never sinks into the block.
            var n = Vector3.Normalize(new Vector3(at.X, 0, at.Z));
            var bottom = new Vector3(at.X, hall.FloorY + plinth - 0.015f, at.Z) - n * (half * 0.35f);
            hall.Sprites.Add(new Sprite { Bottom = bottom, Height = spriteH, Width = spriteW, Image = v.Sprite });
            if (item.AssetId != null)
                hall.Markers.Add(new Marker(item.AssetId, (int)item.AssetKind!.Value, Hall.MarkerAt(bottom + new Vector3(0, spriteH / 2, 0))));
            taken.Add(yaw);
            placed++;
        }
    }

    /// <summary>Potted plants in free corners, kept clear of doors.</summary>
    static void PlacePlants(Hall hall, MuseumDef museum, Rng rng)
    {
        var corners = new (float x, float z, int wallA, int wallB)[]
        {
            (hall.MaxX - 0.6f, hall.MaxZ - 0.6f, 0, 1), (hall.MinX + 0.6f, hall.MaxZ - 0.6f, 0, 3),
            (hall.MaxX - 0.6f, hall.MinZ + 0.6f, 2, 1), (hall.MinX + 0.6f, hall.MinZ + 0.6f, 2, 3),
        };
        foreach (var (x, z, wallA, wallB) in corners)
        {
            bool nearDoor = hall.Doors.Any(d =>
            {
                var centre = hall.WallPoint(d.Wall, (d.S0 + d.S1) / 2, 0);
                return (d.Wall == wallA || d.Wall == wallB) && MathF.Sqrt((centre.X - x) * (centre.X - x) + (centre.Z - z) * (centre.Z - z)) < (d.S1 - d.S0) / 2 + 1.3f;
            });
            bool nearThing = hall.Blocks.Any(b => x > b.Min.X - 0.8f && x < b.Max.X + 0.8f && z > b.Min.Z - 0.8f && z < b.Max.Z + 0.8f);
            if (nearDoor || nearThing || !rng.Chance(0.75)) continue;
            var image = PlantTexture(museum, rng);
            float height = rng.Range(1.3f, 1.75f);
            hall.Sprites.Add(new Sprite { Bottom = new Vector3(x, hall.FloorY, z), Height = height, Width = height * image.Width / image.Height, Image = image });
            hall.FloorShadows.Add(new Vector3(x, z, 0.32f));
        }
    }

    static FloatImage Solid(Vector3 color)
    {
        var image = new FloatImage(2, 2);
        Array.Fill(image.Pixels, new Vector4(color, 1));
        return image;
    }

    /// <summary>A window onto a sunny garden: sky, trees, and the frame's bars.</summary>
    static FloatImage WindowTexture(Rng rng)
    {
        int w = 400, h = 620;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bitmap))
        {
            var local = rng.Fork("window");
            Painters.SkyBackdrop(c, w, h, Sky.Day, local, h * 0.72f);
            Painters.Hills(c, w, h, h * 0.72f, Painters.Hex("#A8C0B8"), Painters.Hex("#7AA07A"), local, 1, 0.06f);
            Painters.Ground(c, w, h, h * 0.78f, Painters.Hex("#8AB05A"), Painters.Hex("#5A8A3A"), local, 60);
            for (int i = 0; i < 3; i++)
                Painters.RoundTree(c, local.Range(0, w), h * local.Range(0.8f, 0.95f), h * local.Range(0.35f, 0.6f), Painters.Hex("#4A7A3A"), local);
            using var bar = Painters.Fill(new SKColor(0xf2, 0xf0, 0xea));
            c.DrawRect(w / 2f - 6, 0, 12, h, bar);
            c.DrawRect(0, h * 0.38f - 6, w, 12, bar);
        }
        return ToImage(bitmap);
    }

    /// <summary>A potted plant, cut out: broad leaves over a glazed pot in the museum's colour.</summary>
    static FloatImage PlantTexture(MuseumDef museum, Rng rng)
    {
        int w = 360, h = 560;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            var local = rng.Fork("plant");
            float potTop = h * 0.72f;
            for (int i = 0; i < 26; i++)
            {
                float a = local.Range(-1.25f, 1.25f);
                float len = h * local.Range(0.28f, 0.55f);
                float bx = w / 2f, by = potTop;
                float tx = bx + MathF.Sin(a) * len, ty = by - MathF.Cos(a) * len * 0.95f;
                var leaf = Painters.Mix(Painters.Hex("#2E6A2A"), Painters.Hex("#6AA84A"), local.Float());
                using var stem = Painters.Stroke(Painters.Mix(leaf, SKColors.Black, 0.2f), 3);
                c.DrawLine(bx, by, tx, ty, stem);
                using var blade = new SKPath();
                float nx = -(ty - by) / len, ny = (tx - bx) / len;
                float width = len * local.Range(0.12f, 0.2f);
                blade.MoveTo(bx + (tx - bx) * 0.3f, by + (ty - by) * 0.3f);
                blade.QuadTo(bx + (tx - bx) * 0.65f + nx * width, by + (ty - by) * 0.65f + ny * width, tx, ty);
                blade.QuadTo(bx + (tx - bx) * 0.65f - nx * width, by + (ty - by) * 0.65f - ny * width, bx + (tx - bx) * 0.3f, by + (ty - by) * 0.3f);
                using var fill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(bx, by), new SKPoint(tx, ty),
                    [Painters.Mix(leaf, SKColors.Black, 0.35f), leaf, Painters.Mix(leaf, SKColors.White, 0.15f)], SKShaderTileMode.Clamp) };
                c.DrawPath(blade, fill);
            }
            var glaze = SKColor.Parse(museum.Color);
            using var pot = new SKPath();
            pot.MoveTo(w * 0.28f, potTop);
            pot.LineTo(w * 0.72f, potTop);
            pot.LineTo(w * 0.64f, h - 4);
            pot.LineTo(w * 0.36f, h - 4);
            pot.Close();
            using var potPaint = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(w * 0.28f, 0), new SKPoint(w * 0.72f, 0),
                [Painters.Mix(glaze, SKColors.White, 0.25f), glaze, Painters.Mix(glaze, SKColors.Black, 0.45f)], [0, 0.35f, 1], SKShaderTileMode.Clamp) };
            c.DrawPath(pot, potPaint);
            using var rim = Painters.Fill(Painters.Mix(glaze, SKColors.Black, 0.25f));
            c.DrawRect(w * 0.26f, potTop - 6, w * 0.48f, 14, rim);
        }
        return ToImage(bitmap);
    }

    static float AngleGap(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360;
        return d > 180 ? 360 - d : d;
    }

    // ------------------------------------------------------------------ text pictures

    static FloatImage ToImage(SKBitmap bitmap) => FloatImage.FromBitmap(bitmap);

    public static FloatImage SignTexture(string text, bool stairs, string color)
    {
        int w = 900, h = 160;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            using var plate = Painters.Fill(Painters.Mix(SKColor.Parse(color), SKColors.Black, 0.35f));
            c.DrawRoundRect(0, 0, w, h, 18, 18, plate);
            using var white = Painters.Fill(SKColors.White);
            // Arrow or stairs glyph at the left.
            using (var path = new SKPath())
            {
                if (stairs)
                {
                    path.MoveTo(40, 120);
                    for (int i = 0; i < 4; i++)
                    {
                        path.LineTo(40 + i * 22, 120 - i * 22 - 22);
                        path.LineTo(40 + i * 22 + 22, 120 - i * 22 - 22);
                    }
                    path.LineTo(128, 120);
                    path.Close();
                }
                else
                {
                    path.MoveTo(40, 68); path.LineTo(90, 68); path.LineTo(90, 40); path.LineTo(135, 80);
                    path.LineTo(90, 120); path.LineTo(90, 92); path.LineTo(40, 92); path.Close();
                }
                c.DrawPath(path, white);
            }
            ThaiText.DrawFitted(c, text, 165, 104, 64, w - 200, white, FontStyle.SansBold);
        }
        return ToImage(bitmap);
    }

    static FloatImage LetteringTexture(string hallName, string museumName)
    {
        int w = 1600, h = 360;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            using var ink = Painters.Fill(new SKColor(0x2a, 0x22, 0x1c));
            ThaiText.DrawFitted(c, hallName, w / 2f, 190, 170, w * 0.96f, ink, FontStyle.SerifBold, 0.5f);
            using var rule = Painters.Fill(new SKColor(0x2a, 0x22, 0x1c, 200));
            c.DrawRect(w * 0.3f, 236, w * 0.4f, 4, rule);
            ThaiText.DrawFitted(c, museumName, w / 2f, 320, 64, w * 0.9f, ink, FontStyle.Sans, 0.5f);
        }
        return ToImage(bitmap);
    }

    /// <summary>A wall panel: the hall's name in the museum's colour, then what the museum is about.</summary>
    static FloatImage InfoTexture(HallPlan plan)
    {
        int w = 900, h = 640;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(new SKColor(0xf7, 0xf4, 0xee));
            using var band = Painters.Fill(SKColor.Parse(plan.Museum.Color));
            c.DrawRect(0, 0, w, 130, band);
            using var white = Painters.Fill(SKColors.White);
            ThaiText.DrawFitted(c, plan.Def.Name, 44, 88, 64, w - 88, white, FontStyle.SerifBold);
            using var ink = Painters.Fill(new SKColor(0x2a, 0x2a, 0x2a));
            float y = 200;
            foreach (string line in ThaiText.Wrap(plan.Museum.About, 38, w - 88).Take(6))
            {
                ThaiText.DrawFitted(c, line, 44, y, 38, w - 88, ink);
                y += 58;
            }
            using var grey = Painters.Fill(new SKColor(0x80, 0x7a, 0x70));
            ThaiText.DrawFitted(c, plan.Museum.Name + " · ชั้น " + ThaiDigits(plan.Def.Floor), 44, h - 40, 30, w - 88, grey);
        }
        return ToImage(bitmap);
    }

    public static FloatImage LabelTexture(string name, string kind)
    {
        int w = 480, h = 200;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            using var card = Painters.Fill(new SKColor(0xf6, 0xf3, 0xec));
            c.DrawRoundRect(0, 0, w, h, 8, 8, card);
            using var ink = Painters.Fill(new SKColor(0x22, 0x22, 0x22));
            using var grey = Painters.Fill(new SKColor(0x70, 0x6a, 0x60));
            var lines = ThaiText.Wrap(name, 46, w - 40, FontStyle.SansBold);
            float y = 62;
            foreach (string line in lines.Take(2))
            {
                ThaiText.DrawFitted(c, line, 20, y, 46, w - 40, ink, FontStyle.SansBold);
                y += 54;
            }
            ThaiText.DrawFitted(c, kind, 20, h - 26, 30, w - 40, grey, FontStyle.Sans);
        }
        return ToImage(bitmap);
    }
}
