// Paths are built in place with SKPath, which SkiaSharp now marks obsolete in favour of SKPathBuilder;
// the drawings are the same either way.
#pragma warning disable CS0618
using System.Numerics;
using SkiaSharp;

namespace Quillon.DevServer.Generator;

/// <summary>
/// The museum objects as models, in metres with +y up and the front towards +z. Each root node is
/// named after the object; parts that matter have nodes of their own.
/// </summary>
internal static class ObjectModels
{
    /// <summary>
    /// Profile point for Revolve: distance from the vertical axis first, height second. A radius of
    /// 0 puts the point on the axis, which is how the profiles below close their ends.
    /// </summary>
    static Vector2 P(float r, float y) => new(r, y);
    /// <summary>
    /// In matrix products below the left factor acts first. R * T turns a part about its own origin
    /// and then moves it, while T * R moves it out first and then swings it round the parent's
    /// axis.
    /// </summary>
    static Matrix4x4 T(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    /// <summary>
    /// Takes degrees. A positive angle turns +z towards +x, so RY(a) points a part's front along
    /// (sin a, cos a) in x and z, the same direction the ring placements below compute.
    /// </summary>
    static Matrix4x4 RY(float degrees) => Matrix4x4.CreateRotationY(degrees * MathF.PI / 180);
    /// <summary>
    /// Takes degrees. A positive angle turns +y towards +z, so RX(90) lays an upright part along
    /// +z.
    /// </summary>
    static Matrix4x4 RX(float degrees) => Matrix4x4.CreateRotationX(degrees * MathF.PI / 180);
    /// <summary>
    /// Takes degrees. A positive angle turns +x towards +y, so RZ(90) lays an upright part along
    /// -x.
    /// </summary>
    static Matrix4x4 RZ(float degrees) => Matrix4x4.CreateRotationZ(degrees * MathF.PI / 180);
    static Matrix4x4 S(float x, float y, float z) => Matrix4x4.CreateScale(x, y, z);

    /// <summary>A flat disc facing +y, texture mapped straight down.</summary>
    static MeshData Disc(float radius, int segments = 64, bool flipU = false, bool flipV = false)
    {
        // Signed half-widths of the texture mapping. By default the rim point at z = +radius gets
        // v = 0.5 - 0.5 = 0 and the one at x = +radius gets u = 1; flipU and flipV reverse these.
        float su = flipU ? -0.5f : 0.5f, sv = flipV ? 0.5f : -0.5f;
        var mesh = new MeshData();
        // The triangles below address the rim as centre + 1 onwards, so the centre has to be added
        // first and nothing else may be added between it and the rim.
        int centre = mesh.Add(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        // Runs to segments inclusive, so the last rim vertex repeats the first at a full turn.
        // With 64 segments the rim has 65 vertices, and the last triangle uses centre + 64 and
        // centre + 65 without wrapping the index.
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float x = MathF.Sin(a), z = MathF.Cos(a);
            mesh.Add(new Vector3(x * radius, 0, z * radius), Vector3.UnitY, new Vector2(0.5f + x * su, 0.5f + z * sv));
        }
        for (int i = 0; i < segments; i++)
            mesh.Triangle(centre, centre + 1 + i, centre + 2 + i);
        return mesh;
    }

    /// <summary>
    /// Picks the builder for a motif and hands it the root name and the random source. The variant
    /// goes on only to Vase, Jar and Basket. A motif without an arm throws, so IsModelled is the
    /// test to make first.
    /// </summary>
    public static ModelNode Build(Motif motif, string variant, string name, Rng rng) => motif switch
    {
        Motif.BronzeDrum => BronzeDrum(name, rng),
        Motif.Bell => Bell(name, rng),
        Motif.Elephant => Elephant(name, rng),
        Motif.Vase => Vase(name, variant, rng),
        Motif.Jar => Jar(name, variant, rng),
        Motif.Bowl => LotusLamp(name, rng),
        Motif.Flask => Flask(name, rng),
        Motif.DragonJar => DragonJar(name, rng),
        Motif.Mailbox => Mailbox(name, rng),
        Motif.Lantern => Lantern(name, rng),
        Motif.Chedi => Chedi(name, rng),
        Motif.Loom => Loom(name, rng),
        Motif.Shuttle => Shuttle(name, rng),
        Motif.Dugout => Dugout(name, rng),
        Motif.Junk => Junk(name, rng),
        Motif.Anchor => Anchor(name, rng),
        Motif.Basket => Basket(name, variant, rng),
        Motif.Pillow => Pillow(name, rng),
        Motif.Khaen => Khaen(name, rng),
        Motif.WaveSculpture => WaveSculpture(name, rng),
        Motif.StickMan => StickMan(name, rng),
        Motif.PodDuang => PodDuang(name, rng),
        Motif.Coin => Coin(name, rng),
        Motif.Ranat => Ranat(name, rng),
        Motif.GongCircle => GongCircle(name, rng),
        Motif.Fiddle => Fiddle(name, rng),
        Motif.ThaiDrum => ThaiDrum(name, rng),
        Motif.Plough => Plough(name, rng),
        Motif.Granary => Granary(name, rng),
        Motif.Sauropod => Sauropod(name, rng),
        Motif.Tooth => Tooth(name, rng),
        Motif.Eggs => Eggs(name, rng),
        Motif.Cocoons => Cocoons(name, rng),
        Motif.Spools => Spools(name, rng),
        Motif.SilverBowl => SilverBowl(name, rng),
        Motif.Container => Container(name, rng),
        Motif.Bracelet => Bracelet(name, rng),
        Motif.Sema => Sema(name, rng),
        Motif.Beads => Beads(name, rng),
        _ => throw new ArgumentOutOfRangeException(nameof(motif), motif, "not a modelled object"),
    };

    /// <summary>
    /// Rests on the order of the Motif enum: values up to and including Beads count as modelled. A
    /// new value placed before Beads also needs an arm in Build, or Build throws for a motif this
    /// method accepts.
    /// </summary>
    public static bool IsModelled(Motif motif) => motif <= Motif.Beads;

    /// <summary>
    /// Makes a 32-bit seed from one 64-bit draw by keeping its low half. Each call advances the
    /// caller's rng, so adding, removing or reordering calls in a builder changes the seeds and
    /// random placements that come after it.
    /// </summary>
    static uint Seed(Rng rng) => (uint)rng.NextULong();

    /// <summary>
    /// Builds a hollow revolved body, a separately textured top disc, four frogs on the rim and
    /// four side handles. The patina texture takes the first seed and the face drawing the second.
    /// </summary>
    static ModelNode BronzeDrum(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var patina = new ModelMaterial("Bronze", Vector3.One, 0.75f, 0.5f, Tex.Patina("bronze_patina", Seed(rng)));
        var body = Shapes.Revolve([P(0.34f, 0), P(0.36f, 0.015f), P(0.33f, 0.05f), P(0.30f, 0.16f), P(0.31f, 0.26f),
            P(0.36f, 0.34f), P(0.41f, 0.42f), P(0.43f, 0.47f), P(0.44f, 0.5f), P(0.43f, 0.5f)], 64);
        root.Child("Body", Vector3.Zero).Add(body, patina);
        uint s = Seed(rng);
        var face = Tex.Draw("drum_face", 1024, 1024, c => DrumFace(c, 1024, s));
        var faceMaterial = new ModelMaterial("DrumFace", Vector3.One, 0.7f, 0.45f, face);
        // The body profile stops at radius 0.43 instead of running to the axis, which leaves the
        // top open. This disc, at the same 0.5 height and slightly wider at 0.435, is what closes
        // it.
        root.Child("Tympanum", new Vector3(0, 0.5f, 0)).Add(Disc(0.435f, 96), faceMaterial);
        for (int i = 0; i < 4; i++)
        {
            // Gives 45, 135, 225 and 315 degrees. The frog is turned first and then moved to
            // radius 0.37 along the same direction, so it faces outwards; at 45 degrees it lands
            // at x = z = 0.26.
            float a = i * 90 + 45;
            var frog = root.Child($"Frog{i + 1}", RY(a) * T(MathF.Sin(a * MathF.PI / 180) * 0.37f, 0.5f, MathF.Cos(a * MathF.PI / 180) * 0.37f));
            frog.Add(Shapes.Ellipsoid(new Vector3(0.035f, 0.028f, 0.05f), 16, 10).Transformed(T(0, 0.024f, 0)), patina);
            frog.Add(Shapes.Sphere(0.022f, 12, 8).Transformed(T(0, 0.035f, 0.045f)), patina);
            for (int side = -1; side <= 1; side += 2)
                frog.Add(Shapes.Ellipsoid(new Vector3(0.012f, 0.018f, 0.025f), 10, 8).Transformed(T(side * 0.035f, 0.014f, -0.02f)), patina);
        }
        for (int i = 0; i < 4; i++)
        {
            // RZ(90) stands the ring on edge, the translation pushes it out to the +z side of the
            // body, and the last rotation swings it round the drum to 20, 110, 200 or 290 degrees.
            // Putting RY before the translation would leave the four handles at one place.
            var handle = Shapes.Torus(0.04f, 0.009f, 24, 8).Transformed(RZ(90) * T(0, 0.38f, 0.37f) * RY(i * 90 + 20));
            root.Child($"Handle{i + 1}", Vector3.Zero).Add(handle, patina);
        }
        return root;
    }

    /// <summary>
    /// Paints the top of the drum on a square canvas, with distances given as fractions of size.
    /// Angles start at the top and run clockwise, since canvas y grows downwards. Later strokes
    /// cover earlier ones, so the patina comes last.
    /// </summary>
    static void DrumFace(SKCanvas c, int size, uint seed)
    {
        float cx = size / 2f;
        c.Clear(new SKColor(0x9c, 0x74, 0x44));
        using var dark = new SKPaint { Color = new SKColor(0x5a, 0x3e, 0x22), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.006f };
        using var fill = new SKPaint { Color = new SKColor(0xc9, 0xa0, 0x60), IsAntialias = true };
        // The central star, twelve points.
        using (var star = new SKPath())
        {
            // The 24 corners are 15 degrees apart and alternate between a long and a short radius,
            // which gives twelve tips. At size 1024 the tips lie about 164 pixels from the centre
            // and the notches about 61.
            for (int i = 0; i < 24; i++)
            {
                float a = i * MathF.PI / 12;
                float r = i % 2 == 0 ? size * 0.16f : size * 0.06f;
                var p = new SKPoint(cx + MathF.Sin(a) * r, cx - MathF.Cos(a) * r);
                if (i == 0) star.MoveTo(p); else star.LineTo(p);
            }
            star.Close();
            c.DrawPath(star, fill);
            c.DrawPath(star, dark);
        }
        // Rings of geometric bands.
        float[] rings = [0.19f, 0.22f, 0.27f, 0.30f, 0.35f, 0.38f, 0.43f, 0.46f, 0.495f];
        foreach (float r in rings)
            c.DrawCircle(cx, cx, r * size, dark);
        // Seeded from the argument, so the same seed repeats the same spots.
        var rng = new Rng(seed);
        // Steps by two so that only the space between rings 0 and 1, 2 and 3, 4 and 5, and 6 and 7
        // is filled. The gaps between those pairs stay plain, and the ninth ring, at 0.495, stands
        // alone as the border.
        for (int band = 0; band < rings.Length - 1; band += 2)
        {
            float r0 = rings[band] * size, r1 = rings[band + 1] * size;
            // Outer bands are longer, so they get more figures: 24, 40, 56 and 72 for bands 0, 2,
            // 4 and 6.
            int count = 24 + band * 8;
            for (int i = 0; i < count; i++)
            {
                float a = i * MathF.Tau / count;
                float mid = (r0 + r1) / 2;
                // Bands 0 and 4 get small circles on their middle line. Bands 2 and 6 get strokes
                // from the inner to the outer ring, slanted because the outer end is 0.08 radians
                // further round.
                if (band % 4 == 0)
                    c.DrawCircle(cx + MathF.Sin(a) * mid, cx - MathF.Cos(a) * mid, (r1 - r0) * 0.28f, dark);
                else
                    c.DrawLine(cx + MathF.Sin(a) * r0, cx - MathF.Cos(a) * r0, cx + MathF.Sin(a + 0.08f) * r1, cx - MathF.Cos(a + 0.08f) * r1, dark);
            }
        }
        // Patina spots.
        using var green = new SKPaint { Color = new SKColor(0x5e, 0x9c, 0x84, 150), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.01f) };
        // The three draws per spot are taken in argument order: x, y, then radius. The paint is
        // translucent, so the pattern shows through.
        for (int i = 0; i < 40; i++)
            c.DrawCircle(rng.Range(0, size), rng.Range(0, size), rng.Range(size * 0.01f, size * 0.05f), green);
    }

    /// <summary>
    /// Builds a revolved body with a hanging loop on top. The profile starts inside at height 0.06,
    /// runs out and down to the rim at height 0, then climbs the outer wall to the axis at 0.76,
    /// where the crown node is placed.
    /// </summary>
    static ModelNode Bell(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var bronze = new ModelMaterial("Bronze", Vector3.One, 0.8f, 0.42f, Tex.Patina("bell_patina", Seed(rng), 0.35f));
        var body = Shapes.Revolve([P(0.02f, 0.06f), P(0.27f, 0.015f), P(0.31f, 0), P(0.315f, 0.03f), P(0.28f, 0.08f), P(0.275f, 0.1f),
            P(0.285f, 0.11f), P(0.25f, 0.16f), P(0.225f, 0.34f), P(0.235f, 0.35f), P(0.225f, 0.36f), P(0.205f, 0.56f),
            P(0.2f, 0.64f), P(0.17f, 0.71f), P(0.1f, 0.75f), P(0, 0.76f)], 64);
        root.Child("Body", Vector3.Zero).Add(body, bronze);
        var crown = root.Child("Crown", new Vector3(0, 0.76f, 0));
        for (int side = -1; side <= 1; side += 2)
        {
            // Two dragons back to back make the hanging loop.
            var path = new List<Vector3>();
            // The angle runs over half a turn, so each arch leaves the bell near the middle,
            // swings out to x = 0.11 and comes back. Multiplying both x and z by side makes the
            // second arch the first one turned 180 degrees about the vertical, not a mirror image.
            for (int i = 0; i <= 16; i++)
            {
                float t = i / 16f;
                float a = t * MathF.PI;
                path.Add(new Vector3(side * (0.02f + MathF.Sin(a) * 0.09f), 0.02f + MathF.Sin(a) * 0.1f + t * 0.01f, MathF.Cos(a) * 0.04f * side));
            }
            // Radius falls from 0.028 at the first point to 0.012 at the seventeenth. The sphere
            // added next sits at the thick end, where z is 0.04 * side.
            crown.Add(Shapes.Tube(path, i => 0.028f - i * 0.001f, 12), bronze);
            crown.Add(Shapes.Sphere(0.03f, 12, 8).Transformed(T(side * 0.02f, 0.035f, 0.04f * side)), bronze);
        }
        return root;
    }

    /// <summary>
    /// Assembles the animal from overlapping closed shapes. Trunk, ears and tusks are children of
    /// the head, so moving the head node carries them along; legs, tail, cloth and bell hang on the
    /// root. Parts named Left lie at negative x, which is the viewer's left when looking at the
    /// front.
    /// </summary>
    static ModelNode Elephant(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var skin = new ModelMaterial("Skin", Vector3.One, 0, 0.85f, Tex.Make("elephant_skin", 512, 512, (u, v) =>
        {
            float n = Noise.Fbm2(u * 12, v * 12, s, 5);
            // The absolute sine gives 45 folds over the height of the texture, and the noise in
            // its argument bends them. The fold changes brightness by at most 8 percent, since it
            // is scaled into 0.92 to 1.
            float wrinkle = MathF.Abs(MathF.Sin((v * 90 + n * 8) * MathF.PI * 0.5f));
            return Tex.C("#8A837B") * (0.78f + 0.3f * n) * (0.92f + 0.08f * wrinkle);
        }));
        var ivory = ModelMaterial.Hex("Ivory", "#EDE3CC", 0, 0.35f);
        var gold = ModelMaterial.Hex("Gold", "#D4A640", 1, 0.3f);
        var dark = ModelMaterial.Hex("Eye", "#1A1410", 0, 0.2f);
        // Drawn after the skin seed. Swapping the two calls would give both textures different
        // patterns for the same rng.
        uint cs = Seed(rng);
        var cloth = new ModelMaterial("Caparison", Vector3.One, 0, 0.7f, Tex.Draw("caparison", 1024, 512, c => Caparison(c, 1024, 512, cs)));

        root.Child("Body", new Vector3(0, 1.28f, 0)).Add(Shapes.Ellipsoid(new Vector3(0.56f, 0.55f, 0.92f), 40, 24), skin);
        var head = root.Child("Head", new Vector3(0, 1.6f, 0.95f));
        head.Add(Shapes.Ellipsoid(new Vector3(0.4f, 0.44f, 0.36f), 32, 20), skin);
        head.Add(Shapes.Sphere(0.035f, 10, 8).Transformed(T(0.27f, 0.08f, 0.24f)), dark);
        head.Add(Shapes.Sphere(0.035f, 10, 8).Transformed(T(-0.27f, 0.08f, 0.24f)), dark);
        // The forehead plate of a royal elephant.
        head.Add(Shapes.Ellipsoid(new Vector3(0.2f, 0.24f, 0.04f), 24, 12).Transformed(RX(-20) * T(0, 0.22f, 0.27f)), gold);

        var trunkPath = new List<Vector3>();
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            // Relative to the head, the path drops from y = -0.05 to -0.95. The cubic term gives
            // back 0.25 at the tip but only 0.03 halfway, so the upward curl is confined to the
            // end.
            trunkPath.Add(new Vector3(0, -0.05f - t * 1.15f + MathF.Pow(t, 3) * 0.25f, 0.3f + MathF.Sin(t * 2.2f) * 0.22f + t * 0.08f));
        }
        // The trunk thins from 0.15 to 0.046 over the 21 path points; a longer path needs a
        // smaller step, or the radius would reach zero before the end.
        head.Child("Trunk", Vector3.Zero).Add(Shapes.Tube(trunkPath, i => 0.15f - i * 0.0052f, 20), skin);
        for (int side = -1; side <= 1; side += 2)
        {
            string sideName = side < 0 ? "Left" : "Right";
            // Turned about its own origin first, then moved to the side of the head. The side
            // factor in both matrices mirrors the pair.
            var ear = head.Child("Ear" + sideName, Matrix4x4.CreateRotationY(side * 0.5f) * T(side * 0.38f, 0.02f, -0.05f));
            ear.Add(Shapes.Ellipsoid(new Vector3(0.05f, 0.42f, 0.34f), 24, 16).Transformed(T(side * 0.04f, -0.08f, -0.12f)), skin);
            var tuskPath = new List<Vector3>();
            for (int i = 0; i <= 10; i++)
            {
                float t = i / 10f;
                // The height dips from -0.28 to about -0.32 just before the middle and then rises
                // to -0.26, because the squared term overtakes the linear one. Meanwhile z moves
                // forward by 0.34.
                tuskPath.Add(new Vector3(side * (0.14f + t * 0.06f), -0.28f - t * 0.18f + t * t * 0.2f, 0.24f + t * 0.34f));
            }
            head.Child("Tusk" + sideName, Vector3.Zero).Add(Shapes.Tube(tuskPath, i => 0.045f - i * 0.004f, 12), ivory);
        }
        string[] legNames = ["LegFrontLeft", "LegFrontRight", "LegBackLeft", "LegBackRight"];
        // Matched to legNames by index, so the two arrays must keep the same order.
        Vector3[] legAt = [new(-0.3f, 0, 0.5f), new(0.3f, 0, 0.5f), new(-0.3f, 0, -0.55f), new(0.3f, 0, -0.55f)];
        for (int i = 0; i < 4; i++)
        {
            var leg = root.Child(legNames[i], legAt[i]);
            // The profile begins and ends on the axis, so the leg is closed. Its top at 1.2 lies
            // well inside the body, whose underside is at 1.28 - 0.55 = 0.73, and that overlap
            // hides the joint.
            leg.Add(Shapes.Revolve([P(0, 0), P(0.2f, 0), P(0.21f, 0.05f), P(0.18f, 0.2f), P(0.17f, 0.6f), P(0.2f, 0.95f), P(0.22f, 1.15f), P(0, 1.2f)], 24), skin);
            // A gold anklet. Its middle point, radius 0.212, stands just outside the leg at that
            // height, while its upper and lower edges sink below the surface, so no open edge
            // shows.
            leg.Add(Shapes.Revolve([P(0.2f, 0.04f), P(0.212f, 0.07f), P(0.195f, 0.1f)], 24), gold);
        }
        var tail = new List<Vector3>();
        for (int i = 0; i <= 10; i++)
        {
            float t = i / 10f;
            // From y = 1.45 at the rump down to 0.70, drifting back from z = -0.88 to about -1.0.
            tail.Add(new Vector3(0.02f * MathF.Sin(t * 3), 1.45f - t * 0.75f, -0.88f - MathF.Sin(t * 1.5f) * 0.12f));
        }
        root.Child("Tail", Vector3.Zero).Add(Shapes.Tube(tail, i => 0.035f - i * 0.002f, 10), skin);

        // The cloth over the back.
        var caparison = ClothOver(0.585f, 0.58f, 0.96f);
        // Uses the same centre as the body node. The cloth radii passed above are a little larger
        // than the body's, so the two must be changed together or the skin will show through.
        root.Child("Caparison", new Vector3(0, 1.28f, 0)).Add(caparison, cloth);
        // Add returns the node it was called on, so the bell and the strap that carries it end up
        // in the same node.
        root.Child("Bell", new Vector3(0, 1.02f, 0.78f)).Add(Shapes.Sphere(0.07f, 16, 10), gold)
            .Add(Shapes.Torus(0.3f, 0.022f, 40, 8).Transformed(RX(70) * T(0, 0.2f, -0.12f)), cloth);
        return root;
    }

    /// <summary>A saddle cloth hanging over an ellipsoid body: the top band of its surface, both flanks.</summary>
    static MeshData ClothOver(float rx, float ry, float rz)
    {
        // Builds a grid of 21 rows by 29 columns: rows follow the length of the body, columns go
        // over the back from one flank to the other.
        var mesh = new MeshData();
        int across = 28, along = 20;
        for (int i = 0; i <= along; i++)
        {
            float v = i / (float)along;
            // Covers z from -0.5 to +0.5 of rz, the middle half of the body's length.
            float z = (v - 0.5f) * 1.0f * rz;
            for (int j = 0; j <= across; j++)
            {
                float u = j / (float)across;
                // Angle from straight up, between -1.2 and +1.2 radians, or about 69 degrees down
                // each flank.
                float a = (u - 0.5f) * 2.4f;
                // Scale of the ellipsoid's cross-section at this z: 1 in the middle and sqrt(0.75)
                // = 0.87 at the two ends of the cloth. Max keeps the square root's argument from
                // going negative if the span is ever widened past rz.
                float ring = MathF.Sqrt(MathF.Max(0, 1 - (z / rz) * (z / rz)));
                var n = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
                // The factor 1.02 lifts the cloth off the surface so the two do not coincide. The
                // normal above depends on the angle alone and has no z part.
                var p = new Vector3(MathF.Sin(a) * rx * ring, MathF.Cos(a) * ry * ring, z) * 1.02f;
                mesh.Add(p, n, new Vector2(u, v));
            }
        }
        for (int i = 0; i < along; i++)
            for (int j = 0; j < across; j++)
            {
                // One row holds across + 1 vertices, hence the stride of 29. The first cell uses
                // 0, 1, 29 and 30, and the quad receives them as 0, 1, 30, 29 so that they go
                // round the cell instead of crossing it.
                int a = i * (across + 1) + j, b = a + 1, c = a + across + 1, d = c + 1;
                mesh.Quad(a, b, d, c);
            }
        return mesh;
    }

    /// <summary>
    /// Draws the saddle cloth: red ground, gold borders, staggered flowers and a row of rings near
    /// the lower edge. Border widths and spacings are in pixels, so they do not scale with the
    /// canvas.
    /// </summary>
    static void Caparison(SKCanvas c, int w, int h, uint seed)
    {
        c.Clear(new SKColor(0x9b, 0x1b, 0x22));
        using var gold = new SKPaint { Color = new SKColor(0xe0, 0xb0, 0x4a), IsAntialias = true };
        using var goldLine = new SKPaint { Color = new SKColor(0xe0, 0xb0, 0x4a), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        c.DrawRect(0, 0, 40, h, gold);
        c.DrawRect(w - 40, 0, 40, h, gold);
        c.DrawRect(0, 0, w, 24, gold);
        c.DrawRect(0, h - 24, w, 24, gold);
        for (int y = 70; y < h - 40; y += 110)
            for (int x = 100; x < w - 60; x += 120)
            {
                // Integer division numbers the rows: y = 70, 180, 290 and 400 give 0, 1, 2 and 3.
                // Odd rows shift by 60, half the column step, so their flowers fall between those
                // of the row above.
                float ox = (y / 110) % 2 == 0 ? 0 : 60;
                DrawFlower(c, x + ox, y, 34, gold);
            }
        for (int x = 60; x < w - 40; x += 40)
            c.DrawCircle(x, h - 50, 8, goldLine);
    }

    /// <summary>
    /// Draws petals around a point, then a dot over the middle. The caller owns the paint and its
    /// style decides the look: a fill paint gives solid petals, a stroke paint outlines. The dot is
    /// dark red whatever paint is passed, and with petals at 0 it is all that remains.
    /// </summary>
    internal static void DrawFlower(SKCanvas c, float x, float y, float r, SKPaint paint, int petals = 8)
    {
        using var path = new SKPath();
        for (int i = 0; i < petals; i++)
        {
            // Spreads the tips evenly, starting at the top. Each petal is two curves, centre to
            // tip and back, pulled apart by control points 0.35 radians to either side at 45
            // percent of the radius.
            float a = i * MathF.Tau / petals;
            var tip = new SKPoint(x + MathF.Sin(a) * r, y - MathF.Cos(a) * r);
            var l = new SKPoint(x + MathF.Sin(a - 0.35f) * r * 0.45f, y - MathF.Cos(a - 0.35f) * r * 0.45f);
            var rr = new SKPoint(x + MathF.Sin(a + 0.35f) * r * 0.45f, y - MathF.Cos(a + 0.35f) * r * 0.45f);
            path.MoveTo(x, y);
            path.QuadTo(l, tip);
            path.QuadTo(rr, new SKPoint(x, y));
        }
        c.DrawPath(path, paint);
        using var centre = new SKPaint { Color = new SKColor(0x7a, 0x10, 0x18), IsAntialias = true };
        c.DrawCircle(x, y, r * 0.18f, centre);
    }

    /// <summary>
    /// A single revolved body. Its profile climbs the outer wall to the lip at height 0.6, then
    /// turns back down inside the neck and closes on the axis at 0.42, so a viewer looking into the
    /// mouth sees an inner wall.
    /// </summary>
    static ModelNode Vase(string name, string variant, Rng rng)
    {
        var root = new ModelNode(name);
        var glaze = new ModelMaterial("Celadon", Vector3.One, 0, 0.18f, Tex.Celadon("celadon", Seed(rng)));
        var profile = new List<Vector2> { P(0, 0.005f), P(0.065f, 0.005f), P(0.07f, 0), P(0.08f, 0.012f), P(0.075f, 0.03f), P(0.11f, 0.07f),
            P(0.15f, 0.14f), P(0.165f, 0.2f), P(0.155f, 0.26f), P(0.12f, 0.32f), P(0.07f, 0.37f), P(0.048f, 0.42f), P(0.045f, 0.48f),
            P(0.055f, 0.53f), P(0.085f, 0.58f), P(0.098f, 0.595f), P(0.09f, 0.6f), P(0.07f, 0.585f), P(0.04f, 0.52f), P(0.03f, 0.45f), P(0, 0.42f) };
        root.Child("Body", Vector3.Zero).Add(Shapes.Revolve(profile, 64), glaze);
        return root;
    }

    /// <summary>
    /// The variant chooses the surface and the profile, and the shared lines after the switch
    /// revolve the body. Each case must therefore set both material and profile; extra parts such
    /// as the lid or handles are added inside the case.
    /// </summary>
    static ModelNode Jar(string name, string variant, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        ModelMaterial material;
        List<Vector2> profile;
        switch (variant)
        {
            case "bluewhite":
            {
                var tex = Tex.Draw("blue_white", 1024, 512, c => BlueWhite(c, 1024, 512, s));
                material = new ModelMaterial("Porcelain", Vector3.One, 0, 0.15f, tex);
                profile = [P(0, 0), P(0.09f, 0), P(0.1f, 0.015f), P(0.15f, 0.08f), P(0.17f, 0.16f), P(0.16f, 0.24f), P(0.12f, 0.29f), P(0.1f, 0.3f), P(0.1f, 0.32f), P(0, 0.32f)];
                // The lid is slightly wider than the neck, 0.112 against 0.1, and starts at 0.31,
                // just under the neck's top at 0.32, so it reaches down over the opening.
                var lid = Shapes.Revolve([P(0, 0.31f), P(0.112f, 0.31f), P(0.112f, 0.325f), P(0.09f, 0.35f), P(0.03f, 0.37f), P(0.035f, 0.39f), P(0.02f, 0.41f), P(0, 0.412f)], 48);
                root.Child("Lid", Vector3.Zero).Add(lid, material);
                break;
            }
            case "cord":
                // The pattern function returns zero up to v = 0.35 and ridges beyond. The sine
                // gives 140 ridges round the pot, v * 30 slants them and the noise makes them
                // waver; cubing narrows each ridge and widens the space between.
                material = new ModelMaterial("Terracotta", Vector3.One, 0, 0.9f, Tex.Clay("cord_clay", "#B0714A", s,
                    (u, v) => v > 0.35f ? 0.5f * MathF.Pow(MathF.Abs(MathF.Sin((u * 140 + v * 30 + Noise.Value2(u * 20, v * 20, s) * 2) * MathF.PI)), 3) : 0));
                profile = [P(0, 0.02f), P(0.08f, 0.005f), P(0.16f, 0.04f), P(0.21f, 0.12f), P(0.215f, 0.18f), P(0.18f, 0.25f), P(0.12f, 0.29f),
                    P(0.11f, 0.305f), P(0.13f, 0.33f), P(0.125f, 0.34f), P(0.1f, 0.32f), P(0, 0.3f)];
                break;
            case "incised":
                // Only v between 0.45 and 0.62 carries lines. Their spacing is 1/40 in v, about
                // seven across the band, and the inner sine bends each into ten waves round the
                // pot.
                material = new ModelMaterial("Terracotta", Vector3.One, 0, 0.85f, Tex.Clay("incised_clay", "#C07A4E", s,
                    (u, v) => v is > 0.45f and < 0.62f ? Studio.Smooth(0.85f, 1, MathF.Abs(MathF.Sin((v * 40 + MathF.Sin(u * MathF.Tau * 10) * 0.3f) * MathF.PI))) : 0));
                profile = [P(0, 0.015f), P(0.07f, 0), P(0.15f, 0.03f), P(0.2f, 0.1f), P(0.21f, 0.17f), P(0.19f, 0.24f), P(0.12f, 0.3f),
                    P(0.085f, 0.32f), P(0.09f, 0.35f), P(0.105f, 0.37f), P(0.095f, 0.375f), P(0.07f, 0.34f), P(0, 0.32f)];
                break;
            // Takes any variant not named above, including null: a brown-glazed jar with four
            // loops on its shoulder.
            default:
            {
                var glazeDark = Tex.C("#4A2A14");
                var glazeLight = Tex.C("#8A5328");
                material = new ModelMaterial("BrownGlaze", Vector3.One, 0, 0.22f, Tex.Make("brown_glaze", 512, 512, (u, v) =>
                {
                    // The noise runs ten times faster across than down, 30 against 3, which
                    // stretches it into vertical streaks like running glaze. The next line reuses
                    // it to make the edge of the glaze uneven.
                    float run = Noise.Fbm2(u * 30, v * 3, s, 4);
                    float lower = Studio.Smooth(0.55f, 0.8f, v + run * 0.15f);
                    var glaze = Tex.Mix(glazeDark, glazeLight, run * 0.8f);
                    return Tex.Mix(glaze, Tex.C("#B58A62") * (0.8f + 0.3f * Noise.Value2(u * 60, v * 60, s)), lower);
                }));
                profile = [P(0, 0), P(0.11f, 0), P(0.12f, 0.01f), P(0.19f, 0.1f), P(0.23f, 0.22f), P(0.225f, 0.3f), P(0.18f, 0.38f), P(0.11f, 0.43f),
                    P(0.095f, 0.445f), P(0.1f, 0.47f), P(0.115f, 0.48f), P(0.105f, 0.49f), P(0.085f, 0.47f), P(0, 0.45f)];
                for (int i = 0; i < 4; i++)
                {
                    float a = i * 90 + 45;
                    // The two rotations turn the ring to face outwards, so it lies against the
                    // shoulder, unlike the drum's handles, which stand out edge-on. Only then is
                    // it moved to the shoulder and swung round to 45, 135, 225 or 315 degrees.
                    var loop = Shapes.Torus(0.03f, 0.009f, 20, 8).Transformed(RZ(90) * RY(90) * T(0, 0.385f, 0.19f) * RY(a));
                    root.Child($"Handle{i + 1}", Vector3.Zero).Add(loop, material);
                }
                break;
            }
        }
        // Shared by the variants; it comes after the switch because material and profile are only
        // known then.
        root.Child("Body", Vector3.Zero).Add(Shapes.Revolve(profile, 64), material);
        return root;
    }

    /// <summary>
    /// Paints a porcelain band: border lines, five flower groups with stems and leaves, and a
    /// zigzag below. Within a group the pale wash goes down first so that the flower and stem stay
    /// crisp on top of it.
    /// </summary>
    static void BlueWhite(SKCanvas c, int w, int h, uint seed)
    {
        c.Clear(new SKColor(0xf4, 0xf3, 0xee));
        using var blue = new SKPaint { Color = new SKColor(0x24, 0x3f, 0x8a), IsAntialias = true };
        using var line = new SKPaint { Color = new SKColor(0x24, 0x3f, 0x8a), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
        using var wash = new SKPaint { Color = new SKColor(0x4a, 0x6a, 0xb0, 160), IsAntialias = true };
        var rng = new Rng(seed);
        c.DrawRect(0, h * 0.1f, w, 8, blue);
        c.DrawRect(0, h * 0.78f, w, 8, blue);
        c.DrawRect(0, h * 0.16f, w, 3, blue);
        for (int i = 0; i < 5; i++)
        {
            // Centres the groups in five equal columns. At width 1024 the first lies at 102 and
            // the last at 922, so the stems, which reach 90 to the left and 100 to the right, stay
            // inside the canvas.
            float x = (i + 0.5f) * w / 5f, y = h * 0.47f;
            for (int k = 0; k < 3; k++)
                c.DrawCircle(x + rng.Range(-50, 50), y + rng.Range(-30, 30), rng.Range(28, 46), wash);
            DrawFlower(c, x, y, 48, blue, 10);
            // Declared inside the loop, so each path is disposed at the end of its own pass.
            using var stem = new SKPath();
            stem.MoveTo(x - 90, y + 70);
            stem.CubicTo(x - 40, y + 10, x + 30, y + 110, x + 100, y + 50);
            c.DrawPath(stem, line);
            for (int k = 0; k < 4; k++)
            {
                float lx = x - 70 + k * 50, ly = y + 60 + MathF.Sin(k) * 20;
                c.DrawOval(lx, ly, 20, 9, blue);
            }
        }
        // At width 1024 exactly 32 points fit, so the zigzag ends at the height where it began and
        // meets itself where the texture wraps round the jar.
        for (int x = 0; x < w; x += 32)
        {
            using var petal = new SKPath();
            petal.MoveTo(x, h * 0.86f);
            petal.LineTo(x + 16, h * 0.96f);
            petal.LineTo(x + 32, h * 0.86f);
            c.DrawPath(petal, line);
        }
    }

    /// <summary>
    /// Builds a shallow open dish with a scalloped edge and a small wick. The profile goes up the
    /// outside to the lip at 0.1 and back down inside to the axis at 0.06.
    /// </summary>
    static ModelNode LotusLamp(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var clay = new ModelMaterial("Terracotta", Vector3.One, 0, 0.85f, Tex.Clay("lamp_clay", "#B9744B", Seed(rng)));
        var profile = new List<Vector2> { P(0, 0), P(0.05f, 0), P(0.055f, 0.01f), P(0.045f, 0.025f), P(0.05f, 0.035f), P(0.1f, 0.06f),
            P(0.13f, 0.09f), P(0.135f, 0.1f), P(0.12f, 0.095f), P(0.08f, 0.07f), P(0, 0.06f) };
        // The function returns a radius factor. The absolute cosine has eight peaks per turn, so
        // eight petals widen the wall by up to 10 percent; the 0.5 power broadens the peaks and
        // sharpens the notches. Below height 0.05 it returns 1, and the Smooth factor brings the
        // petals in gradually from there. 96 segments give twelve per petal.
        var body = Shapes.Revolve(profile, 96, (u, y) => y > 0.05f ? 1 + 0.1f * MathF.Pow(MathF.Abs(MathF.Cos(u * MathF.PI * 8)), 0.5f) * Studio.Smooth(0.05f, 0.1f, y) : 1);
        root.Child("Body", Vector3.Zero).Add(body, clay);
        var soot = ModelMaterial.Hex("Wick", "#2A2018", 0, 0.9f);
        root.Child("Wick", new Vector3(0.07f, 0.075f, 0)).Add(Shapes.Cylinder(0.008f, 0.02f, 8), soot);
        return root;
    }

    /// <summary>
    /// A long-necked bottle: the outer wall rises to the lip at 0.49, then turns in and closes the
    /// mouth at 0.46. Body and neck ring share one material.
    /// </summary>
    static ModelNode Flask(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var clay = new ModelMaterial("Burnished", Vector3.One, 0, 0.3f, Tex.Clay("flask_clay", "#6A3E26", Seed(rng)));
        var profile = new List<Vector2> { P(0, 0), P(0.06f, 0), P(0.065f, 0.015f), P(0.12f, 0.06f), P(0.15f, 0.13f), P(0.14f, 0.2f), P(0.09f, 0.26f),
            P(0.04f, 0.3f), P(0.03f, 0.4f), P(0.032f, 0.46f), P(0.05f, 0.48f), P(0.045f, 0.49f), P(0.02f, 0.47f), P(0, 0.46f) };
        root.Child("Body", Vector3.Zero).Add(Shapes.Revolve(profile, 64), clay);
        // Sits where the shoulder meets the neck: the profile has radius 0.04 at height 0.3, and
        // the ring's centre line is at 0.042, so it is half sunk into the wall.
        root.Child("Ring", new Vector3(0, 0.3f, 0)).Add(Shapes.Torus(0.042f, 0.008f, 32, 8), clay);
        return root;
    }

    /// <summary>
    /// One revolved body; the dragon is painted, not modelled, so the texture does the work here.
    /// </summary>
    static ModelNode DragonJar(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var tex = Tex.Draw("dragon_glaze", 1024, 512, c => DragonBand(c, 1024, 512, s));
        var glaze = new ModelMaterial("DragonGlaze", Vector3.One, 0, 0.2f, tex);
        var profile = new List<Vector2> { P(0, 0), P(0.2f, 0), P(0.21f, 0.02f), P(0.3f, 0.15f), P(0.34f, 0.3f), P(0.33f, 0.45f), P(0.28f, 0.56f),
            P(0.2f, 0.62f), P(0.19f, 0.64f), P(0.21f, 0.66f), P(0.2f, 0.675f), P(0.17f, 0.65f), P(0, 0.62f) };
        root.Child("Body", Vector3.Zero).Add(Shapes.Revolve(profile, 72), glaze);
        return root;
    }

    /// <summary>
    /// Paints the glaze from back to front: brown gradient, the dragon's body, its scales, clouds,
    /// and last the dark rim strip across the top, which covers whatever reaches into it.
    /// </summary>
    static void DragonBand(SKCanvas c, int w, int h, uint seed)
    {
        using var bg = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
            [new SKColor(0x5a, 0x24, 0x12), new SKColor(0x8a, 0x3a, 0x1c), new SKColor(0x6a, 0x2a, 0x14), new SKColor(0xb0, 0x80, 0x58)], [0, 0.45f, 0.8f, 1], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, w, h, bg);
        using var body = new SKPaint { Color = new SKColor(0xe0, 0xb8, 0x70), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 34, StrokeCap = SKStrokeCap.Round };
        using var scales = new SKPaint { Color = new SKColor(0x9a, 0x5a, 0x26), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        using var path = new SKPath();
        // Starts 20 pixels left of the canvas so that the stroke's rounded end is cut off and the
        // body seems to come in from the edge.
        path.MoveTo(-20, h * 0.45f);
        for (int i = 0; i <= 32; i++)
        {
            float x = i * w / 32f;
            path.LineTo(x, h * 0.45f + MathF.Sin(i * 0.55f) * h * 0.14f);
        }
        c.DrawPath(path, body);
        for (int i = 0; i < 64; i++)
        {
            float x = i * w / 64f;
            // Follows the body's curve at twice the density: 64 steps instead of 32 and a phase of
            // 0.275 instead of 0.55. Scale 2 and body point 1 thus share the same x and y. Change
            // one wave and the other must follow.
            float y = h * 0.45f + MathF.Sin(i * 0.275f) * h * 0.14f;
            c.DrawArc(new SKRect(x - 10, y - 10, x + 10, y + 10), 200, 140, false, scales);
        }
        using var cloud = new SKPaint { Color = new SKColor(0xe0, 0xb8, 0x70, 200), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        var rng = new Rng(seed);
        for (int i = 0; i < 10; i++)
        {
            // Clouds are placed at 20 or 72 percent of the height. The body, with its stroke
            // width, stays roughly between 28 and 62 percent, so the two do not overlap. Each
            // cloud takes two draws: x, then the row.
            float x = rng.Range(0, w), y = rng.Chance(0.5) ? h * 0.2f : h * 0.72f;
            c.DrawArc(new SKRect(x, y - 14, x + 28, y + 14), 180, 270, false, cloud);
            c.DrawArc(new SKRect(x + 20, y - 10, x + 44, y + 14), 180, 200, false, cloud);
        }
        using var rim = new SKPaint { Color = new SKColor(0x40, 0x18, 0x0c) };
        c.DrawRect(0, 0, w, h * 0.08f, rim);
    }

    /// <summary>
    /// Stacks a base, a tall revolved body with a domed top, a slot and a lettered plate. The body
    /// node stands at 0.12, which is the height of the base.
    /// </summary>
    static ModelNode Mailbox(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var red = ModelMaterial.Hex("RedPaint", "#B3201C", 0.1f, 0.35f);
        var black = ModelMaterial.Hex("Iron", "#1E1E1E", 0.4f, 0.5f);
        root.Child("Base", Vector3.Zero).Add(Shapes.Revolve([P(0, 0), P(0.26f, 0), P(0.26f, 0.06f), P(0.23f, 0.09f), P(0.23f, 0.12f), P(0, 0.12f)], 48), black);
        root.Child("Body", new Vector3(0, 0.12f, 0)).Add(Shapes.Revolve([P(0.21f, 0), P(0.21f, 0.86f), P(0.235f, 0.88f), P(0.235f, 0.92f),
            P(0.2f, 0.95f), P(0.15f, 1.03f), P(0.06f, 1.07f), P(0.04f, 1.1f), P(0, 1.1f)], 64), red);
        // The body's radius is 0.21 and the box is 0.04 deep around z = 0.205, so its front face
        // stands 0.015 proud of the wall and its back is buried.
        root.Child("Slot", new Vector3(0, 0.86f, 0.205f)).Add(Shapes.Box(new Vector3(0.2f, 0.025f, 0.04f)), black);
        // The box sides share this material, so the label texture belongs to the whole plate, not
        // just its front.
        var label = Tex.Draw("mailbox_label", 512, 256, c =>
        {
            c.Clear(new SKColor(0xf2, 0xec, 0xdc));
            using var ink = new SKPaint { Color = new SKColor(0x8a, 0x14, 0x10), IsAntialias = true };
            ThaiText.Draw(c, "ไปรษณีย์", 256, 130, 92, ink, FontStyle.SansBold, 0.5f);
            ThaiText.Draw(c, "เก็บวันละ ๒ เวลา", 256, 210, 44, ink, FontStyle.Sans, 0.5f);
        });
        root.Child("Plate", new Vector3(0, 0.62f, 0.205f)).Add(Shapes.Box(new Vector3(0.2f, 0.1f, 0.012f)), new ModelMaterial("Plate", Vector3.One, 0, 0.4f, label));
        return root;
    }

    /// <summary>
    /// Stacks tank, globe and hood along the axis, joined by three rods, with a pump at the side
    /// and a carrying handle above.
    /// </summary>
    static ModelNode Lantern(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var brass = ModelMaterial.Hex("Brass", "#C9A24A", 1, 0.28f);
        // Emissive values above 1 make the mantle brighter than any lit white surface; the glass
        // below gets a weaker, warmer glow.
        var glow = new ModelMaterial("Mantle", Srgb.Hex("#FFF4D8"), 0, 0.5f) { Emissive = new Vector3(3.2f, 2.9f, 2.2f) };
        var glass = new ModelMaterial("Glass", Srgb.Hex("#FFE9B0"), 0, 0.05f) { Emissive = new Vector3(0.9f, 0.7f, 0.35f) };
        root.Child("Tank", Vector3.Zero).Add(Shapes.Revolve([P(0, 0), P(0.1f, 0), P(0.11f, 0.02f), P(0.11f, 0.1f), P(0.09f, 0.13f), P(0.05f, 0.14f), P(0, 0.14f)], 48), brass);
        root.Child("Pump", new Vector3(0.11f, 0.07f, 0)).Add(Shapes.Rod(Vector3.Zero, new Vector3(0.05f, 0, 0), 0.012f), brass)
            .Add(Shapes.Sphere(0.02f).Transformed(T(0.06f, 0, 0)), brass);
        root.Child("Globe", new Vector3(0, 0.14f, 0)).Add(Shapes.Revolve([P(0.06f, 0), P(0.075f, 0.03f), P(0.075f, 0.12f), P(0.06f, 0.15f)], 48), glass)
            .Add(Shapes.Ellipsoid(new Vector3(0.025f, 0.04f, 0.025f)).Transformed(T(0, 0.07f, 0)), glow);
        for (int i = 0; i < 3; i++)
        {
            // Three rods, 120 degrees apart. At radius 0.078 they follow the outside of the globe,
            // whose widest point is 0.075, and run from the top of the tank at 0.14 into the hood,
            // which begins at 0.29.
            float a = i * MathF.Tau / 3;
            root.Child($"Rod{i + 1}", Vector3.Zero).Add(Shapes.Rod(new Vector3(MathF.Sin(a) * 0.078f, 0.14f, MathF.Cos(a) * 0.078f),
                new Vector3(MathF.Sin(a) * 0.078f, 0.3f, MathF.Cos(a) * 0.078f), 0.005f, 8), brass);
        }
        root.Child("Hood", new Vector3(0, 0.29f, 0)).Add(Shapes.Revolve([P(0.02f, 0), P(0.13f, 0), P(0.125f, 0.015f), P(0.05f, 0.07f), P(0.03f, 0.1f), P(0, 0.1f)], 48), brass);
        var handle = new List<Vector3>();
        for (int i = 0; i <= 16; i++)
        {
            // Half a circle of radius 0.08 in the plane facing the viewer, from the right side
            // over the top at 0.48 to the left.
            float a = i / 16f * MathF.PI;
            handle.Add(new Vector3(MathF.Cos(a) * 0.08f, 0.4f + MathF.Sin(a) * 0.08f, 0));
        }
        root.Child("Handle", Vector3.Zero).Add(Shapes.Tube(handle, _ => 0.006f, 8), brass);
        return root;
    }

    /// <summary>
    /// Stacks the monument from the ground up. The variable y holds the height reached so far, so
    /// the order of the blocks matters and a change in one height shifts whatever is built after
    /// it.
    /// </summary>
    static ModelNode Chedi(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var stucco = new ModelMaterial("Stucco", Vector3.One, 0, 0.9f, Tex.Make("stucco", 512, 512, (u, v) =>
        {
            float n = Noise.Fbm2(u * 10, v * 10, s, 5);
            // Uses s + 1 so that the stains do not line up with the fine noise above, and adds v *
            // 0.3 so that they grow denser towards one end of the texture.
            float grime = Studio.Smooth(0.4f, 0.9f, Noise.Fbm2(u * 3, v * 8 + 3, s + 1, 4) + v * 0.3f);
            return Tex.Mix(Tex.C("#E8E0D0"), Tex.C("#8F8676"), grime * 0.7f) * (0.85f + 0.2f * n);
        }));
        var brick = Tex.Make("brick", 512, 512, (u, v) =>
        {
            // Lays 24 courses of 12 bricks. The integer part of y is the course number, and odd
            // courses shift by half a brick to give a running bond.
            float y = v * 24, x = u * 12 + ((int)y % 2) * 0.5f;
            // Falls to 0 near the start of a course or of a brick and is 1 elsewhere; taking the
            // smaller value makes either kind of joint win. The final Mix shows the mortar colour
            // at 0 and the brick at 1.
            float mortar = MathF.Min(Studio.Smooth(0, 0.08f, y - MathF.Floor(y)), Studio.Smooth(0, 0.06f, x - MathF.Floor(x)));
            // Hashing the brick's column and course gives a tone that is constant over one brick
            // and differs between neighbours.
            var c = Tex.Mix(Tex.C("#8E4A30"), Tex.C("#B86A45"), Hash.Unit((int)x, (int)y, 0, s)) * (0.85f + 0.2f * Noise.Value2(u * 80, v * 80, s));
            return Tex.Mix(Tex.C("#C8BBA8"), c, mortar);
        });
        var brickMaterial = new ModelMaterial("Brick", Vector3.One, 0, 0.95f, brick);
        var gold = ModelMaterial.Hex("Gilding", "#D6A93E", 1, 0.3f);
        var plinth = root.Child("Base", Vector3.Zero);
        float y = 0;
        float[] tiers = [1.0f, 0.86f, 0.72f];
        // Three shrinking steps, each 0.1 high. Boxes are centred on their origin, hence the extra
        // 0.05. Only the first, at 1.0, passes the 0.9 test and gets brick. Afterwards y is 0.3.
        foreach (float size in tiers)
        {
            plinth.Add(Shapes.Box(new Vector3(size, 0.1f, size)).Transformed(T(0, y + 0.05f, 0)), size > 0.9f ? brickMaterial : stucco);
            y += 0.1f;
        }
        var mouldings = Shapes.Revolve([P(0.32f, 0), P(0.32f, 0.05f), P(0.29f, 0.06f), P(0.29f, 0.1f), P(0.26f, 0.11f), P(0.26f, 0.15f), P(0.24f, 0.16f)], 64);
        root.Child("Mouldings", new Vector3(0, y, 0)).Add(mouldings, stucco);
        y += 0.16f;
        var bell = Shapes.Revolve([P(0.24f, 0), P(0.25f, 0.05f), P(0.24f, 0.16f), P(0.2f, 0.28f), P(0.14f, 0.36f), P(0.08f, 0.4f), P(0, 0.41f)], 64);
        root.Child("Bell", new Vector3(0, y, 0)).Add(bell, stucco);
        // Advances by 0.38 although the bell is 0.41 high, so the square block above sinks 0.03
        // into the rounded top and leaves no gap.
        y += 0.38f;
        root.Child("Harmika", new Vector3(0, y + 0.04f, 0)).Add(Shapes.Box(new Vector3(0.12f, 0.08f, 0.12f)), stucco)
            .Add(Shapes.Box(new Vector3(0.14f, 0.015f, 0.14f)).Transformed(T(0, 0.045f, 0)), stucco);
        y += 0.09f;
        var spireProfile = new List<Vector2>();
        int ringsCount = 9;
        // Adds three points per ring: the core radius, a bulge 25 percent wider and the core
        // again, over 0.03 of a 0.045 step. The core shrinks from 0.053 at the first ring to 0.013
        // at the ninth, and the two points after the loop close it in a tip.
        for (int i = 0; i < ringsCount; i++)
        {
            float t = i / (float)ringsCount;
            float r = 0.045f * (1 - t) + 0.008f;
            float h = i * 0.045f;
            spireProfile.Add(P(r, h));
            spireProfile.Add(P(r * 1.25f, h + 0.012f));
            spireProfile.Add(P(r, h + 0.03f));
        }
        spireProfile.Add(P(0.008f, ringsCount * 0.045f + 0.06f));
        spireProfile.Add(P(0, ringsCount * 0.045f + 0.09f));
        root.Child("Spire", new Vector3(0, y, 0)).Add(Shapes.Revolve(spireProfile, 32), gold);
        return root;
    }

    /// <summary>
    /// Builds the frame, two beams, the sheet of warp threads between them, reed, treadles and
    /// seat. Parts are placed from w, d and h, the frame's width, depth and height, with the
    /// weaver's side at +z. Wood takes the first seed and cloth the second.
    /// </summary>
    static ModelNode Loom(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var wood = new ModelMaterial("Teak", Vector3.One, 0, 0.7f, Tex.Wood("loom_wood", "#8A5A32", "#4E3018", Seed(rng)));
        uint ts = Seed(rng);
        var clothTex = Tex.Draw("loom_cloth", 512, 512, c => Painters.TextilePattern(c, 512, 512, "mudmee", ts));
        var cloth = new ModelMaterial("Cloth", Vector3.One, 0, 0.85f, clothTex);
        // The sine gives 180 threads across the width. It does not use rng, so the warp looks
        // alike for every seed.
        var threads = new ModelMaterial("Warp", Vector3.One, 0, 0.8f, Tex.Make("warp", 512, 64, (u, v) =>
            Tex.C("#E8DCC0") * (0.75f + 0.25f * MathF.Abs(MathF.Sin(u * 180 * MathF.PI)))));
        var frame = root.Child("Frame", Vector3.Zero);
        float w = 1.3f, d = 1.6f, h = 1.5f;
        // Boxes are centred on their origin, so posts of height h are raised by h / 2 to stand on
        // the floor.
        foreach (float x in new[] { -w / 2, w / 2 })
            foreach (float z in new[] { -d / 2, d / 2 })
                frame.Add(Shapes.Box(new Vector3(0.08f, h, 0.08f)).Transformed(T(x, h / 2, z)), wood);
        foreach (float x in new[] { -w / 2, w / 2 })
        {
            frame.Add(Shapes.Box(new Vector3(0.07f, 0.07f, d)).Transformed(T(x, h, 0)), wood);
            frame.Add(Shapes.Box(new Vector3(0.07f, 0.07f, d)).Transformed(T(x, 0.25f, 0)), wood);
        }
        frame.Add(Shapes.Box(new Vector3(w, 0.07f, 0.07f)).Transformed(T(0, h, -d / 2)), wood);
        // The cylinder extends from its origin along +y; RZ(90) turns that to -x, and the shift of
        // w / 2 - 0.05 centres the beam of length w - 0.1. The warp beam below uses the same
        // steps.
        root.Child("ClothBeam", new Vector3(0, 0.75f, d / 2 - 0.1f)).Add(Shapes.Cylinder(0.07f, w - 0.1f, 24).Transformed(RZ(90) * T(w / 2 - 0.05f, 0, 0)), cloth);
        root.Child("WarpBeam", new Vector3(0, 0.95f, -d / 2 + 0.05f)).Add(Shapes.Cylinder(0.05f, w - 0.1f, 24).Transformed(RZ(90) * T(w / 2 - 0.05f, 0, 0)), wood);
        // The warp: a sheet of threads between the beams.
        var warp = new MeshData();
        // The sheet's far edge shares the warp beam's height and z. Its near edge is at 0.82, the
        // cloth beam's centre at 0.75 plus its radius of 0.07, so the threads run onto the top of
        // the roll. Moving a beam means moving these corners too.
        var a0 = new Vector3(-w / 2 + 0.12f, 0.95f, -d / 2 + 0.05f);
        var a1 = new Vector3(w / 2 - 0.12f, 0.95f, -d / 2 + 0.05f);
        var b0 = new Vector3(-w / 2 + 0.12f, 0.82f, d / 2 - 0.1f);
        var b1 = new Vector3(w / 2 - 0.12f, 0.82f, d / 2 - 0.1f);
        int i0 = warp.Add(a0, Vector3.UnitY, new Vector2(0, 0)), i1 = warp.Add(a1, Vector3.UnitY, new Vector2(1, 0));
        int i2 = warp.Add(b1, Vector3.UnitY, new Vector2(1, 1)), i3 = warp.Add(b0, Vector3.UnitY, new Vector2(0, 1));
        // The corners go round the sheet: far left, far right, near right, near left.
        warp.Quad(i0, i1, i2, i3);
        root.Child("Warp", Vector3.Zero).Add(warp, threads);
        var reed = root.Child("Reed", new Vector3(0, 0.88f, 0.2f));
        reed.Add(Shapes.Box(new Vector3(w - 0.1f, 0.04f, 0.05f)).Transformed(T(0, 0.12f, 0)), wood);
        reed.Add(Shapes.Box(new Vector3(w - 0.1f, 0.04f, 0.05f)).Transformed(T(0, -0.06f, 0)), wood);
        // The two rods rise from the lower bar to near the top of the frame: 0.88 + 0.6 = 1.48
        // against h = 1.5. They lean back by 0.1 on the way.
        reed.Add(Shapes.Rod(new Vector3(-w / 2 + 0.05f, -0.06f, 0), new Vector3(-w / 2 + 0.05f, 0.6f, -0.1f), 0.02f), wood);
        reed.Add(Shapes.Rod(new Vector3(w / 2 - 0.05f, -0.06f, 0), new Vector3(w / 2 - 0.05f, 0.6f, -0.1f), 0.02f), wood);
        var pedals = root.Child("Treadles", new Vector3(0, 0.08f, 0.1f));
        foreach (float x in new[] { -0.2f, 0.2f })
            pedals.Add(Shapes.Box(new Vector3(0.08f, 0.04f, 0.7f)).Transformed(T(x, 0, 0)), wood);
        // The seat's legs are 0.5 long and centred 0.25 below it, so they reach from the seat at
        // 0.5 to the floor.
        root.Child("Seat", new Vector3(0, 0.5f, d / 2 + 0.25f)).Add(Shapes.Box(new Vector3(w, 0.05f, 0.3f)), wood)
            .Add(Shapes.Box(new Vector3(0.06f, 0.5f, 0.06f)).Transformed(T(-w / 2 + 0.05f, -0.25f, 0)), wood)
            .Add(Shapes.Box(new Vector3(0.06f, 0.5f, 0.06f)).Transformed(T(w / 2 - 0.05f, -0.25f, 0)), wood);
        return root;
    }

    /// <summary>
    /// Lofts a boat-shaped body through 25 rings along z and lays a thread bobbin on it. The rings
    /// have 24 points each, in the same angular order.
    /// </summary>
    static ModelNode Shuttle(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var wood = new ModelMaterial("Hardwood", Vector3.One, 0, 0.3f, Tex.Wood("shuttle_wood", "#9A6434", "#5A3418", Seed(rng), 6));
        var thread = ModelMaterial.Hex("Thread", "#B8324A", 0, 0.8f);
        var sections = new List<IReadOnlyList<Vector3>>();
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f, z = (t - 0.5f) * 0.36f;
            // Zero at both ends and 1 in the middle; the 0.6 power keeps the body full, about 0.81
            // at a quarter of its length. Max matters at the last ring: the float sine of pi comes
            // out slightly negative, and a fractional power of that would be NaN.
            float r = MathF.Pow(MathF.Max(0, MathF.Sin(t * MathF.PI)), 0.6f);
            var ring = new List<Vector3>();
            for (int j = 0; j < 24; j++)
            {
                float a = j / 24f * MathF.Tau;
                ring.Add(new Vector3(MathF.Cos(a) * 0.032f * r, 0.03f + MathF.Sin(a) * 0.026f * r, z));
            }
            sections.Add(ring);
        }
        root.Child("Body", Vector3.Zero).Add(Shapes.Loft(sections), wood);
        // RX(90) lays the cylinder along +z from its origin; shifting it back by half its length
        // of 0.1 centres it.
        root.Child("Bobbin", new Vector3(0, 0.05f, 0)).Add(Shapes.Cylinder(0.011f, 0.1f, 24).Transformed(RX(90) * T(0, 0, -0.05f)), thread);
        return root;
    }

    /// <summary>
    /// Lofts an open hull 4.5 long through 41 U-shaped rings and sets it on two stands.
    /// </summary>
    static ModelNode Dugout(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var wood = new ModelMaterial("OldTimber", Vector3.One, 0, 0.85f, Tex.Make("dugout_wood", 1024, 256, (u, v) =>
        {
            float grain = Noise.Fbm2(u * 3, v * 60, s, 5);
            // Only where the absolute sine nears 1 does a crack appear, which leaves thin lines
            // along the grain; the noise makes them wander. The next line darkens them by up to
            // half.
            float crack = Studio.Smooth(0.9f, 1, MathF.Abs(MathF.Sin((v * 30 + Noise.Value2(u * 8, v * 8, s) * 3) * MathF.PI)));
            return Tex.Mix(Tex.C("#3A2614"), Tex.C("#7A5232"), grain) * (1 - 0.5f * crack);
        }));
        var sections = new List<IReadOnlyList<Vector3>>();
        float length = 4.5f;
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f, z = (t - 0.5f) * length;
            float taper = MathF.Pow(MathF.Sin(MathF.Min(1, t * 1.15f + 0.02f) * MathF.PI * 0.5f + (t > 0.5f ? 0 : 0)), 0.3f);
            // Narrows width and depth together to nothing at bow and stern. Max guards the
            // fractional power against the slightly negative sine at the last ring, which would
            // give NaN.
            float end = MathF.Pow(MathF.Max(0, MathF.Sin(t * MathF.PI)), 0.35f);
            float width = 0.32f * end, depth = 0.28f * end;
            // Lifts the ends: 0.18 at the tips but only about 0.01 at a quarter of the length,
            // since the fourth power keeps the middle nearly level.
            float rise = MathF.Pow(MathF.Abs(t - 0.5f) * 2, 4) * 0.18f;
            var ring = new List<Vector3>();
            // An open U: outer skin from one gunwale round to the other, then the inner skin back.
            for (int j = 0; j <= 16; j++)
            {
                float a = j / 16f * MathF.PI;
                ring.Add(new Vector3(MathF.Cos(a) * width, 0.3f + rise - MathF.Sin(a) * depth, z));
            }
            // Runs backwards so that the ring continues from where the outer skin ended. The inner
            // skin has 85 percent of the width and 80 percent of the depth, which leaves a wall;
            // amidships the outside bottom is at 0.02 and the floor at 0.076.
            for (int j = 16; j >= 0; j--)
            {
                float a = j / 16f * MathF.PI;
                ring.Add(new Vector3(MathF.Cos(a) * width * 0.85f, 0.3f + rise - MathF.Sin(a) * depth * 0.8f, z));
            }
            sections.Add(ring);
        }
        root.Child("Hull", Vector3.Zero).Add(Shapes.Loft(sections), wood);
        var stand = ModelMaterial.Hex("Stand", "#2B2B2B", 0.6f, 0.5f);
        // The stands are 0.06 high. At z = -1.2 and 1.2 the hull has already risen and its
        // underside is at about 0.07, so it sits just above them. The node name follows the sign
        // of z.
        foreach (float z in new[] { -1.2f, 1.2f })
            root.Child(z < 0 ? "StandBack" : "StandFront", new Vector3(0, 0, z)).Add(Shapes.Box(new Vector3(0.5f, 0.06f, 0.1f)).Transformed(T(0, 0.03f, 0)), stand);
        return root;
    }

    static ModelNode Junk(string name, Rng rng)
    {
        // Turned to show its sails from the usual three-quarter view.
        var root = new ModelNode(name) { Local = RY(65) };
        var hullWood = new ModelMaterial("Hull", Vector3.One, 0, 0.6f, Tex.Wood("junk_wood", "#7A4A26", "#3E2412", Seed(rng), 30));
        var red = ModelMaterial.Hex("RedTrim", "#9A2A1E", 0, 0.5f);
        var sail = new ModelMaterial("Sail", Vector3.One, 0, 0.9f, Tex.Make("sail", 256, 512, (u, v) =>
        {
            // Seven dark battens across the sail, one at each peak of the absolute sine.
            float batten = Studio.Smooth(0.92f, 0.97f, MathF.Abs(MathF.Sin(v * 7 * MathF.PI)));
            return Tex.Mix(Tex.C("#C47A3E"), Tex.C("#5A3318"), batten) * (0.85f + 0.15f * Noise.Value2(u * 30, v * 60, 5));
        }));
        var sections = new List<IReadOnlyList<Vector3>>();
        for (int i = 0; i <= 30; i++)
        {
            float t = i / 30f, z = (t - 0.5f) * 1.6f;
            // Half-width of the hull at this ring. The sine widens it from a narrow start; the
            // 0.15 offset keeps it above zero there. Over the last 15 percent the second factor
            // tapers it to 1 - 0.15 * 2.5 = 0.625.
            float w = 0.28f * MathF.Pow(MathF.Sin(MathF.Min(t * 1.3f, 1) * MathF.PI * 0.5f + 0.15f), 1.2f) * (t > 0.85f ? 1 - (t - 0.85f) * 2.5f : 1);
            // Deck height: 0.3 at its lowest, at t = 0.45, rising towards both ends. The first 15
            // percent gets an extra lift, so the deck stands at about 0.58 at the end where the
            // stern box sits.
            float deck = 0.3f + MathF.Pow(MathF.Abs(t - 0.45f), 2) * 0.5f + (t < 0.15f ? (0.15f - t) * 1.2f : 0);
            var ring = new List<Vector3>();
            for (int j = 0; j < 20; j++)
            {
                float a = j / 20f * MathF.Tau;
                float cx = MathF.Cos(a), cy = MathF.Sin(a);
                // The lower half is a shallow belly whose depth shrinks where the hull is narrow;
                // the upper half is stretched so that its top point, after the 0.06 added below,
                // comes out exactly at the deck height. At full width the bottom is at 0.06.
                float y = cy < 0 ? 0.12f + cy * 0.12f * (0.6f + 0.4f * w / 0.28f) : deck * 0.5f + cy * (deck * 0.5f - 0.06f);
                ring.Add(new Vector3(cx * w, y + 0.06f, z));
            }
            sections.Add(ring);
        }
        root.Child("Hull", Vector3.Zero).Add(Shapes.Loft(sections), hullWood);
        root.Child("Stern", new Vector3(0, 0.52f, -0.6f)).Add(Shapes.Box(new Vector3(0.4f, 0.14f, 0.35f)), red);
        // Positions along the hull, matched by index to the heights below.
        float[] masts = [0.45f, 0.0f, -0.38f];
        float[] heights = [0.9f, 1.25f, 0.8f];
        for (int i = 0; i < 3; i++)
        {
            var mast = root.Child($"Mast{i + 1}", new Vector3(0, 0.3f, masts[i]));
            mast.Add(Shapes.Rod(Vector3.Zero, new Vector3(0, heights[i], 0), 0.012f, 8), hullWood);
            var sheet = new MeshData();
            // The sail hangs between 0.25 and just under the mast top, and its width is 42 percent
            // of the mast's height. For the middle mast that is 1.2 at the top and 0.525 wide.
            float top = heights[i] - 0.05f, bottom = 0.25f, width = heights[i] * 0.42f;
            // Bottom corners get v = 1 and top corners v = 0. The sheet stands 0.01 off the mast's
            // axis, and its upper edge is narrower, at 80 percent of the width.
            int a = sheet.Add(new Vector3(0.01f, bottom, 0.06f), Vector3.UnitX, new Vector2(0, 1));
            int b = sheet.Add(new Vector3(0.01f, bottom, -width), Vector3.UnitX, new Vector2(1, 1));
            int c = sheet.Add(new Vector3(0.01f, top, -width * 0.8f), Vector3.UnitX, new Vector2(1, 0));
            int d = sheet.Add(new Vector3(0.01f, top, 0.04f), Vector3.UnitX, new Vector2(0, 0));
            sheet.Quad(a, b, c, d);
            mast.Child("Sail", RY(-25)).Add(sheet, sail);
        }
        return root;
    }

    /// <summary>
    /// Builds a shank, ring, stock, curved arms and two flukes. The arms lie in the plane facing
    /// the viewer and the stock runs along z, at right angles to them.
    /// </summary>
    static ModelNode Anchor(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var iron = new ModelMaterial("RustyIron", Vector3.One, 0.35f, 0.85f, Tex.Make("rust", 512, 512, (u, v) =>
        {
            float n = Noise.Fbm2(u * 14, v * 14, s, 5);
            // A second noise with its own seed decides where the pale crust lies, so the crust
            // does not follow the rust's light and dark.
            float crust = Studio.Smooth(0.55f, 0.75f, Noise.Fbm2(u * 6 + 3, v * 6, s + 2, 4));
            var rust = Tex.Mix(Tex.C("#5A2E18"), Tex.C("#A85A2A"), n);
            return Tex.Mix(rust, Tex.C("#B8B0A0") * (0.7f + 0.3f * n), crust * 0.6f);
        }));
        root.Child("Shank", Vector3.Zero).Add(Shapes.Box(new Vector3(0.08f, 1.2f, 0.08f)).Transformed(T(0, 0.7f, 0)), iron);
        // RX(90) stands the ring upright. The shank ends at 1.3 and the ring's lower edge is at
        // about 1.28, so they touch.
        root.Child("Ring", new Vector3(0, 1.38f, 0)).Add(Shapes.Torus(0.1f, 0.022f, 32, 10).Transformed(RX(90)), iron);
        root.Child("Stock", new Vector3(0, 1.18f, 0)).Add(Shapes.Rod(new Vector3(-0.02f, 0, -0.5f), new Vector3(0.02f, 0, 0.5f), 0.035f, 12), iron);
        var arms = root.Child("Arms", Vector3.Zero);
        var arc = new List<Vector3>();
        for (int i = 0; i <= 20; i++)
        {
            // Spans 1.1 radians to each side of straight down, on a circle of radius 0.5 about y =
            // 0.58. The lowest point is at 0.08 and the ends are at x = 0.45 and -0.45, y = 0.35.
            float a = (i / 20f - 0.5f) * 2.2f;
            arc.Add(new Vector3(MathF.Sin(a) * 0.5f, 0.58f - MathF.Cos(a) * 0.5f, 0));
        }
        arms.Add(Shapes.Tube(arc, i => 0.045f, 12), iron);
        foreach (int side in new[] { -1, 1 })
        {
            // Repeats the arc's formula at its end angle to find where the fluke goes. If the
            // arc's span, radius or centre changes, these two lines must change too.
            float a = side * 1.1f;
            var tip = new Vector3(MathF.Sin(a) * 0.5f, 0.58f - MathF.Cos(a) * 0.5f, 0);
            var fluke = Shapes.Extrude([new Vector2(0, 0), new Vector2(0.13f, -0.05f), new Vector2(0.02f, 0.24f), new Vector2(-0.1f, 0.06f)], 0.03f);
            // Turns the fluke about its own origin before moving it to the tip. The angles come to
            // -40 degrees on the right and 40 + 180 = 220 on the left.
            arms.Add(fluke.Transformed(RZ(-side * 40 + (side < 0 ? 180 : 0)) * Matrix4x4.CreateTranslation(tip)), iron);
        }
        return root;
    }

    /// <summary>
    /// The variant "bushel" returns early with an open basket on a squarish foot; any other value,
    /// null included, gives the lidded basket on a ring foot with a cord.
    /// </summary>
    static ModelNode Basket(string name, string variant, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        if (variant == "bushel")
        {
            var weave = new ModelMaterial("Bamboo", Vector3.One, 0, 0.8f, Tex.Weave("bushel_weave", "#8A6A3A", "#5A4222", s, 36));
            // The function after the profile returns a radius factor. At the foot it swings
            // between 0.91 and 1.09 with four peaks per turn, which squares the plan; by height
            // 0.25 it has faded to 1 and the mouth is round. 64 segments give sixteen per side.
            var body = Shapes.Revolve([P(0, 0.02f), P(0.16f, 0.02f), P(0.2f, 0.06f), P(0.27f, 0.25f), P(0.29f, 0.4f), P(0.3f, 0.46f), P(0.26f, 0.44f), P(0, 0.42f)], 4 * 16,
                (u, y) => 1 + (1 - Studio.Smooth(0, 0.25f, y)) * 0.18f * (MathF.Abs(MathF.Cos(u * MathF.PI * 4)) - 0.5f));
            root.Child("Body", Vector3.Zero).Add(body, weave);
            var rim = ModelMaterial.Hex("Rattan", "#6A4A26", 0, 0.7f);
            // Same radius and height as the widest point of the profile, so it caps the edge.
            root.Child("Rim", new Vector3(0, 0.46f, 0)).Add(Shapes.Torus(0.3f, 0.015f, 48, 8), rim);
            return root;
        }
        var strips = new ModelMaterial("Bamboo", Vector3.One, 0, 0.7f, Tex.Weave("kratip_weave", "#D8B878", "#A07C44", s, 30));
        var tie = ModelMaterial.Hex("Tie", "#5A3A1E", 0, 0.7f);
        // The body spans 0.06 to 0.22 and the lid starts at 0.15 with a radius of 0.105 against
        // 0.1, so it slides over the top 0.07. The foot is 0.065 high and reaches just into the
        // body.
        root.Child("Body", new Vector3(0, 0.06f, 0)).Add(Shapes.Revolve([P(0, 0), P(0.09f, 0), P(0.1f, 0.01f), P(0.1f, 0.16f), P(0, 0.16f)], 48), strips);
        root.Child("Lid", new Vector3(0, 0.15f, 0)).Add(Shapes.Revolve([P(0.105f, 0), P(0.105f, 0.1f), P(0.1f, 0.11f), P(0, 0.11f)], 48), strips);
        root.Child("Foot", Vector3.Zero).Add(Shapes.Revolve([P(0.07f, 0), P(0.085f, 0), P(0.075f, 0.065f), P(0.06f, 0.065f)], 32), tie);
        var cord = new List<Vector3>();
        for (int i = 0; i <= 20; i++)
        {
            // A half circle over the lid, from 0.11 on the right to 0.11 on the left, peaking at
            // 0.30, above the lid's top at 0.26.
            float a = i / 20f * MathF.PI;
            cord.Add(new Vector3(MathF.Cos(a) * 0.11f, 0.18f + MathF.Sin(a) * 0.12f, 0));
        }
        root.Child("Cord", Vector3.Zero).Add(Shapes.Tube(cord, _ => 0.005f, 6), tie);
        return root;
    }

    /// <summary>
    /// A triangular prism, 0.5 wide, 0.42 high and 0.5 long, covered with one woven pattern.
    /// </summary>
    static ModelNode Pillow(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var fabric = new ModelMaterial("Khit", Vector3.One, 0, 0.85f, Tex.Draw("khit", 1024, 1024, c => Painters.TextilePattern(c, 1024, 1024, "khit", s)));
        var prism = Shapes.Extrude([new Vector2(-0.25f, 0), new Vector2(0.25f, 0), new Vector2(0, 0.42f)], 0.5f);
        root.Child("Pillow", Vector3.Zero).Add(prism, fabric);
        return root;
    }

    /// <summary>
    /// Two mirrored rows of eight bamboo pipes pass through a wind chest. The texture noise has a
    /// constant seed and nothing is drawn from rng, so the model comes out the same for every seed.
    /// </summary>
    static ModelNode Khaen(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var bamboo = new ModelMaterial("Bamboo", Vector3.One, 0, 0.45f, Tex.Make("khaen_bamboo", 256, 512, (u, v) =>
            Tex.Mix(Tex.C("#B89A5A"), Tex.C("#D8C088"), Noise.Fbm2(u * 4, v * 40, 3, 3)) * (1 - 0.4f * Studio.Smooth(0.96f, 1, MathF.Abs(MathF.Sin(v * 5 * MathF.PI))))));
        var chest = ModelMaterial.Hex("WindChest", "#4A2A16", 0, 0.4f);
        var pipes = root.Child("Pipes", Vector3.Zero);
        float[] lengths = [1.4f, 1.25f, 1.1f, 0.95f, 0.8f, 0.72f, 0.62f, 0.55f];
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 8; i++)
            {
                // Row 0 lies to the right and row 1 is its mirror image. The two rows share the
                // lengths by index, so partners match.
                float x = (i - 3.5f) * 0.018f * (row == 0 ? 1 : -1) + (row == 0 ? 0.07f : -0.07f);
                float len = lengths[i];
                // Each pipe starts 22 percent of its length below 0.35. The longest runs from 0.04
                // to 1.44 and the shortest from 0.23 to 0.78, so both cross the chest, which spans
                // 0.28 to 0.48.
                pipes.Add(Shapes.Cylinder(0.0085f, len, 12).Transformed(T(x * 0.6f + (row - 0.5f) * 0.02f, 0.35f - len * 0.22f, (i - 3.5f) * 0.017f)), bamboo);
            }
        root.Child("WindChest", new Vector3(0, 0.38f, 0)).Add(Shapes.Ellipsoid(new Vector3(0.05f, 0.1f, 0.08f), 24, 16), chest)
            .Add(Shapes.Cylinder(0.018f, 0.08f, 12).Transformed(RX(90) * T(0, -0.02f, 0.14f)), chest);
        return root;
    }

    /// <summary>
    /// Sweeps a tube of changing thickness along a rising spiral above a square plinth. It draws
    /// nothing from rng.
    /// </summary>
    static ModelNode WaveSculpture(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var steel = ModelMaterial.Hex("PolishedSteel", "#D0D4DA", 1, 0.12f);
        var stone = ModelMaterial.Hex("BasePlinth", "#2C2C30", 0, 0.6f);
        root.Child("Plinth", Vector3.Zero).Add(Shapes.Box(new Vector3(0.7f, 0.12f, 0.7f)).Transformed(T(0, 0.06f, 0)), stone);
        var path = new List<Vector3>();
        for (int i = 0; i <= 120; i++)
        {
            float t = i / 120f;
            // The path makes 2.2 turns while climbing from 0.15 to 1.35. Its distance from the
            // axis swings between 0.1 and 0.3 on the way.
            float a = t * MathF.Tau * 2.2f;
            float r = 0.2f + 0.1f * MathF.Sin(t * MathF.PI * 3);
            path.Add(new Vector3(MathF.Cos(a) * r, 0.15f + t * 1.2f, MathF.Sin(a) * r));
        }
        // Radius runs from 0.02 at the start to 0.07 at point 60 and back to 0.02. The 120 here is
        // the path's step count and must match the loop above.
        root.Child("Wave", Vector3.Zero).Add(Shapes.Tube(path, i => 0.02f + 0.05f * MathF.Sin(i / 120f * MathF.PI), 20), steel);
        return root;
    }

    /// <summary>
    /// A jointed wooden figure on a stand. Body and limb nodes stay at the origin and their shapes
    /// carry model coordinates; the head node is placed at the neck, so its shapes are relative to
    /// that.
    /// </summary>
    static ModelNode StickMan(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var wood = new ModelMaterial("Beech", Vector3.One, 0, 0.45f, Tex.Wood("mannequin_wood", "#E0BE8A", "#B48A58", Seed(rng), 8));
        var joint = ModelMaterial.Hex("Joint", "#A87A48", 0, 0.4f);
        var stand = ModelMaterial.Hex("Stand", "#3A2A1C", 0, 0.5f);
        root.Child("Stand", Vector3.Zero).Add(Shapes.Box(new Vector3(0.36f, 0.03f, 0.24f)).Transformed(T(0, 0.015f, 0)), stand)
            .Add(Shapes.Rod(new Vector3(0, 0.03f, -0.05f), new Vector3(0, 0.85f, -0.05f), 0.01f), stand);
        var hip = new Vector3(0, 0.92f, 0);
        var neck = new Vector3(0, 1.42f, 0);
        var body = root.Child("Body", Vector3.Zero);
        body.Add(Shapes.Ellipsoid(new Vector3(0.13f, 0.17f, 0.08f), 24, 16).Transformed(T(0, 1.27f, 0)), wood);
        body.Add(Shapes.Ellipsoid(new Vector3(0.12f, 0.08f, 0.08f), 24, 12).Transformed(T(0, 0.97f, 0)), wood);
        body.Add(Shapes.Rod(new Vector3(0, 1.02f, 0), new Vector3(0, 1.12f, 0), 0.035f), joint);
        var head = root.Child("Head", neck);
        head.Add(Shapes.Rod(Vector3.Zero, new Vector3(0, 0.06f, 0), 0.025f), joint);
        head.Add(Shapes.Ellipsoid(new Vector3(0.075f, 0.1f, 0.085f), 24, 16).Transformed(T(0, 0.15f, 0.005f)), wood);
        // Builds one limb from three points: root joint, middle joint and end. It captures root
        // and the materials. Both segments swell at their midpoint, the only path point with index
        // 1; the upper goes from r to 1.15 r, the lower from 0.85 r to r. Spheres cover the first
        // two points and an ellipsoid forms the hand or ankle.
        void Limb(string limbName, Vector3 a, Vector3 b, Vector3 c, float r)
        {
            var node = root.Child(limbName, Vector3.Zero);
            node.Add(Shapes.Sphere(r * 1.3f, 14, 10).Transformed(Matrix4x4.CreateTranslation(a)), joint);
            node.Add(Shapes.Tube([a, Vector3.Lerp(a, b, 0.5f), b], i => i == 1 ? r * 1.15f : r, 12), wood);
            node.Add(Shapes.Sphere(r * 1.2f, 14, 10).Transformed(Matrix4x4.CreateTranslation(b)), joint);
            node.Add(Shapes.Tube([b, Vector3.Lerp(b, c, 0.5f), c], i => i == 1 ? r : r * 0.85f, 12), wood);
            node.Add(Shapes.Ellipsoid(new Vector3(r * 1.1f, r * 1.6f, r * 1.1f), 12, 8).Transformed(Matrix4x4.CreateTranslation(c)), wood);
        }
        // A greeting pose: right hand raised, left arm relaxed, weight on the left leg.
        Limb("ArmRight", new Vector3(0.16f, 1.38f, 0), new Vector3(0.3f, 1.5f, 0.03f), new Vector3(0.33f, 1.74f, 0.06f), 0.026f);
        // Right limbs have positive x and left limbs negative x, as seen by the viewer.
        Limb("ArmLeft", new Vector3(-0.16f, 1.38f, 0), new Vector3(-0.21f, 1.14f, 0.02f), new Vector3(-0.2f, 0.92f, 0.08f), 0.026f);
        Limb("LegRight", new Vector3(0.07f, 0.92f, 0), new Vector3(0.12f, 0.5f, 0.05f), new Vector3(0.13f, 0.1f, -0.02f), 0.034f);
        Limb("LegLeft", new Vector3(-0.07f, 0.92f, 0), new Vector3(-0.08f, 0.5f, 0), new Vector3(-0.08f, 0.08f, 0), 0.034f);
        // The feet are separate nodes. They share the x of the limb ends above and lie slightly
        // forward, so a changed leg pose has to be repeated here.
        root.Child("FeetLeft", new Vector3(-0.08f, 0.05f, 0.04f)).Add(Shapes.Ellipsoid(new Vector3(0.04f, 0.025f, 0.08f)), wood);
        root.Child("FeetRight", new Vector3(0.13f, 0.06f, 0.02f)).Add(Shapes.Ellipsoid(new Vector3(0.04f, 0.025f, 0.08f)), wood);
        _ = hip;
        return root;
    }

    /// <summary>
    /// A bullet-shaped silver piece: an ellipsoid whose vertices are pushed in from below, with two
    /// marks engraved through the texture function.
    /// </summary>
    static ModelNode PodDuang(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var silver = new ModelMaterial("Silver", Vector3.One, 1, 0.35f, Tex.Silver("pod_silver", s, (u, v) =>
        {
            // Two stamps on the top: a wheel and an elephant mark, as engraved rings.
            float du = u - 0.25f, dv = v - 0.12f;
            // A distance that counts v twice as strongly as u, so a ring at 0.5 reaches 0.25 in u
            // but only 0.125 in v.
            float wheel = MathF.Sqrt(du * du * 4 + dv * dv * 16);
            // Two thin rings, at distances 0.5 and 0.2. The factor 12 makes them narrow: the first
            // fades out about 0.008 from its centre line.
            float ring = Studio.Smooth(0.9f, 1, 1 - MathF.Abs(wheel - 0.5f) * 12) + Studio.Smooth(0.85f, 1, 1 - MathF.Abs(wheel - 0.2f) * 12);
            // The absolute cosine of four times the angle peaks in eight directions, which gives
            // eight spokes, kept inside the outer ring. They are weaker than the rings, at 0.6.
            float spokes = wheel < 0.5f ? Studio.Smooth(0.9f, 1, MathF.Abs(MathF.Cos(MathF.Atan2(dv * 4, du * 2) * 4))) * 0.6f : 0;
            // The clamp covers rings and spokes where they cross; the fine noise is added
            // afterwards and can lift the result above 1.
            return Math.Clamp(ring + spokes, 0, 1) + 0.2f * Noise.Fbm2(u * 40, v * 40, s, 3);
        }));
        var mesh = Shapes.Ellipsoid(new Vector3(0.1f, 0.085f, 0.1f), 48, 32);
        // Edits the vertex positions in place and leaves the mesh's other data as built.
        for (int i = 0; i < mesh.Positions.Count; i++)
        {
            var p = mesh.Positions[i];
            // The bent ends meet in a cleft underneath.
            float cleft = MathF.Exp(-p.X * p.X * 600) * Studio.Smooth(0.0f, -0.07f, p.Y) * 0.03f;
            // The cleft raises the underside by up to 0.03 in a narrow strip along x = 0; at x =
            // 0.05 only about a fifth is left. The lower part is also drawn in along z by up to 20
            // percent. Both weights have their edges in falling order, so they grow as y goes
            // below zero.
            mesh.Positions[i] = new Vector3(p.X, p.Y + cleft, p.Z * (1 - 0.2f * Studio.Smooth(0, -0.08f, p.Y)));
        }
        // Raised by the ellipsoid's vertical radius so that it rests on the ground.
        root.Child("Bullet", new Vector3(0, 0.085f, 0)).Add(mesh, silver);
        return root;
    }

    /// <summary>
    /// Builds a lying coin from an edge band and two discs and lets the parent node stand it
    /// upright. Both faces use the same seed and painter and differ in the flag that picks the
    /// design.
    /// </summary>
    static ModelNode Coin(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var front = new ModelMaterial("CoinFront", Vector3.One, 1, 0.3f, Tex.Draw("coin_front", 1024, 1024, c => CoinFace(c, 1024, true, s)));
        var back = new ModelMaterial("CoinBack", Vector3.One, 1, 0.3f, Tex.Draw("coin_back", 1024, 1024, c => CoinFace(c, 1024, false, s)));
        var edge = new ModelMaterial("CoinEdge", Vector3.One, 1, 0.35f, Tex.Make("coin_edge", 512, 64, (u, v) =>
            Tex.C("#C8C8C2") * (0.7f + 0.3f * MathF.Abs(MathF.Sin(u * 160 * MathF.PI)))));
        // Stands on its edge, facing +z, so it turns like a coin on a stand.
        var coin = root.Child("Coin", RX(90) * T(0, 0.2f, 0));
        // Shifted down by half its thickness so that the coin's centre is the pivot of the upright
        // turn. The discs close its ends at 0.01 and -0.01.
        coin.Add(Shapes.Cylinder(0.19f, 0.02f, 96, false).Transformed(T(0, -0.01f, 0)), edge);
        // RX(90) turns +y towards the viewer: the front face is the +y disc, read upright from +z.
        coin.Add(Disc(0.19f, 96, flipV: true).Transformed(T(0, 0.01f, 0)), front);
        // RX(180) turns this disc to face the other way before it is moved. Seen from behind, +x
        // lies on the viewer's left, so u is flipped to keep the lettering from reading mirrored;
        // v needs no flip, because the half turn has already swapped top and bottom.
        coin.Add(Disc(0.19f, 96, flipU: true).Transformed(RX(180) * T(0, -0.01f, 0)), back);
        var stand = ModelMaterial.Hex("Acrylic", "#20242A", 0, 0.2f);
        // The coin's lower edge is at 0.2 - 0.19 = 0.01, halfway into this 0.02 high block, so it
        // looks slotted in.
        root.Child("Stand", Vector3.Zero).Add(Shapes.Box(new Vector3(0.16f, 0.02f, 0.1f)).Transformed(T(0, 0.01f, 0)), stand);
        return root;
    }

    /// <summary>
    /// Paints either side of the coin. Metal ground, double border and beads are common to both;
    /// the flag then chooses a wheel with leaves or an elephant with lettering. Sizes are fractions
    /// of the canvas.
    /// </summary>
    static void CoinFace(SKCanvas c, int size, bool front, uint seed)
    {
        float cx = size / 2f;
        using var metal = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(cx * 0.8f, cx * 0.7f), cx * 1.2f,
            [new SKColor(0xee, 0xee, 0xe8), new SKColor(0xa8, 0xa8, 0xa2)], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, size, size, metal);
        using var line = new SKPaint { Color = new SKColor(0x60, 0x60, 0x5c), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.008f };
        using var relief = new SKPaint { Color = new SKColor(0xf8, 0xf8, 0xf4), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.004f };
        c.DrawCircle(cx, cx, size * 0.47f, line);
        c.DrawCircle(cx, cx, size * 0.43f, line);
        // 72 small beads, one every 5 degrees, at 0.45, midway between the border circles at 0.43
        // and 0.47.
        for (int i = 0; i < 72; i++)
        {
            float a = i * MathF.Tau / 72;
            c.DrawCircle(cx + MathF.Sin(a) * size * 0.45f, cx - MathF.Cos(a) * size * 0.45f, size * 0.006f, line);
        }
        if (front)
        {
            c.DrawCircle(cx, cx, size * 0.22f, line);
            c.DrawCircle(cx, cx, size * 0.05f, line);
            // Sixteen spokes from the hub circle at 0.05 to the rim at 0.22, each with a leaf just
            // outside. The leaf's control point is 0.2 radians ahead and its end 0.05, so all
            // leaves bend the same way round.
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.Tau / 16;
                c.DrawLine(cx + MathF.Sin(a) * size * 0.05f, cx - MathF.Cos(a) * size * 0.05f, cx + MathF.Sin(a) * size * 0.22f, cx - MathF.Cos(a) * size * 0.22f, line);
                float r = size * 0.3f;
                using var leaf = new SKPath();
                leaf.MoveTo(cx + MathF.Sin(a) * size * 0.23f, cx - MathF.Cos(a) * size * 0.23f);
                leaf.QuadTo(cx + MathF.Sin(a + 0.2f) * r, cx - MathF.Cos(a + 0.2f) * r, cx + MathF.Sin(a + 0.05f) * size * 0.4f, cx - MathF.Cos(a + 0.05f) * size * 0.4f);
                c.DrawPath(leaf, line);
            }
        }
        else
        {
            // An elephant in profile, simple and coin-like.
            using var ink = new SKPaint { Color = new SKColor(0x70, 0x70, 0x6a), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.01f, StrokeJoin = SKStrokeJoin.Round };
            using var path = new SKPath();
            // The outline's coordinates are written for a 1024 canvas, and this factor scales them
            // to the actual size.
            float s = size / 1024f;
            path.MoveTo(330 * s, 600 * s);
            path.CubicTo(320 * s, 430 * s, 450 * s, 380 * s, 560 * s, 400 * s);
            path.CubicTo(650 * s, 380 * s, 720 * s, 420 * s, 730 * s, 500 * s);
            path.CubicTo(760 * s, 560 * s, 760 * s, 650 * s, 740 * s, 700 * s);
            // Starts a separate stroke in the same path, as do the legs and the ground line below,
            // so that one DrawPath call draws the whole figure.
            path.MoveTo(700 * s, 520 * s);
            path.CubicTo(690 * s, 600 * s, 700 * s, 650 * s, 720 * s, 700 * s);
            foreach (float x in new[] { 370f, 430f, 580f, 640f })
            {
                path.MoveTo(x * s, 560 * s);
                path.LineTo(x * s, 680 * s);
            }
            path.MoveTo(300 * s, 690 * s);
            path.LineTo(760 * s, 690 * s);
            c.DrawPath(path, ink);
            ThaiText.Draw(c, "เวียงกาญจน์", cx, size * 0.82f, size * 0.07f, ink, FontStyle.Serif, 0.5f);
        }
        // Drawn last: a light line, half as wide, over the middle of the inner border, so the ring
        // looks raised.
        c.DrawCircle(cx, cx, size * 0.43f, relief);
    }

    /// <summary>
    /// Builds a boat-shaped resonator on a foot, a row of 21 bars following its curve and a mallet.
    /// The lacquer takes the first seed and the bars the second.
    /// </summary>
    static ModelNode Ranat(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var lacquer = new ModelMaterial("Lacquer", Vector3.One, 0, 0.3f, Tex.Make("ranat_body", 1024, 256, (u, v) =>
        {
            var red = Tex.C("#6E1A12") * (0.85f + 0.2f * Noise.Fbm2(u * 20, v * 6, s, 3));
            // Two gold stripes, each made by a step up minus a later step down: one between about
            // v = 0.08 and 0.16, the other between 0.84 and 0.92.
            float band = Studio.Smooth(0.08f, 0.1f, v) - Studio.Smooth(0.14f, 0.16f, v) + Studio.Smooth(0.84f, 0.86f, v) - Studio.Smooth(0.9f, 0.92f, v);
            // Lozenges in the middle zone only. The second sine falls to zero at v = 0.3 and 0.7,
            // so the pattern fades out before the limits cut it off; u * 60 gives thirty across.
            float motif = v is > 0.3f and < 0.7f ? Studio.Smooth(0.7f, 0.95f, MathF.Sin(u * 60 * MathF.PI) * MathF.Sin((v - 0.3f) / 0.4f * MathF.PI)) : 0;
            return Tex.Mix(red, Tex.C("#D4A640"), Math.Clamp(band + motif * 0.8f, 0, 1));
        }));
        var bar = new ModelMaterial("Bars", Vector3.One, 0, 0.35f, Tex.Wood("ranat_bars", "#8A4A2A", "#4A2212", Seed(rng), 5));
        var sections = new List<IReadOnlyList<Vector3>>();
        for (int i = 0; i <= 30; i++)
        {
            float t = i / 30f, x = (t - 0.5f) * 1.2f;
            // Raises both ends by 0.18 and leaves the middle level. The bars below use the same
            // exponent and height.
            float rise = MathF.Pow(MathF.Abs(t - 0.5f) * 2, 2.5f) * 0.18f;
            float w = 0.12f + 0.04f * MathF.Sin(t * MathF.PI);
            var ring = new List<Vector3>();
            for (int j = 0; j <= 12; j++)
            {
                float a = j / 12f * MathF.PI;
                ring.Add(new Vector3(x, 0.42f + rise - MathF.Sin(a) * 0.16f, MathF.Cos(a) * w));
            }
            // Continues from the end of the outer skin and runs back along the inner one, smaller
            // in depth and width, so that each ring is an open trough with thickness.
            for (int j = 12; j >= 0; j--)
            {
                float a = j / 12f * MathF.PI;
                ring.Add(new Vector3(x, 0.42f + rise - MathF.Sin(a) * 0.13f, MathF.Cos(a) * w * 0.85f));
            }
            sections.Add(ring);
        }
        root.Child("Resonator", Vector3.Zero).Add(Shapes.Loft(sections), lacquer);
        root.Child("Foot", Vector3.Zero).Add(Shapes.Box(new Vector3(0.34f, 0.2f, 0.22f)).Transformed(T(0, 0.1f, 0)), lacquer)
            .Add(Shapes.Box(new Vector3(0.44f, 0.04f, 0.3f)).Transformed(T(0, 0.02f, 0)), lacquer);
        var bars = root.Child("Bars", Vector3.Zero);
        for (int i = 0; i < 21; i++)
        {
            float t = i / 20f, x = (t - 0.5f) * 1.0f;
            // Converts the bar's x back to the resonator's own parameter, whose length is 1.2, so
            // that the bars rise with it although their row is only 1.0 long. The outermost bars
            // get 0.114, not the full 0.18.
            float rise = MathF.Pow(MathF.Abs((x / 1.2f + 0.5f) - 0.5f) * 2, 2.5f) * 0.18f;
            // Bars shorten from 0.3 at the left end to 0.2 at the right.
            float len = 0.3f - t * 0.1f;
            bars.Add(Shapes.Box(new Vector3(0.038f, 0.018f, len)).Transformed(T(x, 0.45f + rise, 0)), bar);
        }
        var mallet = ModelMaterial.Hex("Mallet", "#2A1A10", 0, 0.5f);
        // The head sits at the left end of the rod; both are relative to this node, just above the
        // bars.
        root.Child("Mallets", new Vector3(0.1f, 0.47f, 0.24f)).Add(Shapes.Rod(new Vector3(-0.2f, 0, 0), new Vector3(0.1f, 0, 0.05f), 0.008f), mallet)
            .Add(Shapes.Sphere(0.025f).Transformed(T(-0.2f, 0, 0)), mallet);
        return root;
    }

    /// <summary>
    /// Builds a ring-shaped rattan frame, open at the front, with sixteen gongs resting on it. The
    /// bronze takes the first seed and the frame the second.
    /// </summary>
    static ModelNode GongCircle(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var bronze = new ModelMaterial("GongBronze", Vector3.One, 0.85f, 0.35f, Tex.Patina("gong_bronze", Seed(rng), 0.15f));
        var rattan = new ModelMaterial("Rattan", Vector3.One, 0, 0.6f, Tex.Wood("gong_frame", "#8A5A2A", "#4A2A14", Seed(rng), 30));
        float radius = 0.55f;
        var frame = root.Child("Frame", Vector3.Zero);
        // Four rails: two heights, each with an inner ring at 0.47 and an outer one at 0.63.
        foreach (float h in new[] { 0.12f, 0.26f })
            foreach (float r in new[] { radius - 0.08f, radius + 0.08f })
            {
                var arc = new List<Vector3>();
                for (int i = 0; i <= 40; i++)
                {
                    // Leaves out 0.35 radians on either side of +z, an opening of about 40 degrees
                    // towards the viewer.
                    float a = 0.35f + i / 40f * (MathF.Tau - 0.7f);
                    arc.Add(new Vector3(MathF.Sin(a) * r, h, MathF.Cos(a) * r));
                }
                frame.Add(Shapes.Tube(arc, _ => 0.018f, 10), rattan);
            }
        for (int i = 0; i <= 8; i++)
        {
            // The same angle range as the rails, so the first and last posts stand at the rail
            // ends.
            float a = 0.35f + i / 8f * (MathF.Tau - 0.7f);
            foreach (float r in new[] { radius - 0.08f, radius + 0.08f })
                frame.Add(Shapes.Rod(new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r), new Vector3(MathF.Sin(a) * r, 0.27f, MathF.Cos(a) * r), 0.014f), rattan);
        }
        var gongs = root.Child("Gongs", Vector3.Zero);
        for (int i = 0; i < 16; i++)
        {
            // Starts and stops 0.15 radians further in than the rails, so that the end gongs are
            // carried on both sides.
            float a = 0.5f + i / 15f * (MathF.Tau - 1.0f);
            // Gongs shrink from 0.1 to 0.07 round the circle. The profile below goes from the
            // raised boss out to the rim and back underneath, which gives the metal a thickness.
            float r = 0.1f - i * 0.002f;
            var gong = Shapes.Revolve([P(0, 0.05f), P(0.03f, 0.05f), P(0.035f, 0.035f), P(r, 0.028f), P(r + 0.005f, 0), P(r - 0.005f, 0), P(r - 0.01f, 0.02f), P(0, 0.025f)], 32);
            gongs.Add(gong.Transformed(T(MathF.Sin(a) * radius, 0.27f, MathF.Cos(a) * radius)), bronze);
        }
        return root;
    }

    /// <summary>
    /// A two-part model: the instrument leaning to one side, and its bow. The body node holds both
    /// the tilt and the height, so its shapes can be built upright about the centre of the sound
    /// box.
    /// </summary>
    static ModelNode Fiddle(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var shell = new ModelMaterial("Coconut", Vector3.One, 0, 0.35f, Tex.Wood("coconut", "#6A4020", "#3A2010", Seed(rng), 4));
        var wood = ModelMaterial.Hex("Ebony", "#2A1C14", 0, 0.3f);
        var skin = ModelMaterial.Hex("Skin", "#D8C8A0", 0, 0.7f);
        var ivory = ModelMaterial.Hex("Inlay", "#E8DCC0", 0, 0.3f);
        // A negative angle leans the neck towards +x. The tilt comes before the lift, so the sound
        // box stays centred at 0.25 and the spike, 0.25 long below it, ends close to the floor.
        var tilt = RZ(-12);
        var body = root.Child("Body", tilt * T(0, 0.25f, 0));
        body.Add(Shapes.Ellipsoid(new Vector3(0.09f, 0.08f, 0.1f), 32, 20), shell);
        // A nearly flat ellipsoid turned so that its thin direction points along x. At 0.088 it
        // lies at the side of the shell, whose radius there is 0.09, and forms the skin on the +x
        // side.
        body.Add(Shapes.Ellipsoid(new Vector3(0.075f, 0.002f, 0.085f), 32, 6).Transformed(RZ(90) * T(0.088f, 0, 0)), skin);
        body.Add(Shapes.Rod(new Vector3(0, -0.25f, 0), new Vector3(0, 0.95f, 0), 0.013f), wood);
        body.Add(Shapes.Revolve([P(0.014f, 0), P(0.025f, 0.02f), P(0.014f, 0.04f), P(0.025f, 0.06f), P(0.014f, 0.08f)], 16).Transformed(T(0, 0.95f, 0)), ivory);
        // Three pegs across the neck at 0.78, 0.84 and 0.90, each slightly skewed in z.
        for (int i = 0; i < 3; i++)
            body.Add(Shapes.Rod(new Vector3(-0.06f, 0.78f + i * 0.06f, 0), new Vector3(0.06f, 0.78f + i * 0.06f, 0.01f), 0.007f), ivory);
        var bow = root.Child("Bow", RZ(65) * T(0.35f, 0.16f, 0.14f));
        bow.Add(Shapes.Rod(new Vector3(0, -0.45f, 0), new Vector3(0, 0.45f, 0), 0.008f), wood);
        // The bow hair: a thinner, slightly shorter rod beside the stick.
        bow.Add(Shapes.Rod(new Vector3(0.02f, -0.42f, 0), new Vector3(0.02f, 0.42f, 0), 0.003f), skin);
        return root;
    }

    /// <summary>
    /// A barrel with two hide heads and rows of tacks, leaning on three legs. Barrel, heads and
    /// tacks share one tilted node, so they are built as if upright.
    /// </summary>
    static ModelNode ThaiDrum(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var lacquer = new ModelMaterial("RedLacquer", Vector3.One, 0, 0.3f, Tex.Wood("drum_body", "#8A1E14", "#5A1008", Seed(rng), 3));
        var head = ModelMaterial.Hex("Hide", "#D6C49A", 0, 0.6f);
        var tack = ModelMaterial.Hex("Tacks", "#C8A040", 1, 0.35f);
        var stand = ModelMaterial.Hex("Stand", "#3A2414", 0, 0.5f);
        var drum = root.Child("Drum", RX(-20) * T(0, 0.55f, 0));
        var profile = new List<Vector2>();
        for (int i = 0; i <= 16; i++)
        {
            // The radius swells from 0.2 at the ends to 0.25 in the middle. The profile never
            // reaches the axis, so the ends stay open for the discs below.
            float t = i / 16f;
            profile.Add(P(0.2f + 0.05f * MathF.Sin(t * MathF.PI), t * 0.5f - 0.25f));
        }
        drum.Add(Shapes.Revolve(profile, 48), lacquer);
        foreach (float y in new[] { -0.25f, 0.25f })
        {
            // The disc faces +y as built, so the lower one is turned over first to face outwards.
            drum.Add(Disc(0.2f, 48).Transformed((y < 0 ? RX(180) : Matrix4x4.Identity) * T(0, y, 0)), head);
            for (int i = 0; i < 36; i++)
            {
                // The tacks are set 7 percent in from the ends, at y = 0.2325 and -0.2325. The
                // barrel's radius there is about 0.2055, so the spheres at 0.205 are half sunk
                // into it.
                float a = i * MathF.Tau / 36;
                drum.Add(Shapes.Sphere(0.008f, 8, 6).Transformed(T(MathF.Sin(a) * 0.205f, y * 0.93f, MathF.Cos(a) * 0.205f)), tack);
            }
        }
        // Added to the root, not to the drum node, so the legs stay out of its tilt: two in front,
        // one behind.
        var frame = root.Child("Stand", Vector3.Zero);
        frame.Add(Shapes.Rod(new Vector3(-0.2f, 0, 0.25f), new Vector3(0, 0.45f, 0.05f), 0.02f), stand);
        frame.Add(Shapes.Rod(new Vector3(0.2f, 0, 0.25f), new Vector3(0, 0.45f, 0.05f), 0.02f), stand);
        frame.Add(Shapes.Rod(new Vector3(0, 0, -0.3f), new Vector3(0, 0.4f, -0.05f), 0.02f), stand);
        return root;
    }

    /// <summary>
    /// Sets out the parts in the plane x = 0, with the working end at +z. Sole, handle and post
    /// start from the same low level, y = 0.05, which joins them visually.
    /// </summary>
    static ModelNode Plough(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var wood = new ModelMaterial("OldWood", Vector3.One, 0, 0.8f, Tex.Wood("plough_wood", "#8A6440", "#4A3018", Seed(rng), 10));
        var iron = ModelMaterial.Hex("Share", "#3A3430", 0.5f, 0.7f);
        var beam = new List<Vector3>();
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 16f;
            // Runs from z = -0.4 to 1.2. The sine covers less than half a period, so the beam
            // arches to about 0.61 and comes down only to 0.51 at the front end.
            beam.Add(new Vector3(0, 0.2f + MathF.Sin(t * MathF.PI * 0.8f) * 0.35f + t * 0.1f, -0.4f + t * 1.6f));
        }
        root.Child("Beam", Vector3.Zero).Add(Shapes.Tube(beam, i => 0.04f - i * 0.001f, 12), wood);
        root.Child("Sole", Vector3.Zero).Add(Shapes.Box(new Vector3(0.08f, 0.07f, 0.6f)).Transformed(T(0, 0.05f, -0.25f)), wood);
        root.Child("Handle", Vector3.Zero).Add(Shapes.Rod(new Vector3(0, 0.05f, -0.5f), new Vector3(0, 0.85f, -0.75f), 0.035f), wood)
            .Add(Shapes.Rod(new Vector3(-0.12f, 0.82f, -0.74f), new Vector3(0.12f, 0.82f, -0.74f), 0.025f), wood);
        root.Child("Post", Vector3.Zero).Add(Shapes.Rod(new Vector3(0, 0.05f, -0.1f), new Vector3(0, 0.5f, 0.05f), 0.03f), wood);
        root.Child("Share", new Vector3(0, 0.05f, 0.08f)).Add(Shapes.Extrude([new Vector2(-0.06f, -0.04f), new Vector2(0.06f, -0.04f), new Vector2(0, 0.16f)], 0.03f)
            .Transformed(RX(-90) * RY(0)), iron);
        return root;
    }

    /// <summary>
    /// A store on four posts with a pitched roof, closed gables and a ladder. Positions derive from
    /// w, d, h and lift, so those can be changed and most parts will follow.
    /// </summary>
    static ModelNode Granary(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var planks = new ModelMaterial("Planks", Vector3.One, 0, 0.85f, Tex.Make("granary_planks", 512, 512, (u, v) =>
        {
            float x = u * 10;
            // Ten planks per texture width. The product is near zero at both edges of a plank,
            // which darkens the seams to half brightness.
            float seam = Studio.Smooth(0, 0.06f, x - MathF.Floor(x)) * Studio.Smooth(0, 0.06f, MathF.Ceiling(x) - x);
            // The hash uses only the plank's number, so one plank keeps one base tone along its
            // length; the stretched noise adds the grain.
            var c = Tex.Mix(Tex.C("#5A4028"), Tex.C("#8A6844"), Hash.Unit((int)x, 0, 0, s) * 0.6f + Noise.Fbm2(u * 40, v * 4, s, 3) * 0.4f);
            return c * (0.5f + 0.5f * seam);
        }));
        var thatch = new ModelMaterial("Thatch", Vector3.One, 0, 0.95f, Tex.Make("thatch", 512, 512, (u, v) =>
            Tex.Mix(Tex.C("#6A5430"), Tex.C("#B89A60"), Noise.Value2(u * 200, v * 8, s + 4) * 0.7f + Noise.Fbm2(u * 8, v * 8, s, 3) * 0.3f)));
        var post = ModelMaterial.Hex("Post", "#4A3420", 0, 0.8f);
        float w = 1.0f, d = 0.8f, h = 0.7f, lift = 0.6f;
        // The posts are 0.1 longer than lift, so their tops are buried in the store's floor. The
        // four nodes share one name.
        foreach (float x in new[] { -w / 2 + 0.05f, w / 2 - 0.05f })
            foreach (float z in new[] { -d / 2 + 0.05f, d / 2 - 0.05f })
                root.Child("Post", new Vector3(x, 0, z)).Add(Shapes.Cylinder(0.04f, lift + 0.1f, 12), post);
        root.Child("Store", new Vector3(0, lift + h / 2, 0)).Add(Shapes.Box(new Vector3(w, h, d)), planks);
        var roof = root.Child("Roof", new Vector3(0, lift + h, 0));
        float overhang = 0.15f;
        // Horizontal reach of one roof side, 0.4 + 0.15 = 0.55. With a rise of 0.45 the slope is
        // 0.71 long at about 39 degrees.
        float half = d / 2 + overhang;
        float rise = 0.45f;
        float slope = MathF.Sqrt(half * half + rise * rise);
        float angle = MathF.Atan2(rise, half);
        // Tilts each slab so that it falls away outwards and puts its centre halfway between ridge
        // and eaves; the two then meet at the ridge, at height rise above the store.
        foreach (int side in new[] { -1, 1 })
            roof.Add(Shapes.Box(new Vector3(w + 0.3f, 0.06f, slope)).Transformed(Matrix4x4.CreateRotationX(side * angle) * T(0, rise / 2, side * half / 2)), thatch);
        // The gable is a triangle extruded along z; RY(90) turns that direction to x, along the
        // ridge. Its tip is 0.03 lower than the roof line, which keeps it under the thatch.
        roof.Add(Shapes.Extrude([new Vector2(-d / 2, 0), new Vector2(d / 2, 0), new Vector2(0, rise - 0.03f)], w).Transformed(RY(90)), planks);
        var ladder = root.Child("Ladder", Vector3.Zero);
        // The rails lean from the ground in front to the store's floor level. The rungs below
        // interpolate between the same two end points.
        foreach (float x in new[] { -0.15f, 0.15f })
            ladder.Add(Shapes.Rod(new Vector3(x, 0, d / 2 + 0.45f), new Vector3(x, lift + 0.1f, d / 2 + 0.02f), 0.018f), post);
        // Four rungs at 20, 40, 60 and 80 percent, none at the ends.
        for (int i = 1; i < 5; i++)
        {
            float t = i / 5f;
            var p = Vector3.Lerp(new Vector3(0, 0, d / 2 + 0.45f), new Vector3(0, lift + 0.1f, d / 2 + 0.02f), t);
            ladder.Add(Shapes.Rod(p - new Vector3(0.15f, 0, 0), p + new Vector3(0.15f, 0, 0), 0.012f), post);
        }
        return root;
    }

    /// <summary>
    /// A mounted skeleton. The spine curve is computed first, and skull, vertebrae, ribs and legs
    /// look up their places in it by index, so changing its point count or the limits of its
    /// sections moves or breaks the rest.
    /// </summary>
    static ModelNode Sauropod(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var bone = new ModelMaterial("Bone", Vector3.One, 0, 0.75f, Tex.Make("bone", 512, 512, (u, v) =>
            Tex.Mix(Tex.C("#8A7358"), Tex.C("#D6C4A0"), Noise.Fbm2(u * 12, v * 12, s, 5)) * (0.9f + 0.1f * Noise.Value2(u * 90, v * 90, s))));
        var iron = ModelMaterial.Hex("Armature", "#2A2A2A", 0.7f, 0.4f);
        // The spine as a curve from the head down the neck, over the back and out along the tail.
        var spine = new List<Vector3>();
        for (int i = 0; i <= 90; i++)
        {
            float t = i / 90f;
            float z = 2.6f - t * 6.2f;
            // Neck, back and tail in three pieces that meet at the same height: from 3.1 down to
            // 2.0 at t = 0.3, a hump of 0.1 over the back that returns to 2.0 at t = 0.55, then
            // down to 0.5 at the tail's end.
            float y = t < 0.3f ? 3.1f - MathF.Pow(t / 0.3f, 1.4f) * 1.1f : t < 0.55f ? 2.0f + MathF.Sin((t - 0.3f) / 0.25f * MathF.PI) * 0.1f : 2.0f - MathF.Pow((t - 0.55f) / 0.45f, 1.3f) * 1.5f;
            // The tail swings sideways. The sway is multiplied by the distance past 0.55, so it
            // starts at zero and leaves no kink.
            float x = t > 0.55f ? MathF.Sin((t - 0.55f) * 8) * 0.25f * (t - 0.55f) : 0;
            spine.Add(new Vector3(x, y, z));
        }
        var vertebrae = root.Child("Spine", Vector3.Zero);
        // Takes every second point and starts at 2, which leaves room for the skull at point 0 and
        // keeps i - 1 valid.
        for (int i = 2; i < spine.Count; i += 2)
        {
            float t = i / 90f;
            // Grows along the neck from about 0.06 to 0.12, stays at 0.13 over the back and
            // shrinks to about 0.03 at the tip of the tail.
            float size = t < 0.3f ? 0.06f + t * 0.2f : t < 0.55f ? 0.13f : 0.13f * (1 - (t - 0.55f) / 0.5f) + 0.015f;
            // Direction of the spine from the points on either side. The last vertebra has no next
            // point, so the index is capped at the end of the list.
            var dir = Vector3.Normalize(spine[Math.Min(i + 1, spine.Count - 1)] - spine[i - 1]);
            var centre = spine[i];
            vertebrae.Add(Shapes.Ellipsoid(new Vector3(size * 0.8f, size * 0.9f, size * 0.9f), 12, 8).Transformed(Matrix4x4.CreateTranslation(centre)), bone);
            // Only the base of the neck, the back and the front of the tail get upright processes.
            // The direction runs from head to tail, so subtracting it leans them towards the head.
            if (t > 0.25f && t < 0.75f)
                vertebrae.Add(Shapes.Rod(centre, centre + new Vector3(0, size * 2.2f, 0) - dir * size * 0.5f, size * 0.25f, 6), bone);
        }
        var skull = root.Child("Skull", spine[0]);
        skull.Add(Shapes.Ellipsoid(new Vector3(0.12f, 0.12f, 0.26f), 20, 14).Transformed(T(0, 0.02f, 0.15f)), bone);
        skull.Add(Shapes.Ellipsoid(new Vector3(0.1f, 0.05f, 0.22f), 16, 10).Transformed(T(0, -0.1f, 0.18f)), bone);
        var ribs = root.Child("Ribs", Vector3.Zero);
        for (int k = 0; k < 11; k++)
        {
            // Eleven rib pairs between t = 0.3 and 0.54. Truncating t * 90 picks the spine point,
            // from 27 to 48, all on the back or close to it.
            float t = 0.3f + k * 0.024f;
            var top = spine[(int)(t * 90)];
            // Ribs are deepest in the middle of the chest: 1.3 there against 0.9 at both ends.
            float depth = 0.9f + MathF.Sin(k / 10f * MathF.PI) * 0.4f;
            foreach (int side in new[] { -1, 1 })
            {
                var rib = new List<Vector3>();
                for (int j = 0; j <= 10; j++)
                {
                    // Stops at 85 percent of a half turn, so a rib bows out to 0.55 and comes back
                    // to 0.25 without meeting its partner. Its lower end hangs nearly the full
                    // depth below the spine.
                    float a = j / 10f * MathF.PI * 0.85f;
                    rib.Add(top + new Vector3(side * MathF.Sin(a) * 0.55f, -(1 - MathF.Cos(a)) * depth * 0.5f, -j * 0.01f));
                }
                ribs.Add(Shapes.Tube(rib, j => 0.028f - j * 0.0015f, 8), bone);
            }
        }
        string[] legs = ["LegFrontLeft", "LegFrontRight", "LegBackLeft", "LegBackRight"];
        for (int k = 0; k < 4; k++)
        {
            bool front = k < 2;
            int side = k % 2 == 0 ? -1 : 1;
            // Front legs hang from spine point 30 and back legs from 50. k % 2 gives the side, in
            // the same order as the names: left first.
            var hip = spine[front ? 30 : 50] + new Vector3(side * 0.4f, -0.2f, 0);
            // Front knees go forward and back knees backward, which gives the legs opposite bends.
            var knee = hip + new Vector3(side * 0.05f, -0.9f, front ? 0.1f : -0.15f);
            var foot = new Vector3(hip.X + side * 0.05f, 0.1f, hip.Z + (front ? 0.05f : 0.05f));
            var leg = root.Child(legs[k], Vector3.Zero);
            // A bone is a tube through three points that is thinner at the middle one, index 1.
            leg.Add(Shapes.Tube([hip, Vector3.Lerp(hip, knee, 0.5f), knee], j => j == 1 ? 0.07f : 0.1f, 12), bone);
            leg.Add(Shapes.Tube([knee, Vector3.Lerp(knee, foot, 0.5f), foot], j => j == 1 ? 0.06f : 0.085f, 12), bone);
            leg.Add(Shapes.Ellipsoid(new Vector3(0.14f, 0.07f, 0.18f), 12, 8).Transformed(Matrix4x4.CreateTranslation(foot + new Vector3(0, -0.03f, 0.05f))), bone);
            // An iron support goes straight down from the hip to the floor.
            leg.Add(Shapes.Rod(hip, new Vector3(hip.X, 0, hip.Z), 0.015f, 6), iron);
        }
        var plinth = ModelMaterial.Hex("Plinth", "#3A3632", 0, 0.8f);
        root.Child("Plinth", Vector3.Zero).Add(Shapes.Box(new Vector3(1.8f, 0.06f, 5.6f)).Transformed(T(0, 0.03f, -0.3f)), plinth);
        return root;
    }

    /// <summary>
    /// A curved, flattened cone standing on a small round base.
    /// </summary>
    static ModelNode Tooth(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var fossil = new ModelMaterial("Fossil", Vector3.One, 0, 0.3f, Tex.Make("tooth", 512, 512, (u, v) =>
        {
            float n = Noise.Fbm2(u * 6, v * 20, s, 5);
            float enamel = Studio.Smooth(0.25f, 0.35f, v);
            return Tex.Mix(Tex.C("#6A5040") * (0.8f + 0.3f * n), Tex.C("#3A2A22") * (0.8f + 0.4f * n), enamel);
        }));
        var path = new List<Vector3>();
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f;
            path.Add(new Vector3(0, t * 0.1f, -MathF.Pow(t, 2) * 0.03f));
        }
        // The radius shrinks from about 0.019 at the root to 0.0008 at the tip. The added 0.0008
        // keeps the last ring from collapsing to a point.
        var mesh = Shapes.Tube(path, i => 0.018f * MathF.Pow(1 - i / 24f, 0.7f) + 0.0008f, 24);
        for (int i = 0; i < mesh.Positions.Count; i++)
        {
            var p = mesh.Positions[i];
            // Narrows the round tube to 55 percent across x, which makes a blade. Only the
            // positions change.
            mesh.Positions[i] = new Vector3(p.X * 0.55f, p.Y, p.Z);
        }
        // Raised by 0.012, the height of the stand, after tilting the tip slightly back.
        root.Child("Tooth", RX(-10) * T(0, 0.012f, 0)).Add(mesh, fossil);
        var stand = ModelMaterial.Hex("Stand", "#1E2024", 0, 0.3f);
        root.Child("Stand", Vector3.Zero).Add(Shapes.Cylinder(0.035f, 0.012f, 32), stand);
        return root;
    }

    /// <summary>
    /// Seven eggs partly sunk into a lump of rock. One seed serves three textures through s, s + 1
    /// and s + 2; rng is then used again for the eggs' positions.
    /// </summary>
    static ModelNode Eggs(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var shell = new ModelMaterial("Eggshell", Vector3.One, 0, 0.9f, Tex.Make("egg_shell", 512, 512, (u, v) =>
            Tex.Mix(Tex.C("#6A5A48"), Tex.C("#A8947A"), Noise.Fbm2(u * 30, v * 30, s, 4)) * (0.85f + 0.3f * Noise.Value2(u * 200, v * 200, s + 1))));
        var rock = new ModelMaterial("Matrix", Vector3.One, 0, 0.95f, Tex.Make("egg_matrix", 512, 512, (u, v) =>
            Tex.Mix(Tex.C("#8A6A4A"), Tex.C("#C4A478"), Noise.Fbm2(u * 10, v * 10, s + 2, 5))));
        var matrix = Shapes.Ellipsoid(new Vector3(0.42f, 0.12f, 0.34f), 40, 20);
        for (int i = 0; i < matrix.Positions.Count; i++)
        {
            var p = matrix.Positions[i];
            float n = Noise.Fbm3(p.X * 8, p.Y * 8, p.Z * 8, s, 3);
            // Moves each vertex along the line from the centre by a noise factor, which makes the
            // surface lumpy. The next line lifts whatever falls below zero to the ground, giving a
            // flat underside.
            matrix.Positions[i] = p * (0.85f + 0.3f * n);
            if (matrix.Positions[i].Y < 0) matrix.Positions[i] = new Vector3(matrix.Positions[i].X, 0, matrix.Positions[i].Z);
        }
        root.Child("Matrix", Vector3.Zero).Add(matrix, rock);
        var eggs = root.Child("Eggs", Vector3.Zero);
        for (int i = 0; i < 7; i++)
        {
            float a = i / 7f * MathF.Tau + rng.Range(-0.2f, 0.2f);
            // The seventh egg goes to the middle and the others on an oval ring round it, since z
            // is reduced to 80 percent below.
            float r = i == 6 ? 0 : 0.2f;
            var egg = Shapes.Ellipsoid(new Vector3(0.075f, 0.075f, 0.1f), 20, 14);
            // 57.3 converts radians to degrees. The extra 90 turns the egg's long axis along the
            // ring instead of outwards. The tilt and height draws follow the angle draw, in this
            // order.
            eggs.Add(egg.Transformed(RY(a * 57.3f + 90) * RX(rng.Range(-20, 20)) * T(MathF.Sin(a) * r, 0.1f + rng.Range(0, 0.03f), MathF.Cos(a) * r * 0.8f)), shell);
        }
        return root;
    }

    /// <summary>
    /// Heaps 22 cocoons on a woven tray. After the seed, each cocoon takes three draws: direction,
    /// distance and turn.
    /// </summary>
    static ModelNode Cocoons(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var silk = new ModelMaterial("Cocoon", Vector3.One, 0, 0.55f, Tex.Make("cocoon", 512, 256, (u, v) =>
            Tex.Mix(Tex.C("#D89A28"), Tex.C("#F4CC60"), Noise.Fbm2(u * 40, v * 40, s, 4)) * (0.85f + 0.2f * Noise.Value2(u * 300, v * 80, s))));
        var tray = new ModelMaterial("Tray", Vector3.One, 0, 0.8f, Tex.Weave("tray_weave", "#9A7A48", "#6A5030", s, 50));
        root.Child("Tray", Vector3.Zero).Add(Shapes.Revolve([P(0, 0), P(0.3f, 0), P(0.33f, 0.04f), P(0.34f, 0.05f), P(0.31f, 0.05f), P(0.28f, 0.02f), P(0, 0.02f)], 64), tray);
        var pile = root.Child("Cocoons", Vector3.Zero);
        for (int i = 0; i < 22; i++)
        {
            // The square root spreads the cocoons evenly over the disc; a plain random radius
            // would crowd them in the middle. The limit of 0.22 keeps their centres inside the
            // tray's floor of 0.28.
            float a = rng.Range(0, MathF.Tau), r = MathF.Sqrt(rng.Float()) * 0.22f;
            // The first sixteen form the bottom layer and the last six lie 0.045 higher.
            float layer = i < 16 ? 0 : 1;
            var cocoon = Shapes.Ellipsoid(new Vector3(0.028f, 0.028f, 0.05f), 16, 10);
            for (int k = 0; k < cocoon.Positions.Count; k++)
            {
                // The waist takes 12 percent off the thickness at z = 0 and only about 1 percent
                // at the ends.
                var p = cocoon.Positions[k];
                // Peanut-shaped: a slight waist in the middle.
                cocoon.Positions[k] = new Vector3(p.X * (1 - 0.12f * MathF.Exp(-p.Z * p.Z * 900)), p.Y * (1 - 0.12f * MathF.Exp(-p.Z * p.Z * 900)), p.Z);
            }
            pile.Add(cocoon.Transformed(RY(rng.Range(0, 360)) * T(MathF.Sin(a) * r, 0.045f + layer * 0.045f, MathF.Cos(a) * r)), silk);
        }
        return root;
    }

    /// <summary>
    /// Five spools in two staggered rows on a board. Wood and board take the first two seeds and
    /// each thread then takes one of its own.
    /// </summary>
    static ModelNode Spools(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var wood = new ModelMaterial("SpoolWood", Vector3.One, 0, 0.5f, Tex.Wood("spool_wood", "#C49A60", "#8A6438", Seed(rng), 6));
        var board = new ModelMaterial("Board", Vector3.One, 0, 0.7f, Tex.Wood("spool_board", "#6A4A2A", "#3A2414", Seed(rng), 20));
        root.Child("Board", Vector3.Zero).Add(Shapes.Box(new Vector3(0.6f, 0.03f, 0.3f)).Transformed(T(0, 0.015f, 0)), board);
        string[] colors = ["#C8A030", "#9A1E2A", "#2A3E7A", "#6A7A2A", "#8A3A6A"];
        for (int i = 0; i < 5; i++)
        {
            uint s = Seed(rng);
            // The function reads the loop variable i itself, not a copy, so it must have finished
            // before the loop moves on. The names carry the number to keep the textures and
            // materials apart.
            var thread = new ModelMaterial($"Thread{i + 1}", Vector3.One, 0, 0.45f, Tex.Make($"thread_{i + 1}", 256, 256, (u, v) =>
                Tex.C(colors[i]) * (0.7f + 0.3f * MathF.Abs(MathF.Sin((v * 120 + u * 3) * MathF.PI))) * (0.9f + 0.1f * Noise.Value2(u * 40, v * 40, s))));
            // Spaces the spools 0.11 apart, centred on the third, and sets them at 0.03, the top
            // of the board.
            var spool = root.Child($"Spool{i + 1}", new Vector3((i - 2) * 0.11f, 0.03f, i % 2 == 0 ? 0.04f : -0.04f));
            spool.Add(Shapes.Revolve([P(0, 0), P(0.045f, 0), P(0.045f, 0.015f), P(0.02f, 0.02f), P(0.02f, 0.16f), P(0.045f, 0.165f), P(0.045f, 0.18f), P(0, 0.18f)], 32), wood);
            // The thread lies between the flanges and starts at 0.021, just outside the core's
            // 0.02, so the two surfaces do not coincide.
            spool.Add(Shapes.Revolve([P(0.021f, 0.02f), P(0.036f, 0.03f), P(0.038f, 0.09f), P(0.036f, 0.15f), P(0.021f, 0.16f)], 32), thread);
        }
        return root;
    }

    /// <summary>
    /// One revolved bowl whose relief is painted. The profile turns at the lip, at 0.205, and comes
    /// back inside to the axis at 0.05, above the foot.
    /// </summary>
    static ModelNode SilverBowl(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var tex = Tex.Draw("repousse", 1024, 512, c => Repousse(c, 1024, 512, s));
        var silver = new ModelMaterial("Silver", Vector3.One, 1, 0.28f, tex);
        var profile = new List<Vector2> { P(0, 0), P(0.09f, 0), P(0.1f, 0.01f), P(0.085f, 0.025f), P(0.11f, 0.035f), P(0.17f, 0.08f),
            P(0.2f, 0.15f), P(0.21f, 0.2f), P(0.215f, 0.205f), P(0.2f, 0.205f), P(0.19f, 0.15f), P(0.16f, 0.09f), P(0, 0.05f) };
        root.Child("Bowl", Vector3.Zero).Add(Shapes.Revolve(profile, 96), silver);
        return root;
    }

    /// <summary>
    /// Imitates hammered relief with dark and light lines. The dots go down first, so that the
    /// filled medallions cover them and stand out as smooth.
    /// </summary>
    static void Repousse(SKCanvas c, int w, int h, uint seed)
    {
        c.Clear(new SKColor(0xe2, 0xe2, 0xde));
        using var dark = new SKPaint { Color = new SKColor(0x6a, 0x6a, 0x66), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        using var light = new SKPaint { Color = new SKColor(0xfa, 0xfa, 0xf6), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        using var hatch = new SKPaint { Color = new SKColor(0x9a, 0x9a, 0x94), IsAntialias = true };
        var rng = new Rng(seed);
        // Punched background texture.
        for (int i = 0; i < 9000; i++)
            c.DrawCircle(rng.Range(0, w), rng.Range(h * 0.15f, h * 0.9f), 1.6f, hatch);
        // Twelve medallions, one for each year animal.
        for (int i = 0; i < 12; i++)
        {
            // One medallion per twelfth of the width. At 1024 a column is 85 pixels wide and an
            // oval 73, so neighbours stay apart.
            float x = (i + 0.5f) * w / 12f, y = h * 0.5f;
            using var fill = new SKPaint { Color = new SKColor(0xee, 0xee, 0xea), IsAntialias = true };
            c.DrawOval(x, y, w / 28f, h * 0.24f, fill);
            c.DrawOval(x, y, w / 28f, h * 0.24f, dark);
            // A lighter oval, slightly smaller and shifted down and right, makes the edge look
            // raised. The flower below gets the dark stroke paint, so its petals are outlines.
            c.DrawOval(x + 2, y + 2, w / 28f - 5, h * 0.24f - 5, light);
            DrawFlower(c, x, y, w / 48f, dark, 6);
        }
        c.DrawLine(0, h * 0.14f, w, h * 0.14f, dark);
        c.DrawLine(0, h * 0.86f, w, h * 0.86f, dark);
        for (int x = 0; x < w; x += 24)
            c.DrawArc(new SKRect(x, h * 0.88f, x + 24, h * 0.96f), 0, 180, false, dark);
    }

    /// <summary>
    /// A revolved casket with a stepped lid; its patterned surface comes from the function given to
    /// the texture.
    /// </summary>
    static ModelNode Container(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var silver = new ModelMaterial("Silver", Vector3.One, 1, 0.25f, Tex.Silver("casket_silver", s, (u, v) =>
        {
            float petals = MathF.Abs(MathF.Sin(u * MathF.PI * 24));
            // Position within one of nine rows, from 0 to 1. The line below draws where this
            // equals 0.8 of the petal curve, which repeats 24 times round, so each row becomes a
            // chain of scallops about 0.05 wide to either side.
            float rows = v * 9 - MathF.Floor(v * 9);
            return Studio.Smooth(0.85f, 1, 1 - MathF.Abs(rows - petals * 0.8f) * 3) * 0.8f;
        }));
        // The radius goes in and out as the height grows, which forms the ledges of the lid, and
        // both ends lie on the axis.
        var profile = new List<Vector2> { P(0, 0), P(0.07f, 0), P(0.075f, 0.015f), P(0.06f, 0.03f), P(0.1f, 0.06f), P(0.12f, 0.1f), P(0.115f, 0.14f),
            P(0.1f, 0.16f), P(0.11f, 0.165f), P(0.105f, 0.19f), P(0.085f, 0.22f), P(0.07f, 0.235f), P(0.075f, 0.245f), P(0.05f, 0.26f),
            P(0.055f, 0.27f), P(0.035f, 0.29f), P(0.038f, 0.3f), P(0.02f, 0.34f), P(0.01f, 0.38f), P(0, 0.4f) };
        root.Child("Casket", Vector3.Zero).Add(Shapes.Revolve(profile, 64), silver);
        return root;
    }

    /// <summary>
    /// A ring with wavy engraved lines, stretched into a band and stood up at a slant.
    /// </summary>
    static ModelNode Bracelet(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        // Thirty lines round the ring, bent by a sine across its width. Both terms repeat over a
        // full texture, so the pattern meets itself where it wraps.
        var silver = new ModelMaterial("Silver", Vector3.One, 1, 0.22f, Tex.Silver("bangle", s, (u, v) =>
            Studio.Smooth(0.8f, 1, MathF.Abs(MathF.Sin(u * MathF.PI * 30 + MathF.Sin(v * MathF.Tau) * 2))) * 0.7f));
        var torus = Shapes.Torus(0.035f, 0.008f, 96, 24);
        for (int i = 0; i < torus.Positions.Count; i++)
        {
            var p = torus.Positions[i];
            // Stretches the ring along its axis, so the band becomes about 0.029 wide while its
            // thickness stays 0.016. The node's RX(78) comes later and stands it up.
            torus.Positions[i] = new Vector3(p.X, p.Y * 1.8f, p.Z);
        }
        root.Child("Bangle", RX(78) * T(0, 0.036f, 0)).Add(torus, silver);
        return root;
    }

    /// <summary>
    /// A leaf-shaped stone slab on a block, with its carving shown by darkening the texture.
    /// </summary>
    static ModelNode Sema(string name, Rng rng)
    {
        var root = new ModelNode(name);
        uint s = Seed(rng);
        var stone = new ModelMaterial("Sandstone", Vector3.One, 0, 0.95f, Tex.Make("sema_stone", 512, 1024, (u, v) =>
        {
            float n = Noise.Fbm2(u * 10, v * 20, s, 5);
            var c = Tex.Mix(Tex.C("#8A6E58"), Tex.C("#C4A488"), n);
            // The carved pot motif near the foot: darker grooves.
            float du = (u - 0.5f) * 2.2f, dv = (v - 0.72f) * 4;
            float pot = MathF.Abs(MathF.Sqrt(du * du + dv * dv) - 0.5f) < 0.04f ? 1 : 0;
            // A narrow vertical line along the middle that stops at v = 0.55, just short of the
            // pot's upper edge at about 0.6.
            float spine = MathF.Abs(u - 0.5f) < 0.015f && v < 0.55f ? 1 : 0;
            // Takes the stronger of the two marks, so a crossing would be no darker than a single
            // groove: 65 percent of the stone's brightness.
            return c * (1 - 0.35f * Math.Max(pot, spine));
        }));
        // The outline goes once round the slab, from the lower left corner over the right side and
        // the tip to the left; the right and left halves mirror each other.
        var outline = new List<Vector2>
        {
            new(-0.22f, 0), new(0.22f, 0), new(0.22f, 0.5f), new(0.2f, 0.7f), new(0.14f, 0.9f), new(0.06f, 1.05f), new(0, 1.12f),
            new(-0.06f, 1.05f), new(-0.14f, 0.9f), new(-0.2f, 0.7f), new(-0.22f, 0.5f),
        };
        // Raised by 0.08, the height of the base block.
        root.Child("Slab", new Vector3(0, 0.08f, 0)).Add(Shapes.Extrude(outline, 0.14f), stone);
        root.Child("Base", Vector3.Zero).Add(Shapes.Box(new Vector3(0.6f, 0.08f, 0.3f)).Transformed(T(0, 0.04f, 0)), stone);
        return root;
    }

    /// <summary>
    /// A dish with a strand of 48 beads in a wavy loop and 14 loose ones inside it.
    /// </summary>
    static ModelNode Beads(string name, Rng rng)
    {
        var root = new ModelNode(name);
        var dish = ModelMaterial.Hex("Dish", "#2A2420", 0, 0.6f);
        root.Child("Dish", Vector3.Zero).Add(Shapes.Revolve([P(0, 0), P(0.16f, 0), P(0.18f, 0.02f), P(0.17f, 0.025f), P(0, 0.012f)], 64), dish);
        string[] colors = ["#1E5AA8", "#C8322A", "#E8B020", "#2A8A5A", "#F0E8D8", "#6A2A8A", "#E86A20", "#101010"];
        // One material per colour, created once and shared by the beads that pick it.
        var materials = colors.Select((c, i) => ModelMaterial.Hex($"Glass{i + 1}", c, 0, 0.12f)).ToArray();
        var strand = root.Child("Beads", Vector3.Zero);
        for (int i = 0; i < 48; i++)
        {
            float t = i / 48f * MathF.Tau;
            // The distance from the centre swings between 0.08 and 0.12 three times round, and z
            // is reduced to 90 percent below, so the strand looks casually laid.
            float r = 0.1f + 0.02f * MathF.Sin(t * 3);
            var at = new Vector3(MathF.Cos(t) * r, 0.026f, MathF.Sin(t) * r * 0.9f);
            // Used as an index, so the draw must stay below the array's length. The colour is
            // drawn before the shape; swapping these lines changes the strand for a given seed.
            var m = materials[rng.Int(0, materials.Length)];
            // About three beads in ten are small cylinders, laid on their side and turned with
            // their place in the loop; 57.3 converts radians to degrees.
            var bead = rng.Chance(0.3) ? Shapes.Cylinder(0.009f, 0.014f, 12).Transformed(RZ(90) * RY(-t * 57.3f)) : Shapes.Sphere(0.009f, 12, 8);
            strand.Add(bead.Transformed(Matrix4x4.CreateTranslation(at)), m);
        }
        for (int i = 0; i < 14; i++)
        {
            // The distance is drawn directly, without a square root, so these beads gather towards
            // the middle. The limit of 0.06 keeps them within the strand.
            float a = rng.Range(0, MathF.Tau), r = rng.Range(0, 0.06f);
            strand.Add(Shapes.Sphere(0.01f, 12, 8).Transformed(T(MathF.Cos(a) * r, 0.022f, MathF.Sin(a) * r)), materials[rng.Int(0, materials.Length)]);
        }
        return root;
    }
}
