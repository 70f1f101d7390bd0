// Paths are built in place with SKPath, which SkiaSharp now marks obsolete in favour of SKPathBuilder;
// the drawings are the same either way.
#pragma warning disable CS0618
using SkiaSharp;

namespace Quillon.DevServer.Generator;

/// <summary>Museum "photographs": the building in the museum's colour, under a sky, with its sign.</summary>
internal static class Buildings
{
    /// <summary>
    /// Paints at twice the wanted size and shrinks the result, so edges and grain are smoothed in
    /// the final JPEG. The same rng passes through the painting and then the grain, so adding,
    /// removing or moving a draw from it changes what comes after.
    /// </summary>
    public static byte[] Thumbnail(MuseumDef museum, Rng rng, int size = 512)
    {
        int s = 2;
        int w = size * s, h = size * s;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bitmap))
            Draw(c, w, h, museum, rng);
        Painters.Grain(bitmap, 0.03f, 0.35f, (uint)rng.NextULong(), s);
        using var small = Encode.Resize(bitmap, size, size);
        return Encode.Jpeg(small, 90);
    }

    /// <summary>
    /// Paints from back to front: sky, hills, ground, path, trees, building, palm and sign, each
    /// over what came before. Most sizes are fractions of w and h, so the scene scales with the
    /// bitmap.
    /// </summary>
    static void Draw(SKCanvas c, int w, int h, MuseumDef museum, Rng rng)
    {
        var color = SKColor.Parse(museum.Color);
        // Picked by number, so a museum keeps its sky: 4 gives Dusk, 6 gives Dawn, and 5 and 7
        // both give Day.
        var sky = (museum.Number % 4) switch { 0 => Sky.Dusk, 1 => Sky.Day, 2 => Sky.Dawn, _ => Sky.Day };
        float ground = h * 0.74f;
        Painters.SkyBackdrop(c, w, h, sky, rng, ground);
        Painters.Hills(c, w, h, ground - h * 0.05f, Painters.Hex("#8AA0A8"), Painters.Hex("#6A8A78"), rng, 2, 0.08f);
        Painters.Ground(c, w, h, ground, Painters.Hex("#7A9A4A"), Painters.Hex("#4A6A2A"), rng, 250);
        // A path up to the door.
        using (var path = Painters.Fill(Painters.Hex("#D8CCB4")))
        using (var walk = new SKPath())
        {
            // Eight percent of the width at the horizon, from 0.46 to 0.54, and 44 percent at the
            // bottom edge, from 0.28 to 0.72, which makes the path run towards the viewer.
            walk.MoveTo(w * 0.46f, ground);
            walk.LineTo(w * 0.54f, ground);
            walk.LineTo(w * 0.72f, h);
            walk.LineTo(w * 0.28f, h);
            walk.Close();
            c.DrawPath(walk, path);
        }
        for (int i = 0; i < 2; i++)
            Painters.RoundTree(c, i == 0 ? w * 0.08f : w * 0.93f, ground + h * 0.04f, h * rng.Range(0.3f, 0.42f), Painters.Hex("#3A6A2A"), rng);
        // Styles without a case of their own fall to the house in default. Colonial gets its
        // columns after the switch, so they stand in front of the facade.
        switch (museum.Building)
        {
            case BuildingStyle.ThaiHall: ThaiHall(c, w, ground, h, color, rng); break;
            case BuildingStyle.Colonial: Painters.Colonial(c, w * 0.5f, ground, w * 0.7f, h * 0.34f, Painters.Hex("#F2EAD6"), Painters.Hex("#FBF8F0"), color, rng); break;
            case BuildingStyle.Modern: Modern(c, w, ground, h, color, rng); break;
            case BuildingStyle.Pavilion: Pavilion(c, w, ground, h, color, rng); break;
            default: Painters.ThaiHouse(c, w * 0.5f, ground, w * 0.44f, Painters.Hex("#8A5A36"), color, true, rng); break;
        }
        if (museum.Building == BuildingStyle.Colonial)
            Columns(c, w * 0.5f, ground, w * 0.3f, h * 0.34f, rng);
        // Three draws in a fixed order: the side, the place within that side's band, and the size.
        // The bands, 0.12 to 0.22 and 0.78 to 0.88, keep the trunk's foot clear of the door in the
        // middle.
        bool left = rng.Chance(0.5);
        Painters.CoconutPalm(c, w * (left ? rng.Range(0.12f, 0.22f) : rng.Range(0.78f, 0.88f)), ground + h * 0.1f, h * rng.Range(0.4f, 0.5f), Painters.Hex("#2E5A26"), rng);
        Sign(c, w, h, museum);
    }

    static void ThaiHall(SKCanvas c, int w, float ground, int h, SKColor roof, Rng rng)
    {
        float bw = w * 0.62f, bh = h * 0.16f, x = w / 2f;
        using (var platform = Painters.Fill(Painters.Hex("#E8E0D0"))) c.DrawRect(x - bw * 0.58f, ground - h * 0.05f, bw * 1.16f, h * 0.05f, platform);
        // Four strips of 0.0125 h add up to the platform's 0.05 h. Each is 12 pixels wider than
        // the one above and starts 6 further left, which keeps the flight centred.
        using (var steps = Painters.Fill(Painters.Hex("#D0C6B4")))
            for (int i = 0; i < 4; i++) c.DrawRect(x - bw * 0.12f - i * 6, ground - h * 0.05f + i * h * 0.0125f, bw * 0.24f + i * 12, h * 0.0125f, steps);
        float wallTop = ground - h * 0.05f - bh;
        using (var wall = Painters.Fill(Painters.Hex("#F6F0E2"))) c.DrawRect(x - bw / 2, wallTop, bw, bh, wall);
        // Eight bays need nine columns. Subtracting 0.008 w, half a column, centres each on its
        // bay line, so the end ones stand half outside the wall.
        using (var col = Painters.Fill(Painters.Hex("#E8DCC4")))
            for (int i = 0; i <= 8; i++) c.DrawRect(x - bw / 2 + i * bw / 8 - w * 0.008f, wallTop, w * 0.016f, bh, col);
        using (var door = Painters.Fill(Painters.Hex("#6A2A18")))
        {
            c.DrawRect(x - bw * 0.06f, wallTop + bh * 0.25f, bw * 0.12f, bh * 0.75f, door);
            // Three windows on each side, mirrored about x. The right-hand ones subtract their own
            // width: for i = 1 the left spans -0.18 to -0.11 bw and the right 0.11 to 0.18 bw.
            for (int i = 1; i <= 3; i++)
            {
                c.DrawRect(x - bw * 0.06f - i * bw * 0.12f, wallTop + bh * 0.35f, bw * 0.07f, bh * 0.4f, door);
                c.DrawRect(x + bw * 0.06f + i * bw * 0.12f - bw * 0.07f, wallTop + bh * 0.35f, bw * 0.07f, bh * 0.4f, door);
            }
        }
        // Three overlapping tiers of roof, each with upturned finials.
        for (int tier = 0; tier < 3; tier++)
        {
            // Each tier is narrower, higher and darker, and covers part of the one before: widths
            // 1.18, 0.96 and 0.74 bw, eaves 0, 0.06 and 0.12 h above the wall, peaks 0.20, 0.24
            // and 0.28 h above it.
            float tw = bw * (1.18f - tier * 0.22f), eave = wallTop - tier * h * 0.06f, peak = eave - h * (0.2f - tier * 0.02f);
            var shade = Painters.Mix(roof, SKColors.Black, tier * 0.12f);
            using var r = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, peak), new SKPoint(0, eave), [Painters.Mix(shade, SKColors.White, 0.15f), shade], SKShaderTileMode.Clamp) };
            using var path = new SKPath();
            path.MoveTo(x - tw / 2, eave);
            // These shoulder points lie 0.03 h under the peak, which bends the outline outwards.
            // On the first tier they are 0.17 h above the eave, where a straight slope would be at
            // 0.12 h.
            path.LineTo(x - tw * 0.2f, peak + h * 0.03f);
            path.LineTo(x, peak);
            path.LineTo(x + tw * 0.2f, peak + h * 0.03f);
            path.LineTo(x + tw / 2, eave);
            path.Close();
            c.DrawPath(path, r);
            using var gold = Painters.Stroke(Painters.Hex("#E0B040"), w * 0.006f);
            c.DrawLine(x - tw / 2, eave, x, peak, gold);
            c.DrawLine(x, peak, x + tw / 2, eave, gold);
            c.DrawLine(x, peak, x + w * 0.01f, peak - h * 0.04f, gold);
            c.DrawLine(x - tw / 2, eave, x - tw / 2 - w * 0.015f, eave - h * 0.03f, gold);
            c.DrawLine(x + tw / 2, eave, x + tw / 2 + w * 0.015f, eave - h * 0.03f, gold);
        }
    }

    static void Columns(SKCanvas c, float x, float ground, float width, float height, Rng rng)
    {
        // The gradient repeats every 0.04 of the width and the columns stand 0.2 apart, exactly
        // five repeats, so each column shows the same shading.
        using var col = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width * 0.04f, 0),
            [Painters.Hex("#FFFFFF"), Painters.Hex("#C8C0B0")], SKShaderTileMode.Repeat) };
        for (int i = 0; i < 6; i++)
        {
            float cx = x - width / 2 + i * width / 5;
            c.DrawRect(cx - width * 0.025f, ground - height * 0.5f, width * 0.05f, height * 0.5f, col);
        }
        using var top = Painters.Fill(Painters.Hex("#FBF8F0"));
        c.DrawRect(x - width / 2 - width * 0.06f, ground - height * 0.56f, width * 1.12f, height * 0.06f, top);
    }

    static void Modern(SKCanvas c, int w, float ground, int h, SKColor accent, Rng rng)
    {
        float x = w / 2f;
        using (var concrete = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, ground - h * 0.4f), new SKPoint(0, ground), [Painters.Hex("#E8E6E2"), Painters.Hex("#B8B6B0")], SKShaderTileMode.Clamp) })
        {
            c.DrawRect(x - w * 0.36f, ground - h * 0.22f, w * 0.72f, h * 0.22f, concrete);
            // Ends 0.21 h above the ground while the lower block reaches 0.22 h, so the two
            // overlap and no sky shows between them.
            c.DrawRect(x - w * 0.18f, ground - h * 0.36f, w * 0.5f, h * 0.15f, concrete);
        }
        using (var glass = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, ground - h * 0.2f), new SKPoint(w * 0.2f, ground), [Painters.Hex("#9AC0D8"), Painters.Hex("#3A5A72")], SKShaderTileMode.Clamp) })
            c.DrawRect(x - w * 0.3f, ground - h * 0.17f, w * 0.34f, h * 0.15f, glass);
        using (var mullion = Painters.Stroke(Painters.Hex("#2A2A2A"), w * 0.003f, SKStrokeCap.Butt))
            for (int i = 0; i <= 8; i++) c.DrawLine(x - w * 0.3f + i * w * 0.0425f, ground - h * 0.17f, x - w * 0.3f + i * w * 0.0425f, ground - h * 0.02f, mullion);
        using (var panel = Painters.Fill(accent)) c.DrawRect(x + w * 0.08f, ground - h * 0.2f, w * 0.22f, h * 0.18f, panel);
        using (var stripe = Painters.Fill(Painters.Mix(accent, SKColors.White, 0.3f)))
            for (int i = 0; i < 5; i++) c.DrawRect(x + w * 0.1f + i * w * 0.04f, ground - h * 0.2f, w * 0.012f, h * 0.18f, stripe);
        using (var shadow = Painters.Fill(SKColors.Black.WithAlpha(60))) c.DrawRect(x - w * 0.18f, ground - h * 0.22f, w * 0.5f, h * 0.012f, shadow);
    }

    static void Pavilion(SKCanvas c, int w, float ground, int h, SKColor roof, Rng rng)
    {
        float x = w / 2f, bw = w * 0.7f;
        using (var laterite = Painters.Fill(Painters.Hex("#A8583A"))) c.DrawRect(x - bw / 2, ground - h * 0.06f, bw, h * 0.06f, laterite);
        // Seven posts from -0.45 to 0.45 bw, standing on the platform's top at 0.06 h and ending
        // at 0.2 h, where the roof starts.
        using (var post = Painters.Fill(Painters.Hex("#5A3A24")))
            for (int i = 0; i <= 6; i++) c.DrawRect(x - bw * 0.45f + i * bw * 0.15f - w * 0.008f, ground - h * 0.2f, w * 0.016f, h * 0.14f, post);
        // Painted over the posts with alpha 160, so they show through darkened and look set back
        // in shade.
        using (var inside = Painters.Fill(Painters.Hex("#3A2A20").WithAlpha(160))) c.DrawRect(x - bw * 0.45f, ground - h * 0.2f, bw * 0.9f, h * 0.14f, inside);
        using (var r = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, ground - h * 0.42f), new SKPoint(0, ground - h * 0.2f), [Painters.Mix(roof, SKColors.White, 0.2f), roof], SKShaderTileMode.Clamp) })
        using (var path = new SKPath())
        {
            path.MoveTo(x - bw * 0.58f, ground - h * 0.2f);
            path.LineTo(x - bw * 0.3f, ground - h * 0.4f);
            path.LineTo(x + bw * 0.3f, ground - h * 0.4f);
            path.LineTo(x + bw * 0.58f, ground - h * 0.2f);
            path.Close();
            c.DrawPath(path, r);
        }
        using var ridge = Painters.Stroke(Painters.Hex("#E0B040"), w * 0.006f);
        c.DrawLine(x - bw * 0.3f, ground - h * 0.4f, x + bw * 0.3f, ground - h * 0.4f, ridge);
    }

    static void Sign(SKCanvas c, int w, int h, MuseumDef museum)
    {
        // Placed at the lower right, below the ground line at 0.74 h. The shadow's shift and the
        // corner radii are in pixels of the doubled bitmap, so 6 by 8 ends up as 3 by 4.
        var plate = new SKRect(w * 0.56f, h * 0.84f, w * 0.97f, h * 0.95f);
        using (var shadow = Painters.Blurred(SKColors.Black.WithAlpha(110), w * 0.006f)) c.DrawRoundRect(plate.Left + 6, plate.Top + 8, plate.Width, plate.Height, 10, 10, shadow);
        using (var stone = Painters.Fill(Painters.Hex("#F2EEE4"))) c.DrawRoundRect(plate, 10, 10, stone);
        using (var band = Painters.Fill(SKColor.Parse(museum.Color))) c.DrawRect(plate.Left, plate.Bottom - plate.Height * 0.16f, plate.Width, plate.Height * 0.16f, band);
        using var ink = Painters.Fill(Painters.Hex("#2A2420"));
        ThaiText.DrawFitted(c, museum.Name, plate.MidX, plate.Top + plate.Height * 0.56f, plate.Height * 0.36f, plate.Width * 0.92f, ink, FontStyle.SerifBold, 0.5f);
    }
}
