// Paths are built in place with SKPath, which SkiaSharp now marks obsolete in favour of SKPathBuilder;
// the drawings are the same either way.
#pragma warning disable CS0618
using SkiaSharp;

namespace Quillon.DevServer.Generator;

/// <summary>
/// Figure reads the pose in four places: the lean, the hip height, the legs and the arm angles.
/// Stand and Walk share the fallback arms and differ only in stride. A new value without cases of
/// its own draws exactly like Stand.
/// </summary>
internal enum Pose { Stand, Walk, Carry, Dance, Bend, Sit, Row, ArmsUp, Work, Play }

/// <summary>
/// None has no case in Figure's hat switch, so the head keeps just its hair.
/// </summary>
internal enum Hat { None, Cone, Crown, Scarf, Headdress }

/// <summary>
/// SkyBackdrop takes Day's gradient as its fallback but tests for Day by name when it places the
/// sun. A new value without cases would therefore get day colours with a low, warm sun on the
/// right.
/// </summary>
internal enum Sky { Day, Dusk, Night, Dawn }

/// <summary>Pieces of the flat illustrations: skies, land, water, trees, buildings and people.</summary>
internal static partial class Painters
{
    /// <summary>
    /// Canvas y grows downwards, so this leaves the lower 32% of the picture for land: a height of
    /// 1000 gives 680.
    /// </summary>
    public static float GroundLine(int h) => h * 0.68f;

    /// <summary>
    /// Paints from the top edge down to the horizon, so it belongs before the land and water. Only
    /// the clouds use t; a repeated drawing with an equally seeded rng keeps their shapes and just
    /// shifts them. Night takes 1040 values from rng (four for each of 260 stars) and the other
    /// skies 24, so whatever draws next from the same rng changes with the sky.
    /// </summary>
    public static void SkyBackdrop(SKCanvas c, int w, int h, Sky sky, Rng rng, float horizon, float t = 0)
    {
        SKColor[] colors = sky switch
        {
            Sky.Dusk => [Hex("#2A2250"), Hex("#8A3A6A"), Hex("#F07A4A"), Hex("#FFC880")],
            Sky.Night => [Hex("#060A1E"), Hex("#101A3A"), Hex("#24305A"), Hex("#3A3A5A")],
            Sky.Dawn => [Hex("#8AA8D0"), Hex("#E8B8C0"), Hex("#F8D8B0"), Hex("#FFF0D0")],
            _ => [Hex("#3C7DC4"), Hex("#74A8DC"), Hex("#B4D4EC"), Hex("#E4EEF0")],
        };
        // The gradient runs two pixels past the horizon, so land or water that starts there
        // overlaps it and leaves no seam.
        VerticalGradient(c, new SKRect(0, 0, w, horizon + 2), colors, [0, 0.45f, 0.8f, 1]);
        if (sky == Sky.Night)
        {
            using var star = Fill(SKColors.White);
            for (int i = 0; i < 260; i++)
            {
                star.Color = SKColors.White.WithAlpha((byte)rng.Int(60, 230));
                // Star radii scale with the width: 0.5 to 1.8 pixels at 1600 wide, half that at
                // 800. Keeping y within 90% of the horizon leaves a strip without star centres
                // above the land.
                c.DrawCircle(rng.Range(0, w), rng.Range(0, horizon * 0.9f), rng.Range(0.5f, 1.8f) * w / 1600f, star);
            }
            using var moon = Fill(Hex("#F8F0D8"));
            // The gradient reaches transparent at the same radius the halo circle is drawn with,
            // so the halo ends without a visible rim. It goes down first, with the moon on top.
            using var halo = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.78f, h * 0.16f), h * 0.18f, [Hex("#F8F0D8").WithAlpha(90), SKColors.Transparent], SKShaderTileMode.Clamp) };
            c.DrawCircle(w * 0.78f, h * 0.16f, h * 0.18f, halo);
            c.DrawCircle(w * 0.78f, h * 0.16f, h * 0.045f, moon);
            return;
        }
        float sunX = sky == Sky.Day ? w * 0.2f : w * 0.65f;
        // Outside the day the sun sits just clear of the horizon. With h = 1000 and a horizon of
        // 680 its centre is at 620 and its radius 45, so its lower edge is at 665.
        float sunY = sky == Sky.Day ? h * 0.14f : horizon - h * 0.06f;
        var sunColor = sky == Sky.Day ? Hex("#FFF8E0") : Hex("#FFE0A0");
        // Both stops share one colour and differ only in alpha, so the glow fades without changing
        // tint. The rectangle covers the full width but stops at the horizon, which cuts the glow
        // off there; beyond the radius the clamped alpha of 0 paints nothing.
        using (var glow = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(sunX, sunY), h * 0.35f, [sunColor.WithAlpha(170), sunColor.WithAlpha(0)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, w, horizon, glow);
        using (var sun = Fill(sunColor)) c.DrawCircle(sunX, sunY, h * 0.045f, sun);
        var cloudColor = sky == Sky.Dusk ? Hex("#F4A0A0") : sky == Sky.Dawn ? Hex("#FFF0F0") : Hex("#FFFFFF");
        for (int i = 0; i < 6; i++)
        {
            // Later clouds drift faster, from 1% of the width per unit of t for the first to 6%
            // for the last. The remainder wraps the centre over 1.2 widths starting 0.1 left of
            // the picture: with w = 1000, a start of 950 and i = 4, t = 5 gives 1200, which wraps
            // to -100. C# remainders keep their sign, so this relies on t not being negative.
            float cx = (rng.Range(0, w) + t * w * 0.01f * (i + 1)) % (w * 1.2f) - w * 0.1f, cy = rng.Range(h * 0.08f, horizon * 0.6f);
            float cw = w * rng.Range(0.08f, 0.16f);
            using var cloud = Blurred(cloudColor.WithAlpha((byte)rng.Int(120, 200)), h * 0.006f);
            // Four overlapping ovals, centred 0.525 and 0.175 of cw to either side of cx, merge
            // into one blurred cloud.
            for (int k = 0; k < 4; k++)
                c.DrawOval(cx + (k - 1.5f) * cw * 0.35f, cy - MathF.Sin(k * 1.3f) * cw * 0.08f, cw * 0.35f, cw * 0.16f, cloud);
        }
    }

    /// <summary>
    /// Draws ridges from back to front, so nearer ones cover the feet of farther ones. Each takes
    /// one value from rng as the seed of its outline, so a change in the number of layers shifts
    /// what later drawing gets from the same rng. Zero layers draw nothing.
    /// </summary>
    public static void Hills(SKCanvas c, int w, int h, float horizon, SKColor far, SKColor near, Rng rng, int layers = 3, float height = 0.12f)
    {
        for (int i = 0; i < layers; i++)
        {
            // Runs from 0 for the farthest ridge to 1 for the nearest and sets both its level and
            // its colour. With h = 1000, horizon 680 and the default height, the levels go from
            // 560 down to 632. A single layer would divide zero by zero, so it is given 1 and
            // takes the near colour.
            float t = layers == 1 ? 1 : i / (float)(layers - 1);
            // Down to the bottom edge, so no gap shows under whatever is drawn next.
            using var path = Ridge(w, h, horizon - h * height * (1 - t * 0.6f), h * height * 0.6f, 2.5f + i * 1.5f, (uint)rng.NextULong(), h);
            using var p = Fill(Mix(far, near, t));
            c.DrawPath(path, p);
        }
    }

    public static void Field(SKCanvas c, int w, int h, float horizon, SKColor far, SKColor near)
    {
        VerticalGradient(c, new SKRect(0, horizon, w, h), [far, near]);
    }

    /// <summary>
    /// Fills the band between top and bottom and scatters 90 ripples that grow with nearness. With
    /// an equally seeded rng, a growing t slides the same ripples to the right.
    /// </summary>
    public static void Water(SKCanvas c, int w, int h, float top, float bottom, SKColor sky, SKColor deep, Rng rng, float t = 0)
    {
        VerticalGradient(c, new SKRect(0, top, w, bottom), [sky, deep]);
        for (int i = 0; i < 90; i++)
        {
            // An exponent above 1 pulls the fractions towards 0, so ripples crowd near the far
            // edge: 0.5 becomes about 0.41.
            float y = top + MathF.Pow(rng.Float(), 1.3f) * (bottom - top);
            // 0 at the far edge and 1 at the near one. It widens the stroke from 1 to 3.5 pixels
            // and lengthens the ripple from 1% to 6% of the width. The lower limit of 1 on the
            // divisor keeps a band of no height from dividing by zero.
            float depth = (y - top) / Math.Max(1, bottom - top);
            // Ripples move 30 pixels per unit of t at the far edge and 60 at the near one, which
            // gives parallax, and wrap at the right edge. These are plain pixels, not scaled to
            // the width.
            float x = (rng.Range(0, w) + t * 30 * (1 + depth)) % w;
            using var ripple = Stroke(SKColors.White.WithAlpha((byte)(50 + 70 * rng.Float())), 1 + depth * 2.5f);
            c.DrawLine(x, y, x + w * (0.01f + depth * 0.05f), y, ripple);
        }
    }

    /// <summary>
    /// The ground is the y of the trunk's foot. The trunk ends at half the size, hidden inside a
    /// ring of seven overlapping leaf circles; the crown can reach about 1.12 sizes above the
    /// ground. The pale circle goes on last, up and to the left, as the lit side.
    /// </summary>
    public static void RoundTree(SKCanvas c, float x, float ground, float size, SKColor leaf, Rng rng)
    {
        using var trunk = Stroke(Hex("#4A3424"), size * 0.08f, SKStrokeCap.Butt);
        c.DrawLine(x, ground, x, ground - size * 0.5f, trunk);
        for (int i = 0; i < 7; i++)
        {
            float a = i / 7f * MathF.Tau;
            var col = Mix(leaf, Hex("#10200E"), rng.Range(0, 0.35f));
            using var p = Fill(col);
            c.DrawCircle(x + MathF.Cos(a) * size * 0.22f, ground - size * 0.68f + MathF.Sin(a) * size * 0.16f, size * rng.Range(0.2f, 0.28f), p);
        }
        using (var light = Fill(Mix(leaf, Hex("#E8F0A0"), 0.3f).WithAlpha(160)))
            c.DrawCircle(x - size * 0.12f, ground - size * 0.8f, size * 0.16f, light);
    }

    /// <summary>
    /// The trunk bends sideways by at most a fifth of the size, and the fronds start from its bent
    /// tip rather than from above x.
    /// </summary>
    public static void CoconutPalm(SKCanvas c, float x, float ground, float size, SKColor color, Rng rng)
    {
        using var trunk = Stroke(Mix(color, Hex("#6A5040"), 0.5f), size * 0.035f);
        float lean = rng.Range(-0.2f, 0.2f) * size;
        using var path = new SKPath();
        path.MoveTo(x, ground);
        path.QuadTo(x + lean * 0.2f, ground - size * 0.5f, x + lean, ground - size);
        c.DrawPath(path, trunk);
        float cx = x + lean, cy = ground - size;
        for (int i = 0; i < 9; i++)
        {
            // Nine fronds fan from left (-π) over straight up (-π/2, i = 4) to right (0), since a
            // negative sine points up on the canvas. The added quarter of len makes them droop:
            // the upright frond ends 0.25 len above the crown, a level one 0.25 len below it,
            // before the jitter.
            float a = -MathF.PI + i / 8f * MathF.PI + rng.Range(-0.15f, 0.15f);
            float len = size * rng.Range(0.3f, 0.42f);
            using var frond = Stroke(color, size * 0.02f);
            using var fp = new SKPath();
            fp.MoveTo(cx, cy);
            fp.QuadTo(cx + MathF.Cos(a) * len * 0.6f, cy + MathF.Sin(a) * len * 0.6f - len * 0.15f, cx + MathF.Cos(a) * len, cy + MathF.Sin(a) * len * 0.5f + len * 0.25f);
            c.DrawPath(fp, frond);
            for (int k = 1; k < 8; k++)
            {
                float tt = k / 8f;
                // The leaflets sit on a simpler curve of their own, close to the frond's but not
                // computed from it. Changing the control points of the frond means adjusting this
                // formula too, or the leaflets drift off the stem.
                float px = cx + MathF.Cos(a) * len * tt, py = cy + MathF.Sin(a) * len * 0.5f * tt + len * 0.25f * tt * tt - len * 0.1f * tt;
                using var leaflet = Stroke(color, size * 0.008f);
                c.DrawLine(px, py, px + MathF.Cos(a + 1.2f) * len * 0.12f, py + len * 0.12f, leaflet);
                c.DrawLine(px, py, px + MathF.Cos(a - 1.2f) * len * 0.12f, py + len * 0.12f, leaflet);
            }
        }
    }

    public static void Bamboo(SKCanvas c, float x, float ground, float size, SKColor color, Rng rng)
    {
        for (int i = 0; i < 6; i++)
        {
            float bx = x + rng.Range(-size * 0.15f, size * 0.15f);
            float top = ground - size * rng.Range(0.7f, 1.1f);
            using var stem = Stroke(Mix(color, Hex("#C8C070"), 0.3f), size * 0.02f);
            using var path = new SKPath();
            path.MoveTo(bx, ground);
            // The control point lies straight above the foot, so a stem leaves the ground upright
            // and bends only towards its tip.
            path.QuadTo(bx, (ground + top) / 2, bx + size * rng.Range(-0.2f, 0.2f), top);
            c.DrawPath(path, stem);
            using var leaves = Fill(color.WithAlpha(200));
            // Leaves scatter around the foot's x, not the bent tip's, over the upper part of the
            // stem; their spread of 0.25 sizes is wider than the tip's largest offset of 0.2.
            for (int k = 0; k < 8; k++)
                c.DrawOval(bx + rng.Range(-size * 0.25f, size * 0.25f), top + rng.Range(0, size * 0.45f), size * 0.07f, size * 0.02f, leaves);
        }
    }

    /// <summary>
    /// Here x is the centre of the house and size the width of its walls; the roof spans 1.36 times
    /// that. Heights stack up from the ground: with size 100 on stilts the floor is at 35, the
    /// eaves at 77, the peak at 132 and the finial's tip at 140. Without stilts each is 35 lower.
    /// </summary>
    public static void ThaiHouse(SKCanvas c, float x, float ground, float size, SKColor wall, SKColor roof, bool stilts, Rng rng)
    {
        float w = size, bodyH = size * 0.42f, lift = stilts ? size * 0.35f : 0;
        float floor = ground - lift;
        if (stilts)
        {
            using var post = Stroke(Hex("#3A2818"), size * 0.03f, SKStrokeCap.Butt);
            for (int i = 0; i < 5; i++)
                c.DrawLine(x - w / 2 + i * w / 4, ground, x - w / 2 + i * w / 4, floor, post);
            using var shade = Fill(Hex("#000000").WithAlpha(60));
            c.DrawRect(x - w / 2, floor, w, lift * 0.15f, shade);
        }
        using (var body = Fill(wall)) c.DrawRect(x - w / 2, floor - bodyH, w, bodyH, body);
        using (var planks = Stroke(Mix(wall, Hex("#000000"), 0.25f), size * 0.006f, SKStrokeCap.Butt))
            for (int i = 1; i < 12; i++)
                c.DrawLine(x - w / 2 + i * w / 12, floor - bodyH, x - w / 2 + i * w / 12, floor, planks);
        using (var window = Fill(Hex("#2A1A10")))
        {
            c.DrawRect(x - w * 0.3f, floor - bodyH * 0.75f, w * 0.12f, bodyH * 0.45f, window);
            c.DrawRect(x + w * 0.18f, floor - bodyH * 0.75f, w * 0.12f, bodyH * 0.45f, window);
            // The door's height equals its offset above the floor, so it reaches the floor, while
            // the windows stop at 0.3 of the wall's height.
            c.DrawRect(x - w * 0.06f, floor - bodyH * 0.85f, w * 0.12f, bodyH * 0.85f, window);
        }
        // A steep gable, its eaves swept up at the ends.
        using var roofPath = new SKPath();
        // The curves' control points lie just above the eaves, so the roof is shallow at its outer
        // ends and turns steep towards the peak.
        float eave = floor - bodyH, peak = eave - size * 0.55f;
        roofPath.MoveTo(x - w * 0.68f, eave + size * 0.02f);
        roofPath.QuadTo(x - w * 0.3f, eave - size * 0.05f, x, peak);
        roofPath.QuadTo(x + w * 0.3f, eave - size * 0.05f, x + w * 0.68f, eave + size * 0.02f);
        roofPath.Close();
        using (var r = Fill(roof)) c.DrawPath(roofPath, r);
        using (var gable = Fill(Mix(roof, Hex("#000000"), 0.3f)))
        using (var tri = new SKPath())
        {
            tri.MoveTo(x - w * 0.22f, eave);
            tri.LineTo(x, peak + size * 0.1f);
            tri.LineTo(x + w * 0.22f, eave);
            tri.Close();
            c.DrawPath(tri, gable);
        }
        using var finial = Stroke(roof, size * 0.02f);
        c.DrawLine(x, peak, x + size * 0.02f, peak - size * 0.08f, finial);
    }

    /// <summary>
    /// Works upwards with y as the top of what is built so far, so each part must lower y by its
    /// own height before the next is drawn. With size 100 the tiers end at 24, the bell at 74, the
    /// box at 80 and the spire at 135, or 105 when ruined. Only a ruin takes values from rng, 36 of
    /// them.
    /// </summary>
    public static void Chedi(SKCanvas c, float x, float ground, float size, SKColor color, bool ruined, Rng rng)
    {
        var shade = Mix(color, Hex("#000000"), 0.35f);
        var light = Mix(color, Hex("#FFFFFF"), 0.2f);
        float y = ground;
        float[] tiers = [0.9f, 0.75f, 0.6f];
        foreach (float t in tiers)
        {
            // The gradient is fitted to each tier's own width, so every tier runs from light on
            // the left to shade on the right.
            using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(x - size * t / 2, 0), new SKPoint(x + size * t / 2, 0), [light, color, shade], SKShaderTileMode.Clamp) };
            c.DrawRect(x - size * t / 2, y - size * 0.08f, size * t, size * 0.08f, p);
            y -= size * 0.08f;
        }
        using var bell = new SKPath();
        float bw = size * 0.45f, bh = size * 0.5f;
        bell.MoveTo(x - bw / 2, y);
        bell.CubicTo(x - bw / 2, y - bh * 0.6f, x - bw * 0.2f, y - bh, x, y - bh);
        bell.CubicTo(x + bw * 0.2f, y - bh, x + bw / 2, y - bh * 0.6f, x + bw / 2, y);
        bell.Close();
        using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(x - bw / 2, 0), new SKPoint(x + bw / 2, 0), [light, color, shade], SKShaderTileMode.Clamp) })
            c.DrawPath(bell, p);
        y -= bh;
        using (var box = Fill(color)) c.DrawRect(x - size * 0.06f, y - size * 0.06f, size * 0.12f, size * 0.06f, box);
        y -= size * 0.06f;
        float spireH = ruined ? size * 0.25f : size * 0.55f;
        using var spire = new SKPath();
        spire.MoveTo(x - size * 0.04f, y);
        // Intact, both upper points fall on the same spot and the spire is a sharp triangle.
        // Ruined, they stay apart and the right one is a fifth lower, which gives a slanting
        // broken top: with size 100, 25 on the left and 20 on the right.
        spire.LineTo(x - (ruined ? size * 0.025f : 0), y - spireH);
        spire.LineTo(x + (ruined ? size * 0.02f : 0), y - spireH * (ruined ? 0.8f : 1));
        spire.LineTo(x + size * 0.04f, y);
        spire.Close();
        using (var p = Fill(ruined ? shade : Hex("#D8A840"))) c.DrawPath(spire, p);
        if (ruined)
        {
            using var brick = Fill(Hex("#8A4A30").WithAlpha(170));
            for (int i = 0; i < 12; i++)
                c.DrawRect(x + rng.Range(-bw / 2, bw / 2) * 0.8f, ground - rng.Range(size * 0.1f, size * 0.7f), size * 0.05f, size * 0.025f, brick);
            using var grass = Fill(Hex("#5A7A3A"));
            // The tufts lie 0.24 to 0.3 sizes above the ground, which is the ledge where the bell
            // meets the top tier.
            for (int i = 0; i < 6; i++)
                c.DrawOval(x + rng.Range(-bw / 2, bw / 2), ground - size * rng.Range(0.24f, 0.3f), size * 0.03f, size * 0.015f, grass);
        }
    }

    public static void Prang(SKCanvas c, float x, float ground, float size, SKColor color, Rng rng)
    {
        var shade = Mix(color, Hex("#000000"), 0.4f);
        var light = Mix(color, Hex("#FFFFFF"), 0.15f);
        using (var baseP = Fill(shade)) c.DrawRect(x - size * 0.5f, ground - size * 0.15f, size, size * 0.15f, baseP);
        using (var stairs = Fill(color))
            for (int i = 0; i < 6; i++)
                c.DrawRect(x - size * 0.12f, ground - i * size * 0.025f - size * 0.025f, size * 0.24f, size * 0.025f, stairs);
        float y = ground - size * 0.15f;
        // One paint serves the body and the whole tower. Its gradient is fixed in canvas
        // coordinates, so the narrower upper tiers show just its middle part and the tower is lit
        // as one mass.
        using (var body = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(x - size * 0.3f, 0), new SKPoint(x + size * 0.3f, 0), [light, color, shade], SKShaderTileMode.Clamp) })
        {
            c.DrawRect(x - size * 0.28f, y - size * 0.45f, size * 0.56f, size * 0.45f, body);
            // Corncob tower: stacked, shrinking tiers with a rounded top.
            float ty = y - size * 0.45f;
            // Tiers narrow from 0.5 to 0.175 of the size, and each climbs only 0.85 of its height
            // so that it overlaps the one below and hides the gap at the rounded corners. The cap
            // ends about 1.17 sizes above the ground.
            for (int i = 0; i < 6; i++)
            {
                float tw = size * (0.5f - i * 0.065f), th = size * 0.1f;
                using var tier = new SKPath();
                tier.AddRoundRect(new SKRect(x - tw / 2, ty - th, x + tw / 2, ty), tw * 0.2f, th * 0.5f);
                c.DrawPath(tier, body);
                ty -= th * 0.85f;
            }
            c.DrawOval(x, ty, size * 0.06f, size * 0.06f, body);
        }
        using (var door = Fill(Hex("#1A1410"))) c.DrawRect(x - size * 0.07f, y - size * 0.32f, size * 0.14f, size * 0.32f, door);
        using (var lintel = Fill(light)) c.DrawRect(x - size * 0.12f, y - size * 0.36f, size * 0.24f, size * 0.05f, lintel);
    }

    /// <summary>
    /// Here w and h measure the walls alone; the roof adds another 0.3 h above and reaches 0.04 w
    /// past each side. Later parts cover earlier ones, so walls, shade, bands, windows, roof and
    /// pediment must keep this order.
    /// </summary>
    public static void Colonial(SKCanvas c, float x, float ground, float w, float h, SKColor wall, SKColor trim, SKColor roof, Rng rng)
    {
        using (var body = Fill(wall)) c.DrawRect(x - w / 2, ground - h, w, h, body);
        using (var shade = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, ground - h), new SKPoint(0, ground), [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(50)], SKShaderTileMode.Clamp) })
            c.DrawRect(x - w / 2, ground - h, w, h, shade);
        using (var band = Fill(trim))
        {
            c.DrawRect(x - w / 2 - w * 0.02f, ground - h * 0.52f, w * 1.04f, h * 0.04f, band);
            c.DrawRect(x - w / 2 - w * 0.03f, ground - h - h * 0.05f, w * 1.06f, h * 0.06f, band);
        }
        // Bays follow the proportions of the front, with at least three: w = 400 and h = 200 give
        // 400 / 56, cut to 7. The width is then shared evenly, so the windows fill the front
        // whatever was cut off.
        int bays = Math.Max(3, (int)(w / (h * 0.28f)));
        using var window = Fill(Hex("#2A3438"));
        using var shutter = Fill(Mix(trim, Hex("#2A5A4A"), 0.7f));
        for (int i = 0; i < bays; i++)
        {
            float bx = x - w / 2 + (i + 0.5f) * w / bays;
            // The window tops of the two floors. Each window is 0.3 h tall, so the upper row ends
            // at 0.65 h and the lower begins at 0.45 h, leaving room for the band between 0.52 h
            // and 0.48 h.
            foreach (float fy in new[] { ground - h * 0.95f, ground - h * 0.45f })
            {
                float ww = w / bays * 0.42f, wh = h * 0.3f;
                using var arch = new SKPath();
                arch.AddRoundRect(new SKRect(bx - ww / 2, fy, bx + ww / 2, fy + wh), ww / 2, ww / 2);
                c.DrawPath(arch, window);
                c.DrawRect(bx - ww / 2 - ww * 0.35f, fy + ww * 0.3f, ww * 0.3f, wh - ww * 0.3f, shutter);
                c.DrawRect(bx + ww / 2 + ww * 0.05f, fy + ww * 0.3f, ww * 0.3f, wh - ww * 0.3f, shutter);
            }
        }
        using var roofPath = new SKPath();
        roofPath.MoveTo(x - w * 0.54f, ground - h - h * 0.04f);
        roofPath.LineTo(x - w * 0.4f, ground - h - h * 0.3f);
        roofPath.LineTo(x + w * 0.4f, ground - h - h * 0.3f);
        roofPath.LineTo(x + w * 0.54f, ground - h - h * 0.04f);
        roofPath.Close();
        using (var r = Fill(roof)) c.DrawPath(roofPath, r);
        using var pediment = new SKPath();
        pediment.MoveTo(x - w * 0.18f, ground - h - h * 0.04f);
        pediment.LineTo(x, ground - h - h * 0.3f);
        pediment.LineTo(x + w * 0.18f, ground - h - h * 0.04f);
        pediment.Close();
        using (var p = Fill(trim)) c.DrawPath(pediment, p);
    }

    /// <summary>
    /// Fits whole houses exactly between left and right: a width of 1000 with h = 300 suggests 6.67
    /// houses, so six are drawn, each about 167 wide. Each takes two values from rng whether wood
    /// is set or not, so the switch changes the wall colours but not the awnings.
    /// </summary>
    public static void ShophouseRow(SKCanvas c, float left, float right, float ground, float h, Rng rng, bool wood = true)
    {
        int count = Math.Max(3, (int)((right - left) / (h * 0.5f)));
        float uw = (right - left) / count;
        for (int i = 0; i < count; i++)
        {
            float x0 = left + i * uw;
            var wall = wood ? Mix(Hex("#7A5034"), Hex("#A87A50"), rng.Float()) : Mix(Hex("#D8C8A0"), Hex("#E8B890"), rng.Float());
            using (var p = Fill(wall)) c.DrawRect(x0, ground - h, uw, h, p);
            using (var shutters = Fill(Mix(wall, Hex("#000000"), 0.4f)))
                for (int k = 0; k < 4; k++)
                    c.DrawRect(x0 + uw * (0.08f + k * 0.22f), ground - h * 0.45f, uw * 0.18f, h * 0.45f, shutters);
            using (var window = Fill(Hex("#2A2018")))
            {
                c.DrawRect(x0 + uw * 0.15f, ground - h * 0.9f, uw * 0.25f, h * 0.25f, window);
                c.DrawRect(x0 + uw * 0.6f, ground - h * 0.9f, uw * 0.25f, h * 0.25f, window);
            }
            using (var awning = Fill(Mix(Hex("#A83A2A"), Hex("#3A6A8A"), rng.Float())))
            using (var path = new SKPath())
            {
                // The awning widens by 0.05 uw on each side at its lower edge. Houses go from left
                // to right, so its left overhang lies over the neighbour, while the next wall
                // covers the right one.
                path.MoveTo(x0, ground - h * 0.5f);
                path.LineTo(x0 + uw, ground - h * 0.5f);
                path.LineTo(x0 + uw + uw * 0.05f, ground - h * 0.42f);
                path.LineTo(x0 - uw * 0.05f, ground - h * 0.42f);
                path.Close();
                c.DrawPath(path, awning);
            }
            using (var roof = Fill(Hex("#5A3A2A"))) c.DrawRect(x0 - uw * 0.03f, ground - h - h * 0.06f, uw * 1.06f, h * 0.07f, roof);
        }
    }

    public static void Ground(SKCanvas c, int w, int h, float top, SKColor a, SKColor b, Rng rng, int tufts = 200)
    {
        VerticalGradient(c, new SKRect(0, top, w, h), [a, b]);
        for (int i = 0; i < tufts; i++)
        {
            // An exponent below 1 pushes tufts towards the near edge: 0.5 becomes about 0.57.
            // Nearness also makes blades thicker and longer, from 4 up to 22 pixels, again
            // unscaled by the picture's size.
            float y = top + MathF.Pow(rng.Float(), 0.8f) * (h - top);
            float depth = (y - top) / Math.Max(1, h - top);
            using var grass = Stroke(Mix(a, b, rng.Float()).WithAlpha(200), 1 + depth * 3);
            float x = rng.Range(0, w);
            c.DrawLine(x, y, x + rng.Range(-4, 4), y - (4 + depth * 18), grass);
        }
    }

    public static void ClothLine(SKCanvas c, float x0, float x1, float y, float size, SKColor[] colors, Rng rng, float t = 0)
    {
        using var rope = Stroke(Hex("#3A2A1A"), size * 0.02f);
        c.DrawLine(x0, y, x1, y, rope);
        // At least two cloths, otherwise one for each half size of rope. A rope of 400 with size
        // 100 holds eight: each slot is 50 wide, its cloth starts 10 in and is 37.5 wide, which
        // leaves gaps between neighbours.
        int count = Math.Max(2, (int)((x1 - x0) / (size * 0.5f)));
        for (int i = 0; i < count; i++)
        {
            float cx = x0 + (i + 0.2f) * (x1 - x0) / count;
            float cw = (x1 - x0) / count * 0.75f;
            // Only the lower corners move, so the cloth stays pinned to the rope. Adding i shifts
            // the phase, so neighbours do not swing together.
            float sway = MathF.Sin(t * 2 + i) * size * 0.03f;
            using var cloth = new SKPath();
            cloth.MoveTo(cx, y);
            cloth.LineTo(cx + cw, y);
            cloth.LineTo(cx + cw + sway, y + size);
            cloth.LineTo(cx + sway, y + size);
            cloth.Close();
            // The colours repeat in order along the rope. The array needs at least one entry, as a
            // remainder by a length of zero throws.
            using var p = Fill(colors[i % colors.Length]);
            c.DrawPath(cloth, p);
            using var fold = Fill(SKColors.Black.WithAlpha(40));
            c.DrawRect(cx + cw * 0.6f, y, cw * 0.15f, size, fold);
        }
    }

    public static void Pot(SKCanvas c, float x, float ground, float size, SKColor color)
    {
        using var path = new SKPath();
        path.MoveTo(x - size * 0.2f, ground);
        // The control points lie outside the outline: the belly itself reaches about 0.49 sizes
        // from the centre, which the gradient's half width of 0.5 just covers.
        path.CubicTo(x - size * 0.62f, ground - size * 0.2f, x - size * 0.55f, ground - size * 0.8f, x - size * 0.18f, ground - size * 0.9f);
        path.LineTo(x - size * 0.22f, ground - size);
        path.LineTo(x + size * 0.22f, ground - size);
        path.LineTo(x + size * 0.18f, ground - size * 0.9f);
        path.CubicTo(x + size * 0.55f, ground - size * 0.8f, x + size * 0.62f, ground - size * 0.2f, x + size * 0.2f, ground);
        path.Close();
        using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(x - size * 0.5f, 0), new SKPoint(x + size * 0.5f, 0),
            [Mix(color, Hex("#FFFFFF"), 0.2f), color, Mix(color, Hex("#000000"), 0.45f)], [0, 0.4f, 1], SKShaderTileMode.Clamp) };
        c.DrawPath(path, p);
        using var mouth = Fill(Mix(color, Hex("#000000"), 0.6f));
        c.DrawOval(x, ground - size, size * 0.22f, size * 0.04f, mouth);
    }

    /// <summary>
    /// Unlike the pieces that stand on the ground, (x, y) is a point inside the lantern: the paper
    /// reaches one size above it and 0.7 below. The glow scales the halo only; 1 gives an alpha of
    /// 120, and values from about 2.13 no longer fit the byte.
    /// </summary>
    public static void Lantern(SKCanvas c, float x, float y, float size, float glow)
    {
        using (var halo = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), size * 2.5f, [Hex("#FFC060").WithAlpha((byte)(120 * glow)), SKColors.Transparent], SKShaderTileMode.Clamp) })
            c.DrawCircle(x, y, size * 2.5f, halo);
        using var body = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(x, y - size), new SKPoint(x, y + size),
            [Hex("#FFE8A0"), Hex("#F08A30")], SKShaderTileMode.Clamp) };
        using var path = new SKPath();
        path.MoveTo(x - size * 0.5f, y + size * 0.7f);
        path.CubicTo(x - size * 0.8f, y, x - size * 0.5f, y - size, x, y - size);
        path.CubicTo(x + size * 0.5f, y - size, x + size * 0.8f, y, x + size * 0.5f, y + size * 0.7f);
        path.Close();
        c.DrawPath(path, body);
        using var flame = Fill(Hex("#FFF8E0"));
        c.DrawCircle(x, y + size * 0.6f, size * 0.15f, flame);
    }

    /// <summary>A person, feet at (x, y), size tall. t moves the arms for animation.</summary>
    public static void Figure(SKCanvas c, float x, float y, float size, Pose pose, SKColor top, SKColor bottom, Hat hat, Rng rng, float t = 0, bool skirt = false, SKColor? skin = null)
    {
        var skinColor = skin ?? Hex("#B07A52");
        float s = size;
        // Runs between -1 and 1 and repeats about every 1.96 units of t. The share from x puts
        // figures out of step: 100 pixels apart means one radian.
        float swing = MathF.Sin(t * 3.2f + x * 0.01f);
        float lean = pose switch { Pose.Bend => 55, Pose.Row => 20 + swing * 12, Pose.Work => 18, Pose.Play => 8, _ => 0 };
        // The rest is stacked on the hips: 0.48 for the legs, 0.36 for the torso and about 0.16
        // for neck and head make one size. Sitting lowers the hips and everything above them with
        // it, to about 0.74.
        float hipY = pose == Pose.Sit ? y - s * 0.22f : y - s * 0.48f;
        // Pairs with the Restore at the end. Legs are drawn before the rotation and stay planted;
        // torso, arms, head and hat come after it and tilt together about the hips, to the right
        // for a positive lean.
        c.Save();
        using var limb = Stroke(skinColor, s * 0.055f);
        using var legs = Stroke(bottom, s * 0.075f);
        // Legs.
        if (pose == Pose.Sit)
        {
            c.DrawLine(x, hipY, x + s * 0.22f, hipY + s * 0.02f, legs);
            c.DrawLine(x + s * 0.22f, hipY + s * 0.02f, x + s * 0.2f, y, legs);
        }
        else if (skirt)
        {
            // A skirt replaces the striding legs, so Walk and Carry show no step here; only the
            // lowest 0.04 of the body shows as ankles. Sitting is tested first and ignores the
            // skirt.
            using var sk = new SKPath();
            sk.MoveTo(x - s * 0.1f, hipY);
            sk.LineTo(x + s * 0.1f, hipY);
            sk.LineTo(x + s * 0.13f, y - s * 0.04f);
            sk.LineTo(x - s * 0.13f, y - s * 0.04f);
            sk.Close();
            using var p = Fill(bottom);
            c.DrawPath(sk, p);
            c.DrawLine(x - s * 0.06f, y - s * 0.04f, x - s * 0.07f, y, limb);
            c.DrawLine(x + s * 0.06f, y - s * 0.04f, x + s * 0.07f, y, limb);
        }
        else
        {
            // For Walk and Carry the stride swings between 0.024 and 0.12 of the size. It stays
            // above zero, so the feet open and close without crossing.
            float stride = pose is Pose.Walk or Pose.Carry ? s * 0.12f * (0.6f + 0.4f * swing) : pose == Pose.Dance ? s * 0.1f : s * 0.04f;
            c.DrawLine(x, hipY, x - stride, y, legs);
            c.DrawLine(x, hipY, x + stride, y, legs);
        }
        // Torso, leaning forward about the hips.
        c.RotateDegrees(lean, x, hipY);
        float shoulderY = hipY - s * 0.36f;
        using (var torso = new SKPath())
        {
            torso.MoveTo(x - s * 0.09f, hipY);
            torso.LineTo(x - s * 0.12f, shoulderY);
            torso.LineTo(x + s * 0.12f, shoulderY);
            torso.LineTo(x + s * 0.09f, hipY);
            torso.Close();
            using var p = Fill(top);
            c.DrawPath(torso, p);
        }
        // Arms: (shoulder angle, elbow angle) in degrees from hanging straight down.
        (float, float)[] arms = pose switch
        {
            Pose.Dance => [(150 + swing * 20, 60 + swing * 30), (-110 - swing * 15, -70)],
            Pose.ArmsUp => [(165 + swing * 5, 10), (-165 - swing * 5, -10)],
            Pose.Carry => [(160, 30), (-20, 0)],
            Pose.Bend => [(10 + swing * 15, 0), (-10 - swing * 10, 0)],
            Pose.Row => [(70 + swing * 25, 30), (50 + swing * 25, 40)],
            Pose.Work => [(70 + swing * 15, 15 + swing * 10), (55 + swing * 10, 25)],
            Pose.Play => [(70, 70), (-70 + swing * 10, -70)],
            Pose.Sit => [(55 + swing * 10, 40), (-45, -50)],
            _ => [(15 + swing * 8, 10), (-15 - swing * 8, -10)],
        };
        // Side 0 is the arm at the right of the picture and takes the first pair of angles.
        // Positive angles swing to the right: 90 points right and 180 straight up.
        for (int side = 0; side < 2; side++)
        {
            float sx = x + (side == 0 ? s * 0.11f : -s * 0.11f);
            var (a1, a2) = arms[side];
            // The elbow angle is relative to the upper arm, so the two are added. ArmsUp with no
            // swing gives 165 and 175 degrees on side 0: the elbow lands about 0.164 sizes above
            // the shoulder point, the hand another 0.16 above that.
            float r1 = a1 * MathF.PI / 180, r2 = (a1 + a2) * MathF.PI / 180;
            float ex = sx + MathF.Sin(r1) * s * 0.17f, ey = shoulderY + s * 0.02f + MathF.Cos(r1) * s * 0.17f;
            float hx = ex + MathF.Sin(r2) * s * 0.16f, hy = ey + MathF.Cos(r2) * s * 0.16f;
            using var sleeve = Stroke(top, s * 0.065f);
            c.DrawLine(sx, shoulderY + s * 0.02f, ex, ey, sleeve);
            c.DrawLine(ex, ey, hx, hy, limb);
            if (pose == Pose.Dance)
            {
                // Long golden fingernails of the northern dances.
                using var nail = Stroke(Hex("#E0B040"), s * 0.015f);
                c.DrawLine(hx, hy, hx + MathF.Sin(r2) * s * 0.08f, hy + MathF.Cos(r2) * s * 0.08f, nail);
            }
        }
        float headR = s * 0.075f;
        float headY = shoulderY - headR * 1.15f;
        using (var neck = Stroke(skinColor, s * 0.05f)) c.DrawLine(x, shoulderY, x, headY, neck);
        using (var head = Fill(skinColor)) c.DrawCircle(x, headY, headR, head);
        // The half turn starting at 180 degrees covers the upper half of the head. It comes before
        // the hat, which is drawn over it.
        using (var hair = Fill(Hex("#1A1410"))) c.DrawArc(new SKRect(x - headR, headY - headR, x + headR, headY + headR), 180, 180, true, hair);
        // Hats are measured in head radii from the head's centre, so they follow the figure's size
        // and lean. They rise above the stated size: the crown's tip reaches about 1.18 sizes
        // above the feet of a standing figure.
        switch (hat)
        {
            case Hat.Cone:
            {
                using var p = Fill(Hex("#D8B878"));
                using var cone = new SKPath();
                cone.MoveTo(x - headR * 2.4f, headY - headR * 0.1f);
                cone.LineTo(x, headY - headR * 1.9f);
                cone.LineTo(x + headR * 2.4f, headY - headR * 0.1f);
                cone.Close();
                c.DrawPath(cone, p);
                using var rim = Stroke(Hex("#8A6A3A"), s * 0.008f);
                c.DrawLine(x - headR * 2.4f, headY - headR * 0.1f, x + headR * 2.4f, headY - headR * 0.1f, rim);
                break;
            }
            case Hat.Crown:
            {
                using var gold = Fill(Hex("#E0B040"));
                using var crown = new SKPath();
                crown.MoveTo(x - headR, headY - headR * 0.4f);
                crown.LineTo(x - headR * 0.4f, headY - headR * 1.6f);
                crown.LineTo(x, headY - headR * 3.4f);
                crown.LineTo(x + headR * 0.4f, headY - headR * 1.6f);
                crown.LineTo(x + headR, headY - headR * 0.4f);
                crown.Close();
                c.DrawPath(crown, gold);
                break;
            }
            case Hat.Scarf:
            {
                using var scarf = Fill(Mix(top, Hex("#FFFFFF"), 0.3f));
                c.DrawArc(new SKRect(x - headR * 1.15f, headY - headR * 1.2f, x + headR * 1.15f, headY + headR * 0.6f), 180, 180, true, scarf);
                break;
            }
            case Hat.Headdress:
            {
                using var cloth = Fill(Hex("#1A1A2A"));
                c.DrawRect(x - headR * 1.1f, headY - headR * 1.6f, headR * 2.2f, headR * 1.0f, cloth);
                using var coins = Fill(Hex("#E8E8E0"));
                for (int i = 0; i < 5; i++)
                    c.DrawCircle(x - headR * 0.9f + i * headR * 0.45f, headY - headR * 0.55f, headR * 0.16f, coins);
                break;
            }
        }
        // Drops the lean; without it, whatever is drawn next on this canvas would be tilted as
        // well.
        c.Restore();
    }

    /// <summary>
    /// The floor begins at 0.62 of the height, a little above GroundLine, so figures placed on that
    /// line stand on the floor. Only a room with a window takes values from rng, through its tree.
    /// </summary>
    public static void Indoor(SKCanvas c, int w, int h, SKColor wall, SKColor floor, Rng rng, bool window = true)
    {
        float horizon = h * 0.62f;
        VerticalGradient(c, new SKRect(0, 0, w, horizon), [Mix(wall, Hex("#000000"), 0.25f), wall]);
        using (var planks = Stroke(Mix(wall, Hex("#000000"), 0.15f), w * 0.002f, SKStrokeCap.Butt))
            for (int i = 0; i < 18; i++)
                c.DrawLine(i * w / 18f, 0, i * w / 18f, horizon, planks);
        if (window)
        {
            var frame = new SKRect(w * 0.62f, h * 0.12f, w * 0.86f, h * 0.44f);
            using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, frame.Top), new SKPoint(0, frame.Bottom), [Hex("#CFE8F0"), Hex("#F8F4E0")], SKShaderTileMode.Clamp) })
                c.DrawRect(frame, sky);
            // The tree goes in after the sky and before the bars, so it appears behind them. With
            // h = 1000 the window spans 120 to 440; the foot is at 460 and the crown reaches at
            // most about 138, below the window's upper edge.
            RoundTree(c, frame.Left + frame.Width * 0.3f, frame.Bottom + h * 0.02f, frame.Height * 0.9f, Hex("#6A9A4A"), rng);
            using var bars = Stroke(Mix(wall, Hex("#000000"), 0.5f), w * 0.008f, SKStrokeCap.Butt);
            c.DrawRect(frame, bars);
            c.DrawLine(frame.MidX, frame.Top, frame.MidX, frame.Bottom, bars);
            using var beam = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(frame.Left, frame.Top), new SKPoint(frame.Left - w * 0.3f, h),
                [Hex("#FFF4D0").WithAlpha(70), Hex("#FFF4D0").WithAlpha(0)], SKShaderTileMode.Clamp) };
            using var shaft = new SKPath();
            shaft.MoveTo(frame.Left, frame.Top);
            shaft.LineTo(frame.Right, frame.Bottom);
            shaft.LineTo(frame.Right - w * 0.25f, h);
            shaft.LineTo(frame.Left - w * 0.35f, h);
            shaft.Close();
            c.DrawPath(shaft, beam);
        }
        VerticalGradient(c, new SKRect(0, horizon, w, h), [Mix(floor, Hex("#000000"), 0.2f), floor]);
        using var seams = Stroke(Mix(floor, Hex("#000000"), 0.3f), w * 0.002f, SKStrokeCap.Butt);
        // The seams are 0.04 w apart at the wall and 0.25 w at the bottom edge, so they all point
        // to one vanishing point in the middle, at about 0.55 of the height. The outer ones run
        // off the picture, which fills the near corners.
        for (int i = -10; i <= 10; i++)
            c.DrawLine(w / 2 + i * w * 0.04f, horizon, w / 2 + i * w * 0.25f, h, seams);
    }
}
