// Paths are built in place with SKPath, which SkiaSharp now marks obsolete in favour of SKPathBuilder;
// the drawings are the same either way.
#pragma warning disable CS0618
using SkiaSharp;

namespace Quillon.DevServer.Generator;

/// <summary>
/// The places and living arts as flat illustrations. Each scene is laid out from the generator
/// alone; t (seconds) only moves things, so video frames stay consistent with the still picture.
/// </summary>
internal static partial class Painters
{
    /// <summary>
    /// Names of the variants drawn as interiors. Scene does not consult this set: a name reaches
    /// IndoorScene because no case in Scene's switch matches it. An indoor variant therefore needs
    /// an entry here and no case there, while its colours and props are chosen inside IndoorScene.
    /// Matching is exact and case-sensitive, so "Mint" and "Mural" are different variants from
    /// "Minting" and "StreetMural".
    /// </summary>
    public static readonly HashSet<string> IndoorScenes =
    [
        "Casting", "Mural", "Lacquer", "Dessert", "Carving", "Weaving", "Conservation", "Inscribing", "Pottery",
        "Performance", "Minting", "SilverCasting", "Ensemble", "InstrumentMaking", "FossilPrep", "CastMaking", "SilkReeling", "Silversmith",
    ];

    /// <summary>
    /// Draws one variant from back to front, so a later call covers an earlier one and reordering
    /// calls changes what is hidden. Sizes are mostly fractions of w and h, which lets one layout
    /// serve any canvas size. Values are taken from rng in call order, so adding, removing or
    /// moving a draw changes what follows it in that scene. For frames of a video, the caller has
    /// to pass an rng in the same starting state each time and vary t alone.
    /// </summary>
    public static void Scene(SKCanvas c, int w, int h, string variant, Rng rng, float t = 0)
    {
        // Reference height for the outdoor layouts. Y grows downward in Skia, so g - h * 0.1f lies
        // above this line and g + h * 0.1f lies below it, nearer the viewer.
        float g = GroundLine(h);
        var skin = Hex("#B07A52");
        switch (variant)
        {
            // ---------------------------------------------------------- places
            case "CityWall":
                SkyBackdrop(c, w, h, Sky.Day, rng, g, t);
                Hills(c, w, h, g, Hex("#9AB0A8"), Hex("#6A8A6A"), rng, 2);
                Ground(c, w, h, g, Hex("#7A9A4A"), Hex("#4A6A2A"), rng);
                // C# does not allow a using declaration directly in a switch section, so paints
                // and paths sit in using statements here, or in braced blocks elsewhere. Disposing
                // them promptly frees their native Skia memory, which matters when many frames are
                // drawn. The moat covers g + 0.14h to g + 0.21h and leaves a strip of ground 0.02h
                // high below the wall.
                using (var moat = Fill(Hex("#5A8A9A"))) c.DrawRect(0, g + h * 0.14f, w, h * 0.07f, moat);
                // The gradient starts at g - 0.18h but the wall starts at g - 0.1h, so the top
                // edge is already about 27% of the way (0.08 / 0.30) towards the darker colour.
                // Both end at g + 0.12h.
                using (var wall = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, g - h * 0.18f), new SKPoint(0, g + h * 0.12f), [Hex("#B86A3A"), Hex("#7A4224")], SKShaderTileMode.Clamp) })
                    c.DrawRect(0, g - h * 0.1f, w, h * 0.22f, wall);
                // Eight courses of 0.0275h add up to 0.22h, which is exactly the height of the
                // wall. Change the row count, the course height and the wall together, or the
                // joints will stop short or run onto the ground.
                using (var blocks = Stroke(Hex("#5A2E1A").WithAlpha(120), 2, SKStrokeCap.Butt))
                    for (int row = 0; row < 8; row++)
                        for (int i = 0; i < 40; i++)
                        {
                            float y = g - h * 0.1f + row * h * 0.0275f;
                            // Odd rows shift by w / 40, half of the w / 20 block width, so
                            // vertical joints do not line up between neighbouring courses. Columns
                            // from about the twentieth on fall beyond the right edge and are
                            // clipped by the canvas.
                            float x = i * w / 20f + (row % 2) * w / 40f;
                            c.DrawLine(x, y, x, y + h * 0.0275f, blocks);
                            // This line does not depend on i, so it is painted forty times per
                            // row. The colour is translucent (alpha 120 of 255), and the repeats
                            // build up to a nearly solid line, while the vertical joints stay
                            // faint. Moving it out of the inner loop would make the courses much
                            // paler.
                            c.DrawLine(0, y, w, y, blocks);
                        }
                // Thirty blocks at a pitch of w / 30 and a width of w / 60 leave gaps as wide as
                // the blocks. They span g - 0.14h to g - 0.1h, so their feet rest on the top edge
                // of the wall.
                using (var crenel = Fill(Hex("#A85E34")))
                    for (int i = 0; i < 30; i++)
                        c.DrawRect(i * w / 30f, g - h * 0.14f, w / 60f, h * 0.04f, crenel);
                using (var gate = Fill(Hex("#2A1A10")))
                using (var arch = new SKPath())
                {
                    // The corner radius 0.06w is half of the 0.12w width, so the upper corners
                    // meet in a round arch as long as the 0.19h height is at least 0.12w. On a
                    // wider canvas, such as 16:9, Skia scales the radii down to fit and a short
                    // flat stretch remains at the top.
                    arch.AddRoundRect(new SKRect(w * 0.44f, g - h * 0.07f, w * 0.56f, g + h * 0.12f), w * 0.06f, w * 0.06f);
                    c.DrawPath(arch, gate);
                }
                ThaiHouse(c, w * 0.5f, g - h * 0.1f, w * 0.14f, Hex("#8A5A3A"), Hex("#6A2A1A"), false, rng);
                for (int i = 0; i < 4; i++) RoundTree(c, w * (0.08f + i * 0.28f), g + h * 0.3f, h * 0.22f, Hex("#4A7A3A"), rng);
                break;
            case "ChediRuin":
                SkyBackdrop(c, w, h, Sky.Dusk, rng, g, t);
                Hills(c, w, h, g, Hex("#6A5A7A"), Hex("#4A4A5A"), rng, 2, 0.08f);
                Ground(c, w, h, g, Hex("#8A8A4A"), Hex("#4A5A2A"), rng);
                Chedi(c, w * 0.5f, g + h * 0.05f, h * 0.55f, Hex("#A0785A"), true, rng);
                for (int i = 0; i < 6; i++)
                {
                    float x = w * (0.1f + i * 0.16f);
                    // Keeps the small towers clear of the large one in the middle. The loop
                    // proposes x at 0.10, 0.26, 0.42, 0.58, 0.74 and 0.90 of w; 0.42 and 0.58 are
                    // 0.08w from the centre, less than the 0.1w limit, so four towers are drawn.
                    if (MathF.Abs(x - w * 0.5f) < w * 0.1f) continue;
                    Chedi(c, x, g + h * 0.08f, h * 0.22f, Hex("#9A6A50"), true, rng);
                }
                SugarPalm(c, w * 0.88f, g + h * 0.1f, h * 0.4f, Hex("#2A2430"), rng);
                break;
            case "SculptureGarden":
                // The horizon here is g * 0.9f, and the sky, water and hills have to share that
                // value. Water fills the strip from there down to g + 0.05h, where the lawn
                // begins, so moving one boundary means moving its partner.
                SkyBackdrop(c, w, h, Sky.Day, rng, g * 0.9f, t);
                Water(c, w, h, g * 0.9f, g + h * 0.05f, Hex("#9AC4DA"), Hex("#4A7A9A"), rng, t);
                Hills(c, w, h, g * 0.9f, Hex("#8AA8A0"), Hex("#6A8A7A"), rng, 1, 0.05f);
                Ground(c, w, h, g + h * 0.05f, Hex("#7AAA4A"), Hex("#4A7A2A"), rng, 300);
                for (int i = 0; i < 3; i++) RoundTree(c, w * (0.1f + i * 0.4f), g + h * 0.12f, h * 0.42f, Hex("#3A6A2A"), rng);
                // The gradient runs across the canvas from 0.3w to 0.45w and not across the shape
                // itself. The disc is sized from h, so at 16:9 it covers about 0.31w to 0.45w and
                // gets nearly the whole range; at other proportions it shows a different part,
                // with the end colours continued by Clamp.
                using (var steel = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(w * 0.3f, 0), new SKPoint(w * 0.45f, 0), [Hex("#F0F0F0"), Hex("#7A8A9A")], SKShaderTileMode.Clamp) })
                {
                    c.DrawCircle(w * 0.38f, g + h * 0.02f, h * 0.12f, steel);
                    // The opening is a painted green disc and not a real cut-out, so it does not
                    // show what lies behind the steel. Its colour is chosen close to the lawn's
                    // upper colour and has to be changed along with it.
                    using var hole = Fill(Hex("#6AAA4A"));
                    c.DrawCircle(w * 0.38f, g + h * 0.02f, h * 0.05f, hole);
                }
                using (var red = Fill(Hex("#C83A2A")))
                using (var path = new SKPath())
                {
                    path.MoveTo(w * 0.6f, g + h * 0.2f);
                    path.LineTo(w * 0.66f, g - h * 0.15f);
                    path.LineTo(w * 0.7f, g + h * 0.2f);
                    path.Close();
                    c.DrawPath(path, red);
                }
                // Two ovals make one standing stone. The lower reaches up to g + 0.02h and the
                // upper reaches down to g + 0.06h, so they overlap by 0.04h and no gap shows
                // between them.
                using (var stone = Fill(Hex("#8A8478")))
                {
                    c.DrawOval(w * 0.82f, g + h * 0.12f, h * 0.06f, h * 0.1f, stone);
                    c.DrawOval(w * 0.82f, g - h * 0.0f, h * 0.05f, h * 0.06f, stone);
                }
                Figure(c, w * 0.5f, g + h * 0.26f, h * 0.2f, Pose.Walk, Hex("#3A5A8A"), Hex("#2A2A2A"), Hat.None, rng, t);
                break;
            case "OldBuilding":
            case "Archive":
            case "Mint":
            {
                SkyBackdrop(c, w, h, Sky.Day, rng, g, t);
                Ground(c, w, h, g, Hex("#8AA05A"), Hex("#5A7A3A"), rng);
                // The braces around this section are needed: without them, this local would be in
                // scope for the whole switch and clash with the wall paint declared in the first
                // case. Names other than "Mint" and "Archive" get the last colour, which here
                // means "OldBuilding".
                var wall = variant == "Mint" ? Hex("#A84A34") : variant == "Archive" ? Hex("#E8DCC0") : Hex("#F0E4C8");
                // The chimney goes down before the building because it ends at g - 0.22h, well
                // above the building's base line. The facade painted next is what hides its lower
                // end.
                if (variant == "Mint")
                    using (var chimney = Fill(Hex("#7A3424"))) c.DrawRect(w * 0.72f, g - h * 0.62f, w * 0.05f, h * 0.4f, chimney);
                Colonial(c, w * 0.5f, g + h * 0.04f, w * 0.62f, h * 0.36f, wall, Hex("#F8F4EC"), Hex("#7A3A2A"), rng);
                // In this block path is the paint and walk is the geometry. The walk widens from
                // 0.08w at the building to 0.4w at the bottom edge, which gives the flat shape its
                // perspective.
                using (var path = Fill(Hex("#C8B898")))
                using (var walk = new SKPath())
                {
                    walk.MoveTo(w * 0.46f, g + h * 0.04f);
                    walk.LineTo(w * 0.54f, g + h * 0.04f);
                    walk.LineTo(w * 0.7f, h);
                    walk.LineTo(w * 0.3f, h);
                    walk.Close();
                    c.DrawPath(walk, path);
                }
                CoconutPalm(c, w * 0.1f, g + h * 0.12f, h * 0.5f, Hex("#3A6A2A"), rng);
                RoundTree(c, w * 0.92f, g + h * 0.1f, h * 0.35f, Hex("#4A7A3A"), rng);
                break;
            }
            case "Shophouses":
                SkyBackdrop(c, w, h, Sky.Dawn, rng, g - h * 0.1f, t);
                ShophouseRow(c, -w * 0.05f, w * 1.05f, g - h * 0.02f, h * 0.3f, rng, true);
                Water(c, w, h, g, h, Hex("#A8C0C8"), Hex("#3A5A6A"), rng, t);
                // Boats drift at 20 pixels per second whatever the canvas size, and % w sends them
                // back to the left edge. With w = 1000 the third boat starts at x = 800, reaches
                // 1000 after 10 seconds and continues from 0. The nearer rows use larger i and are
                // drawn later, so they cover the farther ones.
                for (int i = 0; i < 3; i++) Boat(c, (w * (0.2f + i * 0.3f) + t * 20) % w, g + h * (0.1f + i * 0.07f), w * 0.14f, Hex("#4A3020"), rng);
                break;
            case "Station":
                SkyBackdrop(c, w, h, Sky.Day, rng, g, t);
                Ground(c, w, h, g, Hex("#9A9A7A"), Hex("#6A6A5A"), rng, 60);
                ThaiHouse(c, w * 0.45f, g, w * 0.55f, Hex("#F0D890"), Hex("#8A3A2A"), false, rng);
                using (var rail = Stroke(Hex("#3A3A3A"), h * 0.01f, SKStrokeCap.Butt))
                {
                    c.DrawLine(0, g + h * 0.12f, w, g + h * 0.12f, rail);
                    c.DrawLine(0, g + h * 0.2f, w, g + h * 0.2f, rail);
                }
                // Each sleeper starts 0.01h above the upper rail line and ends 0.01h below the
                // lower one, so these numbers have to follow the rails at g + 0.12h and g + 0.2h.
                using (var sleeper = Fill(Hex("#5A4030")))
                    for (int i = 0; i < 30; i++) c.DrawRect(i * w / 30f, g + h * 0.11f, w / 80f, h * 0.1f, sleeper);
                RoundTree(c, w * 0.9f, g, h * 0.4f, Hex("#4A7A3A"), rng);
                using (var sign = Fill(Hex("#FFFFFF"))) c.DrawRect(w * 0.1f, g - h * 0.2f, w * 0.14f, h * 0.06f, sign);
                // The text is placed at 0.17w, the middle of the board that runs from 0.1w to
                // 0.24w, and its width limit of 0.12w leaves 0.01w free on either side. Moving or
                // resizing the board means changing this call and the pole below, which starts at
                // the board's lower edge.
                using (var ink = Fill(Hex("#1A1A1A"))) ThaiText.DrawFitted(c, "วอร์นฮอลล์", w * 0.17f, g - h * 0.155f, h * 0.04f, w * 0.12f, ink, FontStyle.SansBold, 0.5f);
                using (var pole = Stroke(Hex("#3A3A3A"), w * 0.005f)) c.DrawLine(w * 0.17f, g - h * 0.14f, w * 0.17f, g + h * 0.05f, pole);
                break;
            case "StoneTemple":
                SkyBackdrop(c, w, h, Sky.Dawn, rng, g, t);
                Hills(c, w, h, g, Hex("#B0A8B8"), Hex("#8A8A9A"), rng, 2, 0.06f);
                Ground(c, w, h, g, Hex("#9A9A6A"), Hex("#6A7A4A"), rng);
                using (var causeway = Fill(Hex("#A0583A")))
                using (var path = new SKPath())
                {
                    path.MoveTo(w * 0.47f, g + h * 0.02f);
                    path.LineTo(w * 0.53f, g + h * 0.02f);
                    path.LineTo(w * 0.62f, h);
                    path.LineTo(w * 0.38f, h);
                    path.Close();
                    c.DrawPath(path, causeway);
                }
                // The two side towers come first so that the taller middle one is painted over
                // them wherever their outlines meet. All three share the base line g + 0.02h,
                // which is also where the causeway starts.
                Prang(c, w * 0.28f, g + h * 0.02f, h * 0.32f, Hex("#C8907A"), rng);
                Prang(c, w * 0.72f, g + h * 0.02f, h * 0.32f, Hex("#C8907A"), rng);
                Prang(c, w * 0.5f, g + h * 0.02f, h * 0.5f, Hex("#D49A80"), rng);
                break;
            case "Pond":
            case "VillagePond":
                // Both ponds raise the horizon to g - 0.05h and fill from there to the bottom edge
                // with water. There is no Ground call, so whatever stands in the scene stands in
                // or on the water.
                SkyBackdrop(c, w, h, variant == "Pond" ? Sky.Dusk : Sky.Day, rng, g - h * 0.05f, t);
                Hills(c, w, h, g - h * 0.05f, Hex("#6A7A8A"), Hex("#4A6A5A"), rng, 2, 0.06f);
                Water(c, w, h, g - h * 0.05f, h, variant == "Pond" ? Hex("#E8A080") : Hex("#A8C8D8"), Hex("#2A4A5A"), rng, t);
                if (variant == "Pond")
                {
                    // The island goes under the tower. Its oval spans g - 0.02h to g + 0.06h, so
                    // the tower's base line at g + 0.01h falls inside it and the tower does not
                    // appear to float.
                    using (var island = Fill(Hex("#4A6A3A"))) c.DrawOval(w * 0.5f, g + h * 0.02f, w * 0.16f, h * 0.04f, island);
                    Chedi(c, w * 0.5f, g + h * 0.01f, h * 0.3f, Hex("#A87A5A"), true, rng);
                }
                else
                {
                    ThaiHouse(c, w * 0.25f, g - h * 0.04f, w * 0.2f, Hex("#7A5434"), Hex("#5A3A24"), true, rng);
                    for (int i = 0; i < 8; i++)
                    {
                        using var bird = Stroke(Hex("#F0F0F0"), h * 0.006f);
                        // MathF.Sin(i * 1.7f) scatters the heights between 0.15h and 0.25h above g
                        // without using rng. Birds fly right at 30 pixels per second and do not
                        // wrap: with w = 1000 the first starts at 550 and passes the edge after 15
                        // seconds. The wings are a fixed 8 pixels long, so they look smaller on a
                        // larger canvas.
                        float bx = w * (0.55f + i * 0.05f) + t * 30, by = g - h * (0.2f + 0.05f * MathF.Sin(i * 1.7f));
                        c.DrawLine(bx - 8, by - 4, bx, by, bird);
                        c.DrawLine(bx, by, bx + 8, by - 4, bird);
                    }
                }
                // The boat and its rower use the same t * 15 offset. Change both or the rower
                // drifts out of the boat. The rower is drawn second and stands 0.02h higher, which
                // places the figure inside the hull.
                Boat(c, w * 0.7f + t * 15, g + h * 0.15f, w * 0.15f, Hex("#3A2418"), rng);
                Figure(c, w * 0.7f + t * 15, g + h * 0.13f, h * 0.13f, Pose.Row, Hex("#3A5A7A"), Hex("#2A2A3A"), Hat.Cone, rng, t);
                break;
            case "Village":
                SkyBackdrop(c, w, h, Sky.Day, rng, g - h * 0.06f, t);
                Hills(c, w, h, g - h * 0.06f, Hex("#8AA89A"), Hex("#5A8A6A"), rng, 2, 0.08f);
                Water(c, w, h, g + h * 0.08f, h, Hex("#A8C8D0"), Hex("#4A6A7A"), rng, t);
                Ground(c, w, h, g - h * 0.06f, Hex("#8AA04A"), Hex("#6A8A3A"), rng, 50);
                // The ground starts above the river, at g - 0.06h, so this band and the water
                // after it have to follow the Ground call. The rectangle is h tall and runs past
                // the bottom edge, where the canvas clips it.
                using (var river = Fill(Hex("#8AB0BC"))) c.DrawRect(0, g + h * 0.08f, w, h, river);
                Water(c, w, h, g + h * 0.08f, h, Hex("#A8C8D0"), Hex("#4A6A7A"), rng, t);
                for (int i = 0; i < 4; i++)
                    ThaiHouse(c, w * (0.12f + i * 0.25f), g + h * 0.06f, w * 0.18f, Mix(Hex("#6A4A2A"), Hex("#9A7A5A"), rng.Float()), Hex("#5A3424"), true, rng);
                ClothLine(c, w * 0.02f, w * 0.3f, g - h * 0.04f, h * 0.07f, [Hex("#A82A3A"), Hex("#2A3A8A"), Hex("#E8B840")], rng, t);
                break;
            case "IndigoSite":
                SkyBackdrop(c, w, h, Sky.Day, rng, g, t);
                Ground(c, w, h, g, Hex("#9A8A5A"), Hex("#6A5A3A"), rng, 80);
                ThaiHouse(c, w * 0.3f, g, w * 0.4f, Hex("#C8A878"), Hex("#8A7A4A"), false, rng);
                for (int i = 0; i < 6; i++) Pot(c, w * (0.55f + i * 0.07f), g + h * 0.12f, h * 0.12f, Hex("#5A4A3A"));
                // Strung after the house and the pots, so the cloth hangs in front of them across
                // almost the full width.
                ClothLine(c, w * 0.05f, w * 0.95f, g - h * 0.32f, h * 0.2f, [Hex("#1E2A6A"), Hex("#2A3A8A"), Hex("#3A5AA8"), Hex("#141E4A")], rng, t);
                break;
            case "LibraryPond":
                SkyBackdrop(c, w, h, Sky.Day, rng, g - h * 0.05f, t);
                RoundTree(c, w * 0.12f, g, h * 0.5f, Hex("#3A6A2A"), rng);
                RoundTree(c, w * 0.9f, g, h * 0.45f, Hex("#4A7A3A"), rng);
                Water(c, w, h, g - h * 0.05f, h, Hex("#A8C8C0"), Hex("#2A4A4A"), rng, t);
                ThaiHouse(c, w * 0.5f, g + h * 0.08f, w * 0.3f, Hex("#8A3A24"), Hex("#4A2A1A"), true, rng);
                // The reflection is a plain translucent rectangle, 0.35w to 0.65w, matching the
                // 0.3w width given to the house centred at 0.5w. At alpha 80 about two thirds of
                // the water still shows through. It does not ripple with t, and it has to be moved
                // by hand if the house moves.
                using (var reflection = Fill(Hex("#5A2A1A").WithAlpha(80))) c.DrawRect(w * 0.35f, g + h * 0.1f, w * 0.3f, h * 0.2f, reflection);
                break;
            case "Harbor":
                SkyBackdrop(c, w, h, Sky.Dusk, rng, g - h * 0.08f, t);
                Water(c, w, h, g - h * 0.08f, h, Hex("#F0A080"), Hex("#2A3A5A"), rng, t);
                using (var pier = Fill(Hex("#3A2418")))
                {
                    c.DrawRect(0, g + h * 0.05f, w * 0.6f, h * 0.03f, pier);
                    // Ten piles spaced 0.06w apart put the last one at 0.54w, under a deck that
                    // ends at 0.6w.
                    for (int i = 0; i < 10; i++) c.DrawRect(i * w * 0.06f, g + h * 0.05f, w * 0.008f, h * 0.12f, pier);
                }
                using (var junk = Fill(Hex("#2A1A20")))
                using (var hull = new SKPath())
                {
                    // Hull, masts and sails are all measured from x0 and y0, so the drift of 6
                    // pixels per second moves the ship as one piece.
                    float x0 = w * 0.62f + t * 6, y0 = g + h * 0.02f;
                    hull.MoveTo(x0, y0);
                    hull.LineTo(x0 + w * 0.3f, y0 - h * 0.03f);
                    hull.LineTo(x0 + w * 0.26f, y0 + h * 0.05f);
                    hull.LineTo(x0 + w * 0.04f, y0 + h * 0.05f);
                    hull.Close();
                    c.DrawPath(hull, junk);
                    for (int m = 0; m < 3; m++)
                    {
                        float mx = x0 + w * (0.07f + m * 0.08f);
                        using var sail = Fill(Hex("#8A3A2A").WithAlpha(230));
                        // The top and the height shrink by the same 0.03h per mast, so the lower
                        // edges stay level at y0 - 0.04h: 0.28 - 0.24, 0.25 - 0.21 and 0.22 - 0.18
                        // are all 0.04. Adjusting one term alone would break that line.
                        c.DrawRect(mx - w * 0.03f, y0 - h * (0.28f - m * 0.03f), w * 0.055f, h * (0.24f - m * 0.03f), sail);
                    }
                }
                // The base line g + 0.05h is the top of the pier, so the carriers walk on the
                // deck. Passing t + i gives each a different time, which keeps them from moving in
                // step.
                for (int i = 0; i < 4; i++) Figure(c, w * (0.1f + i * 0.12f), g + h * 0.05f, h * 0.12f, Pose.Carry, Hex("#4A4A6A"), Hex("#2A2A2A"), Hat.Cone, rng, t + i);
                break;
            case "Shrine":
                SkyBackdrop(c, w, h, Sky.Day, rng, g - h * 0.05f, t);
                Water(c, w, h, g - h * 0.05f, h, Hex("#A8C8D8"), Hex("#3A5A6A"), rng, t);
                // Covers the water on the left 55% of the picture, so it has to come after the
                // Water call. The post and the little house stand on this bank, while the boat at
                // 0.72w stays on open water.
                using (var bank = Fill(Hex("#6A5A3A"))) c.DrawRect(0, g, w * 0.55f, h, bank);
                using (var post = Fill(Hex("#5A3A24"))) c.DrawRect(w * 0.26f, g - h * 0.18f, w * 0.025f, h * 0.2f, post);
                // The house is set on the post: its base line g - 0.18h is the post's top, and
                // 0.273w is about the middle of the post, which spans 0.26w to 0.285w.
                ThaiHouse(c, w * 0.273f, g - h * 0.18f, w * 0.12f, Hex("#C83A2A"), Hex("#E0B040"), false, rng);
                using (var ribbons = Stroke(Hex("#E04A8A"), h * 0.01f))
                    c.DrawLine(w * 0.26f, g - h * 0.12f, w * 0.29f, g - h * 0.05f, ribbons);
                Boat(c, w * 0.72f, g + h * 0.12f, w * 0.25f, Hex("#5A3A24"), rng);
                CoconutPalm(c, w * 0.08f, g + h * 0.05f, h * 0.55f, Hex("#3A6A2A"), rng);
                break;
            case "Kiln":
            case "ClayPit":
                SkyBackdrop(c, w, h, Sky.Day, rng, g, t);
                Hills(c, w, h, g, Hex("#9AA88A"), Hex("#7A8A5A"), rng, 2, 0.08f);
                Ground(c, w, h, g, Hex("#A88A5A"), Hex("#7A5A3A"), rng, 80);
                if (variant == "Kiln")
                {
                    // Using declarations are allowed here because the branch has its own braces,
                    // and these paints live until the branch ends. The oval covers g - 0.09h to g
                    // + 0.19h while the gradient ends at g + 0.1h, so the lowest part of the mound
                    // is one flat colour.
                    using var mound = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, g - h * 0.2f), new SKPoint(0, g + h * 0.1f), [Hex("#B87A4A"), Hex("#7A4A2A")], SKShaderTileMode.Clamp) };
                    c.DrawOval(w * 0.5f, g + h * 0.05f, w * 0.3f, h * 0.14f, mound);
                    using var mouth = Fill(Hex("#1A0E08"));
                    c.DrawOval(w * 0.3f, g + h * 0.1f, w * 0.04f, h * 0.05f, mouth);
                    using var shards = Fill(Hex("#8A4A2A"));
                    // C# evaluates arguments from left to right, so each shard takes its x from
                    // rng first and its depth second. Swapping them or changing the count of 80
                    // also changes the values left for the tree drawn after this branch.
                    for (int i = 0; i < 80; i++) c.DrawOval(rng.Range(0, w), g + h * rng.Range(0.12f, 0.3f), w * 0.006f, h * 0.004f, shards);
                    using var roof = Fill(Hex("#6A5A3A"));
                    c.DrawRect(w * 0.2f, g - h * 0.16f, w * 0.6f, h * 0.02f, roof);
                    using var posts = Stroke(Hex("#4A3420"), w * 0.006f);
                    // The array holds fractions of w. The posts start at g - 0.15h, inside the
                    // roof slab that spans g - 0.16h to g - 0.14h, so no gap shows at the joint.
                    foreach (float x in new[] { 0.22f, 0.4f, 0.6f, 0.78f }) c.DrawLine(w * x, g - h * 0.15f, w * x, g + h * 0.08f, posts);
                }
                else
                {
                    using var pit = Fill(Hex("#7A7A78"));
                    c.DrawOval(w * 0.5f, g + h * 0.15f, w * 0.32f, h * 0.1f, pit);
                    using var wet = Fill(Hex("#5A6A6A"));
                    c.DrawOval(w * 0.5f, g + h * 0.17f, w * 0.2f, h * 0.05f, wet);
                    Figure(c, w * 0.42f, g + h * 0.16f, h * 0.16f, Pose.Bend, Hex("#6A4A8A"), Hex("#2A2A2A"), Hat.Cone, rng, t);
                    for (int i = 0; i < 3; i++) Pot(c, w * (0.75f + i * 0.06f), g + h * 0.1f, h * 0.08f, Hex("#9A9A98"));
                }
                RoundTree(c, w * 0.9f, g + h * 0.05f, h * 0.35f, Hex("#4A7A3A"), rng);
                break;
            case "StiltHouse":
            case "RiverHouse":
                SkyBackdrop(c, w, h, variant == "RiverHouse" ? Sky.Dusk : Sky.Day, rng, g, t);
                Hills(c, w, h, g, Hex("#8AA0A0"), Hex("#6A8A6A"), rng, 2, 0.07f);
                if (variant == "RiverHouse")
                {
                    Water(c, w, h, g, h, Hex("#E8A88A"), Hex("#3A4A5A"), rng, t);
                    // The base line is 0.06h below the start of the water, so the house stands in
                    // the river; the dry variant puts its house on the Ground layer instead. The
                    // boat and lanterns belong to the river branch alone.
                    ThaiHouse(c, w * 0.45f, g + h * 0.06f, w * 0.4f, Hex("#6A3A24"), Hex("#4A2A1A"), true, rng);
                    Boat(c, w * 0.78f, g + h * 0.18f, w * 0.18f, Hex("#3A2418"), rng);
                    Lantern(c, w * 0.3f, g - h * 0.18f, h * 0.02f, 1);
                    Lantern(c, w * 0.6f, g - h * 0.18f, h * 0.02f, 1);
                }
                else
                {
                    Ground(c, w, h, g, Hex("#A89A5A"), Hex("#7A6A3A"), rng, 120);
                    ThaiHouse(c, w * 0.5f, g + h * 0.08f, w * 0.45f, Hex("#7A5434"), Hex("#5A3A24"), true, rng);
                    Figure(c, w * 0.22f, g + h * 0.2f, h * 0.18f, Pose.Carry, Hex("#2A2A3A"), Hex("#8A2A3A"), Hat.None, rng, t, true);
                }
                // Drawn after both branches, so the clump lies in front of the water or the ground
                // alike.
                Bamboo(c, w * 0.08f, g + h * 0.05f, h * 0.45f, Hex("#4A7A3A"), rng);
                break;
            case "CliffArt":
            case "SandstoneCliff":
            {
                SkyBackdrop(c, w, h, Sky.Day, rng, g, t);
                bool layered = variant == "SandstoneCliff";
                // The number of colours also sets the number of bands: the loop below draws three
                // times as many, so seven colours give 21 thin layers and three colours give 9
                // broad ones.
                SKColor[] strata = layered
                    ? [Hex("#C8703A"), Hex("#E8B878"), Hex("#A84A2A"), Hex("#F0D0A0"), Hex("#8A5A3A"), Hex("#D88A5A"), Hex("#B89A7A")]
                    : [Hex("#A83A2A"), Hex("#C8503A"), Hex("#8A2A1E")];
                using (var cliff = new SKPath())
                {
                    cliff.MoveTo(0, g);
                    cliff.LineTo(0, h * 0.18f);
                    // Twenty-one points form the uneven top edge. The inputs are the point index
                    // and constants, and no value is taken from rng, so the outline does not
                    // depend on the seed.
                    for (int i = 0; i <= 20; i++) cliff.LineTo(i * w / 20f, h * (0.16f + 0.05f * Noise.Value2(i * 0.5f, 1, 7)));
                    cliff.LineTo(w, g);
                    cliff.Close();
                    // The bands are drawn full width and trimmed to the cliff outline by the clip.
                    // Save and the Restore after the loop must stay paired: without Restore, the
                    // ground and the figures would be cut to the cliff as well.
                    c.Save();
                    c.ClipPath(cliff);
                    for (int i = 0; i < strata.Length * 3; i++)
                    {
                        // Tops are evenly spaced between 0.15h and g. With h = 1000, g = 600 and
                        // nine bands the step is 50, so they start at 150, 200 and so on up to
                        // 550. Each band is filled all the way down to g, and the next one covers
                        // its lower part, which leaves no gaps between the wavy edges.
                        float y0 = h * 0.15f + i * (g - h * 0.15f) / (strata.Length * 3);
                        using var band = Fill(strata[i % strata.Length]);
                        using var path = new SKPath();
                        path.MoveTo(0, y0);
                        // Adding i to the phase shifts the wave from band to band, so the layers
                        // do not run parallel. The swing is 0.008h either way.
                        for (int k = 0; k <= 20; k++) path.LineTo(k * w / 20f, y0 + MathF.Sin(k * 0.4f + i) * h * 0.008f);
                        path.LineTo(w, g);
                        path.LineTo(0, g);
                        path.Close();
                        c.DrawPath(path, band);
                    }
                    c.Restore();
                }
                Ground(c, w, h, g, Hex("#C8A070"), Hex("#8A6A4A"), rng, 40);
                if (layered)
                    for (int i = 0; i < 3; i++) Figure(c, w * (0.3f + i * 0.15f), g + h * 0.2f, h * 0.12f, Pose.Walk, Hex("#3A6A9A"), Hex("#2A2A2A"), Hat.Cone, rng, t + i);
                else
                {
                    using var art = Fill(Hex("#F0E8D8"));
                    for (int i = 0; i < 5; i++)
                    {
                        float x = w * (0.12f + i * 0.18f);
                        // Pole heights cycle through 0.10h, 0.14h and 0.18h above g. The extra
                        // 0.08h in the height argument is outside the cycle, so the feet stay on
                        // one line at g + 0.08h whatever the top does.
                        c.DrawRect(x, g - h * (0.1f + (i % 3) * 0.04f), w * 0.012f, h * (0.1f + (i % 3) * 0.04f) + h * 0.08f, art);
                        using var ring = Stroke(i % 2 == 0 ? Hex("#E8B840") : Hex("#3A8AC8"), h * 0.012f);
                        // The added 0.006w is half the pole's width and centres the ring on it.
                        // The centre is 0.04h above the pole top and the radius is 0.05h, so the
                        // ring overlaps the pole by 0.01h and looks attached.
                        c.DrawCircle(x + w * 0.006f, g - h * (0.14f + (i % 3) * 0.04f), h * 0.05f, ring);
                    }
                    Figure(c, w * 0.8f, g + h * 0.2f, h * 0.16f, Pose.Stand, Hex("#2A2A2A"), Hex("#5A5A7A"), Hat.None, rng, t);
                }
                break;
            }
            case "Warehouse":
                SkyBackdrop(c, w, h, Sky.Dusk, rng, g, t);
                Ground(c, w, h, g, Hex("#8A7A6A"), Hex("#5A4A3A"), rng, 40);
                using (var brick = Fill(Hex("#8A3A2A"))) c.DrawRect(w * 0.12f, g - h * 0.3f, w * 0.76f, h * 0.32f, brick);
                using (var roof = Fill(Hex("#5A5A5A")))
                using (var path = new SKPath())
                {
                    // The eaves sit on the wall top at g - 0.3h and stick out 0.02w beyond the
                    // wall on both sides.
                    path.MoveTo(w * 0.1f, g - h * 0.3f);
                    path.LineTo(w * 0.5f, g - h * 0.45f);
                    path.LineTo(w * 0.9f, g - h * 0.3f);
                    path.Close();
                    c.DrawPath(path, roof);
                }
                using (var doors = Fill(Hex("#FFD890")))
                    for (int i = 0; i < 4; i++) c.DrawRect(w * (0.18f + i * 0.18f), g - h * 0.2f, w * 0.08f, h * 0.22f, doors);
                using (var rail = Stroke(Hex("#3A3A3A"), h * 0.008f)) c.DrawLine(0, g + h * 0.15f, w, g + h * 0.15f, rail);
                for (int i = 0; i < 5; i++) Figure(c, w * (0.2f + i * 0.14f), g + h * 0.1f, h * 0.12f, Pose.Stand, Mix(Hex("#2A2A2A"), Hex("#C83A2A"), rng.Float()), Hex("#2A2A3A"), Hat.None, rng, t);
                break;
            case "MarketStreet":
                SkyBackdrop(c, w, h, Sky.Day, rng, g - h * 0.25f, t);
                ShophouseRow(c, -w * 0.05f, w * 1.05f, g, h * 0.45f, rng, false);
                Ground(c, w, h, g, Hex("#A89A8A"), Hex("#7A6A5A"), rng, 0);
                for (int i = 0; i < 9; i++)
                    Figure(c, w * rng.Range(0.05f, 0.95f) + MathF.Sin(t + i) * 10, g + h * rng.Range(0.1f, 0.3f), h * 0.16f, i % 3 == 0 ? Pose.Carry : Pose.Walk,
                        Mix(Hex("#C83A2A"), Hex("#2A5A8A"), rng.Float()), Hex("#2A2A2A"), rng.Chance(0.3) ? Hat.Cone : Hat.None, rng, t + i);
                break;
            case "FloatingStage":
                SkyBackdrop(c, w, h, Sky.Night, rng, g - h * 0.05f, t);
                Water(c, w, h, g - h * 0.05f, h, Hex("#3A3A6A"), Hex("#0A1020"), rng, t);
                using (var deck = Fill(Hex("#5A3A24"))) c.DrawRect(w * 0.28f, g + h * 0.02f, w * 0.44f, h * 0.04f, deck);
                // The first colour is given an alpha of 0, so whatever is filled with it unchanged
                // lets the night scene show through. The second colour stays opaque.
                ThaiHouse(c, w * 0.5f, g + h * 0.02f, w * 0.36f, Hex("#C89A50").WithAlpha(0), Hex("#8A2A1A"), false, rng);
                // The gradient fades to transparent at a radius of 0.3w and Clamp repeats that
                // last colour, so filling the whole canvas tints just the circle and leaves no
                // visible edge. The players are drawn afterwards and are not tinted by it.
                using (var glow = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.5f, g - h * 0.05f), w * 0.3f, [Hex("#FFD080").WithAlpha(140), SKColors.Transparent], SKShaderTileMode.Clamp) })
                    c.DrawRect(0, 0, w, h, glow);
                for (int i = 0; i < 4; i++) Figure(c, w * (0.38f + i * 0.08f), g + h * 0.02f, h * 0.12f, Pose.Play, Hex("#E8E0D0"), Hex("#8A2A3A"), Hat.None, rng, t + i);
                // MathF.Sin(i) gives the row of lanterns a fixed uneven height of up to 0.02h
                // either way. There is no t here, so they hang still.
                for (int i = 0; i < 10; i++) Lantern(c, w * (0.05f + i * 0.1f), g - h * 0.25f + MathF.Sin(i) * h * 0.02f, h * 0.018f, 1);
                break;
            case "RiceTerrace":
                // This scene is laid out on h alone and ignores g, because the terraces have to
                // fill most of the picture. The hills start slightly below the sky's limit so that
                // the two overlap.
                SkyBackdrop(c, w, h, Sky.Dawn, rng, h * 0.3f, t);
                Hills(c, w, h, h * 0.32f, Hex("#8AA8B8"), Hex("#6A8A8A"), rng, 2, 0.1f);
                for (int i = 0; i < 9; i++)
                {
                    // Terraces run from back to front, with tops from 0.30h to 0.94h in steps of
                    // 0.08h. Each is filled down to the bottom edge and the next covers its lower
                    // part, so the wavy edges cannot leave gaps.
                    float y0 = h * (0.3f + i * 0.08f);
                    var col = Mix(Hex("#9AC85A"), Hex("#4A8A2A"), i / 9f);
                    using var terrace = Fill(col);
                    using var path = new SKPath();
                    path.MoveTo(0, y0);
                    for (int k = 0; k <= 30; k++) path.LineTo(k * w / 30f, y0 + MathF.Sin(k * 0.35f + i * 0.8f) * h * 0.025f);
                    path.LineTo(w, h);
                    path.LineTo(0, h);
                    path.Close();
                    c.DrawPath(path, terrace);
                    // The stroke follows the whole closed outline and not just the upper edge. The
                    // sides and the bottom lie on the canvas border, so what is seen is mainly the
                    // light rim along the top. It reuses the terrace's own colour, mixed towards a
                    // pale one.
                    using var edge = Stroke(Mix(col, Hex("#E8F0C0"), 0.5f), h * 0.004f);
                    c.DrawPath(path, edge);
                }
                Figure(c, w * 0.3f, h * 0.82f, h * 0.14f, Pose.Bend, Hex("#3A4A7A"), Hex("#2A2A3A"), Hat.Cone, rng, t);
                Figure(c, w * 0.62f, h * 0.7f, h * 0.11f, Pose.Bend, Hex("#7A3A4A"), Hex("#2A2A3A"), Hat.Cone, rng, t + 1);
                break;
            case "ThreshingYard":
                SkyBackdrop(c, w, h, Sky.Dusk, rng, g, t);
                Field(c, w, h, g, Hex("#C8A04A"), Hex("#8A6A2A"));
                using (var yard = Fill(Hex("#A88A6A"))) c.DrawOval(w * 0.5f, g + h * 0.15f, w * 0.35f, h * 0.1f, yard);
                for (int i = 0; i < 5; i++)
                {
                    float x = w * (0.1f + i * 0.2f);
                    // The gradient is tied to this stack's x, so the paint is created inside the
                    // loop. One shared paint would light the five stacks as a single wide surface
                    // instead of shading them one by one.
                    using var stack = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(x - w * 0.05f, 0), new SKPoint(x + w * 0.05f, 0), [Hex("#F0C860"), Hex("#A87A2A")], SKShaderTileMode.Clamp) };
                    using var path = new SKPath();
                    path.MoveTo(x - w * 0.06f, g + h * 0.05f);
                    // Two mirrored curves rise from a base 0.12w wide to a peak at g - 0.22h.
                    // Their control points lie just below the peak height, which gives steep sides
                    // and a rounded shoulder.
                    path.QuadTo(x - w * 0.05f, g - h * 0.2f, x, g - h * 0.22f);
                    path.QuadTo(x + w * 0.05f, g - h * 0.2f, x + w * 0.06f, g + h * 0.05f);
                    path.Close();
                    c.DrawPath(path, stack);
                }
                for (int i = 0; i < 3; i++) Figure(c, w * (0.38f + i * 0.12f), g + h * 0.18f, h * 0.16f, Pose.Work, Hex("#4A3A6A"), Hex("#2A2A2A"), Hat.Cone, rng, t + i);
                break;
            case "DigSite":
                // The horizon is raised to g * 0.8f for the sky, hills and ground together, which
                // leaves open land between it and the pit that starts at g.
                SkyBackdrop(c, w, h, Sky.Day, rng, g * 0.8f, t);
                Hills(c, w, h, g * 0.8f, Hex("#B8A890"), Hex("#9A8A6A"), rng, 2, 0.08f);
                Ground(c, w, h, g * 0.8f, Hex("#C8A878"), Hex("#9A7A5A"), rng, 40);
                using (var pit = Fill(Hex("#8A6A4A"))) c.DrawRect(w * 0.15f, g, w * 0.7f, h * 0.25f, pit);
                using (var grid = Stroke(Hex("#F0E8D8").WithAlpha(160), 2, SKStrokeCap.Butt))
                    for (int i = 0; i <= 7; i++) { c.DrawLine(w * (0.15f + i * 0.1f), g, w * (0.15f + i * 0.1f), g + h * 0.25f, grid); }
                using (var bone = Stroke(Hex("#E8DCC0"), h * 0.02f))
                {
                    using var spine = new SKPath();
                    spine.MoveTo(w * 0.22f, g + h * 0.08f);
                    spine.CubicTo(w * 0.4f, g + h * 0.02f, w * 0.6f, g + h * 0.18f, w * 0.78f, g + h * 0.1f);
                    c.DrawPath(spine, bone);
                    // Eight ribs start 0.03w apart and lean 0.02w to the right as they go down.
                    // They start from a fixed height and do not follow the curve of the spine, so
                    // changing the curve means checking where they meet.
                    for (int i = 0; i < 8; i++) c.DrawLine(w * (0.4f + i * 0.03f), g + h * 0.1f, w * (0.42f + i * 0.03f), g + h * 0.2f, bone);
                }
                using (var roof = Fill(Hex("#E8E8E0").WithAlpha(230))) c.DrawRect(w * 0.1f, g - h * 0.3f, w * 0.8f, h * 0.03f, roof);
                using (var posts = Stroke(Hex("#5A5A5A"), w * 0.005f))
                    foreach (float x in new[] { 0.12f, 0.5f, 0.88f }) c.DrawLine(w * x, g - h * 0.28f, w * x, g + h * 0.02f, posts);
                Figure(c, w * 0.6f, g + h * 0.22f, h * 0.14f, Pose.Bend, Hex("#E8A030"), Hex("#3A4A5A"), Hat.Cone, rng, t);
                break;
            case "MulberryField":
                SkyBackdrop(c, w, h, Sky.Dawn, rng, g - h * 0.1f, t);
                Hills(c, w, h, g - h * 0.1f, Hex("#9AB0B8"), Hex("#7A9A8A"), rng, 1, 0.05f);
                Field(c, w, h, g - h * 0.1f, Hex("#8AB05A"), Hex("#4A7A2A"));
                for (int row = 0; row < 6; row++)
                    for (int i = 0; i < 14; i++)
                    {
                        float depth = row / 5f;
                        // The power of 1.5 bunches the far rows together and spreads the near
                        // ones, as perspective does. Row 0 is at g - 0.08h, row 1 at about g -
                        // 0.044h and row 5 at g + 0.32h. The divisor 5f makes depth run exactly
                        // from 0 to 1 over six rows, so change it with the row count.
                        float y = g - h * 0.08f + MathF.Pow(depth, 1.5f) * h * 0.4f;
                        // Fourteen bushes at a pitch of w / 13 reach both edges in even rows. Odd
                        // rows shift by half a pitch, so their last bush lies beyond the right
                        // edge.
                        float x = (i + (row % 2) * 0.5f) * w / 13f;
                        float s = h * (0.04f + depth * 0.12f);
                        // The blend goes from at most 0.5 in the far row to at most 0.8 in the
                        // near one, so the nearer bushes tend to be darker while still varying.
                        // One value is drawn per bush.
                        using var bush = Fill(Mix(Hex("#6AA04A"), Hex("#2A5A1A"), rng.Float() * 0.5f + depth * 0.3f));
                        c.DrawCircle(x, y - s * 0.4f, s * 0.5f, bush);
                        c.DrawCircle(x - s * 0.3f, y - s * 0.2f, s * 0.4f, bush);
                        c.DrawCircle(x + s * 0.3f, y - s * 0.2f, s * 0.4f, bush);
                    }
                Figure(c, w * 0.45f, h * 0.95f, h * 0.3f, Pose.Carry, Hex("#8A3A6A"), Hex("#3A2A4A"), Hat.Cone, rng, t, true);
                break;
            case "LotusMarsh":
                SkyBackdrop(c, w, h, Sky.Day, rng, g - h * 0.08f, t);
                Hills(c, w, h, g - h * 0.08f, Hex("#9AB0A8"), Hex("#6A8A6A"), rng, 1, 0.04f);
                Water(c, w, h, g - h * 0.08f, h, Hex("#A8C8D8"), Hex("#3A6A6A"), rng, t);
                for (int i = 0; i < 120; i++)
                {
                    // Raising a number between 0 and 1 to the power 0.7 makes it larger: 0.5
                    // becomes about 0.62. More pads therefore land in the foreground, where they
                    // are also drawn bigger.
                    float depth = MathF.Pow(rng.Float(), 0.7f);
                    // Depth 0 puts the pad at g - 0.06h and depth 1 exactly at the bottom edge h,
                    // because the bracket is the distance between the two.
                    float y = g - h * 0.06f + depth * (h - g + h * 0.06f);
                    float x = rng.Range(0, w);
                    float s = h * (0.01f + depth * 0.05f);
                    using var pad = Fill(Mix(Hex("#6A9A4A"), Hex("#2A5A2A"), rng.Float()));
                    c.DrawOval(x, y, s, s * 0.35f, pad);
                    // The chance is drawn for each pad and the flower takes nothing more from rng,
                    // so altering the flower drawing leaves the other pads where they are. On
                    // average about 30 of the 120 pads bloom.
                    if (rng.Chance(0.25))
                    {
                        using var flower = Fill(Hex("#E86A9A"));
                        c.DrawOval(x, y - s * 0.8f, s * 0.35f, s * 0.45f, flower);
                    }
                }
                // The same t * 12 offset appears in the next call, so that the boat and its rower
                // stay together.
                Boat(c, w * 0.35f + t * 12, g + h * 0.1f, w * 0.16f, Hex("#4A3020"), rng);
                Figure(c, w * 0.35f + t * 12, g + h * 0.08f, h * 0.12f, Pose.Row, Hex("#8A2A4A"), Hex("#2A2A3A"), Hat.Cone, rng, t);
                break;
            case "MountainVillage":
            case "HillTemple":
                SkyBackdrop(c, w, h, variant == "HillTemple" ? Sky.Dusk : Sky.Dawn, rng, g, t);
                Hills(c, w, h, g * 0.95f, Hex("#8A9AB0"), Hex("#4A6A5A"), rng, 4, 0.25f);
                if (variant == "HillTemple")
                {
                    Chedi(c, w * 0.52f, g - h * 0.28f, h * 0.32f, Hex("#E8B840"), false, rng);
                    using var stairs = Stroke(Hex("#E8D8B0"), h * 0.012f, SKStrokeCap.Butt);
                    // Fourteen steps go down 0.03h at a time from the tower's base line and widen
                    // by 0.004w each, from 0.04w at the top to about 0.09w at the last. The
                    // spreading steps suggest that the stair comes towards the viewer.
                    for (int i = 0; i < 14; i++) c.DrawLine(w * (0.5f - i * 0.002f), g - h * 0.28f + i * h * 0.03f, w * (0.54f + i * 0.002f), g - h * 0.28f + i * h * 0.03f, stairs);
                    using var naga = Stroke(Hex("#3A8A4A"), h * 0.01f);
                    // The railings run from the stair head to g + 0.14h, slightly past the top of
                    // the foreground ground, which is drawn later and starts at g + 0.12h.
                    c.DrawLine(w * 0.49f, g - h * 0.28f, w * 0.47f, g + h * 0.14f, naga);
                    c.DrawLine(w * 0.55f, g - h * 0.28f, w * 0.57f, g + h * 0.14f, naga);
                }
                else
                {
                    for (int i = 0; i < 6; i++)
                        ThaiHouse(c, w * (0.1f + i * 0.16f), g + h * (0.05f + (i % 2) * 0.06f), w * 0.12f, Hex("#6A5A4A"), Hex("#8A7A5A"), true, rng);
                    using var smoke = Blurred(Hex("#E8E8E8").WithAlpha(90), h * 0.02f);
                    // The puffs stand above the second house, at 0.26w, and grow from 0.02h to
                    // 0.06h as they go up. Time sways them by 6 pixels and does not lift them, so
                    // the column keeps its height through a video.
                    for (int i = 0; i < 5; i++) c.DrawCircle(w * 0.26f + MathF.Sin(t + i) * 6, g - h * (0.02f + i * 0.05f), h * (0.02f + i * 0.01f), smoke);
                }
                // Drawn after the houses, stairs and railings so that the foreground lies in front
                // of them. The lowest house base is g + 0.11h, just above this edge; a house
                // placed lower would have its foot covered.
                Ground(c, w, h, g + h * 0.12f, Hex("#5A7A3A"), Hex("#3A5A2A"), rng, 150);
                Figure(c, w * 0.8f, h * 0.96f, h * 0.24f, Pose.Walk, Hex("#1A1A2A"), Hex("#1A1A2A"), Hat.Headdress, rng, t, true);
                break;

            // ---------------------------------------------------------- living arts
            case "Lanterns":
            {
                SkyBackdrop(c, w, h, Sky.Night, rng, g, t);
                Hills(c, w, h, g, Hex("#141A30"), Hex("#0A0E1A"), rng, 2, 0.06f);
                Ground(c, w, h, g, Hex("#141A1A"), Hex("#0A0E0E"), rng, 0);
                Chedi(c, w * 0.82f, g + h * 0.04f, h * 0.4f, Hex("#3A3440"), false, rng);
                for (int i = 0; i < 40; i++)
                {
                    // One depth value drives both the speed and the size, so larger lanterns also
                    // rise faster and seem nearer. Each lantern takes three values from rng,
                    // whatever t is, which keeps the swarm consistent between frames.
                    float depth = rng.Float();
                    float speed = 0.02f + depth * 0.03f;
                    // The remainder keeps the sign of its left operand in C#, so y can go negative
                    // and the next line handles that. With h = 1000, g = 600, a start of 300 and a
                    // speed of 0.03, at t = 15 the value is 300 - 450 = -150. That is above the
                    // -100 limit, so 600 is added and the lantern is back at 450.
                    float y = (g - h * rng.Range(0.05f, 0.6f) - t * h * speed) % (g + h * 0.2f);
                    if (y < -h * 0.1f) y += g;
                    float x = rng.Range(0, w) + MathF.Sin(t * 0.5f + i) * w * 0.01f;
                    // The last argument moves between 0.4 and 1.0 about once in 2.1 seconds, and
                    // adding i keeps the lanterns from flickering together.
                    Lantern(c, x, y, h * (0.006f + depth * 0.018f), 0.7f + 0.3f * MathF.Sin(t * 3 + i));
                }
                // The clothes and the final colour argument are the same near-black, which turns
                // the crowd into silhouettes against the lit sky.
                for (int i = 0; i < 5; i++)
                    Figure(c, w * (0.12f + i * 0.12f), h * 0.95f, h * 0.26f, Pose.ArmsUp, Hex("#1A1410"), Hex("#1A1410"), Hat.None, rng, t + i, i % 2 == 0, Hex("#1A1410"));
                // This larger lantern is at 0.36w, directly above the third figure, so it looks
                // just released. It rises by 0.02h per second without wrapping and reaches the top
                // after 30 seconds.
                Lantern(c, w * 0.36f, h * 0.6f - t * h * 0.02f, h * 0.03f, 1);
                break;
            }
            case "Parade":
                SkyBackdrop(c, w, h, Sky.Day, rng, g - h * 0.2f, t);
                ShophouseRow(c, -w * 0.05f, w * 1.05f, g, h * 0.38f, rng, false);
                Ground(c, w, h, g, Hex("#B8A898"), Hex("#8A7A6A"), rng, 0);
                for (int i = 0; i < 12; i++)
                {
                    using var flag = Fill(i % 3 == 0 ? Hex("#E8B840") : i % 3 == 1 ? Hex("#C82A3A") : Hex("#2A6AC8"));
                    using var tri = new SKPath();
                    // Twelve pennants of width w / 12 fill the line from edge to edge, cycling
                    // through three colours. They do not move with t.
                    float fx = i * w / 12f;
                    tri.MoveTo(fx, g - h * 0.42f);
                    tri.LineTo(fx + w / 12f, g - h * 0.42f);
                    tri.LineTo(fx + w / 24f, g - h * 0.36f);
                    tri.Close();
                    c.DrawPath(tri, flag);
                }
                // The float, its flowers and the marchers each add t * w * 0.03f. The three
                // offsets have to remain equal or the flowers will slide off the float. Nothing
                // wraps, so the leading marcher, at 0.92w, reaches the right edge after about 2.7
                // seconds.
                using (var float1 = Fill(Hex("#F0F0E8"))) c.DrawRoundRect(w * 0.15f + t * w * 0.03f, g + h * 0.02f, w * 0.3f, h * 0.12f, 20, 20, float1);
                for (int i = 0; i < 14; i++)
                {
                    using var flower = Fill(i % 2 == 0 ? Hex("#E84A8A") : Hex("#F0C030"));
                    c.DrawCircle(w * (0.17f + i * 0.02f) + t * w * 0.03f, g + h * 0.03f, h * 0.025f, flower);
                }
                // Even positions dance with a crown and odd ones play bareheaded; the pose, hat
                // and final flag test the same condition and should change together.
                for (int i = 0; i < 7; i++)
                    Figure(c, w * (0.5f + i * 0.07f) + t * w * 0.03f, g + h * 0.3f, h * 0.22f, i % 2 == 0 ? Pose.Dance : Pose.Play,
                        Mix(Hex("#E8B840"), Hex("#C82A3A"), i / 7f), Hex("#8A2A6A"), i % 2 == 0 ? Hat.Crown : Hat.None, rng, t + i, i % 2 == 0);
                break;
            case "Dance":
            case "PhuThaiDance":
            {
                bool phuThai = variant == "PhuThaiDance";
                SkyBackdrop(c, w, h, phuThai ? Sky.Dusk : Sky.Night, rng, g, t);
                // The night version puts a tower behind the dancers and lays a warm glow over it
                // and the sky. Ground comes after this block, so the glow does not tint the floor.
                if (!phuThai)
                {
                    Prang(c, w * 0.5f, g, h * 0.55f, Hex("#6A5060"), rng);
                    using var glow = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.5f, g), w * 0.5f, [Hex("#FFB060").WithAlpha(120), SKColors.Transparent], SKShaderTileMode.Clamp) };
                    c.DrawRect(0, 0, w, h, glow);
                }
                else
                {
                    Hills(c, w, h, g, Hex("#5A4A6A"), Hex("#3A3A4A"), rng, 2, 0.06f);
                    ThaiHouse(c, w * 0.8f, g, w * 0.3f, Hex("#5A3A24"), Hex("#3A2418"), true, rng);
                }
                Ground(c, w, h, g, phuThai ? Hex("#6A5A4A") : Hex("#3A2A24"), phuThai ? Hex("#4A3A2A") : Hex("#1A1410"), rng, 0);
                for (int row = 0; row < 2; row++)
                    for (int i = 0; i < 6; i++)
                    {
                        // The second row shifts by 0.08w, half of the 0.16w spacing, so its
                        // dancers stand in the gaps of the first. It is also lower and 0.06h
                        // taller, and is drawn later, so it reads as the nearer row.
                        float x = w * (0.1f + i * 0.16f + row * 0.08f);
                        float y = g + h * (0.12f + row * 0.14f);
                        var topColor = phuThai ? Hex("#141418") : Hex("#E0B040");
                        var skirt = phuThai ? Hex("#A8202A") : Hex("#8A1E3A");
                        // The offset of 0.2 per dancer is small, so a movement passes along the
                        // line as a slight delay. Both rows use the same offsets and move
                        // together.
                        Figure(c, x, y, h * (0.22f + row * 0.06f), Pose.Dance, topColor, skirt, phuThai ? Hat.Scarf : Hat.Crown, rng, t + i * 0.2f, true);
                    }
                break;
            }
            case "RocketFestival":
                SkyBackdrop(c, w, h, Sky.Day, rng, g, t);
                Field(c, w, h, g, Hex("#A8A060"), Hex("#6A7A3A"));
                using (var tower = Stroke(Hex("#5A3A24"), w * 0.008f))
                {
                    // Two legs 0.08w apart at the foot meet at one shared top point, so both end
                    // coordinates have to be changed together.
                    c.DrawLine(w * 0.7f, g + h * 0.1f, w * 0.74f, g - h * 0.45f, tower);
                    c.DrawLine(w * 0.78f, g + h * 0.1f, w * 0.74f, g - h * 0.45f, tower);
                }
                for (int i = 0; i < 3; i++)
                {
                    // The rockets start at 0.35h, 0.45h and 0.55h above g and climb 0.06h per
                    // second without returning, so a long clip ends with an empty sky.
                    float rx = w * (0.3f + i * 0.2f), ry = g - h * (0.35f + i * 0.1f) - t * h * 0.06f;
                    using var trail = Blurred(Hex("#F0F0F0").WithAlpha(200), h * 0.015f);
                    // The trail reaches from the rocket down to g, so its height g - ry grows as
                    // ry shrinks. It goes before the body and the flame, which keeps those sharp
                    // on top of the blur.
                    c.DrawRect(rx - h * 0.012f, ry, h * 0.024f, g - ry, trail);
                    using var rocket = Fill(Hex("#C82A2A"));
                    c.DrawRect(rx - h * 0.01f, ry - h * 0.06f, h * 0.02f, h * 0.06f, rocket);
                    using var flame = Fill(Hex("#FFC040"));
                    c.DrawCircle(rx, ry + h * 0.005f, h * 0.012f, flame);
                }
                for (int i = 0; i < 8; i++)
                    Figure(c, w * (0.06f + i * 0.11f), h * 0.96f, h * 0.22f, Pose.ArmsUp, Mix(Hex("#C83A2A"), Hex("#2A6AC8"), rng.Float()), Hex("#2A2A2A"), rng.Chance(0.4) ? Hat.Cone : Hat.None, rng, t + i);
                break;
            case "BoatRace":
            {
                SkyBackdrop(c, w, h, Sky.Day, rng, g - h * 0.15f, t);
                Hills(c, w, h, g - h * 0.15f, Hex("#8AA8A0"), Hex("#5A7A5A"), rng, 1, 0.05f);
                Water(c, w, h, g - h * 0.15f, h, Hex("#9AC0D0"), Hex("#2A5A6A"), rng, t);
                // The farther boat is drawn first, 0.16h above the nearer one, so the nearer hull
                // and crew cover it where they meet.
                for (int b = 0; b < 2; b++)
                {
                    float y = g + h * (0.02f + b * 0.16f);
                    // x0 is the left end of the boat and runs from -0.1w to 1.2w, then starts
                    // over. At 1.2w the whole hull is past the right edge; after the restart its
                    // front is already at 0.65w. One pass takes about 10.8 seconds for the first
                    // boat (1.3 / 0.12) and 9.6 for the second, so the gap between them changes.
                    float x0 = -w * 0.1f + ((t * (0.12f + b * 0.015f)) % 1.3f) * w;
                    float len = w * 0.75f;
                    using var hull = new SKPath();
                    hull.MoveTo(x0, y - h * 0.02f);
                    // A quadratic curve goes just halfway to its control point, so the lowest part
                    // of the hull is about 0.0075h below y and not 0.05h. The second curve, drawn
                    // back from right to left, forms the upper edge, and the right end is lifted
                    // to look like a raised bow.
                    hull.QuadTo(x0 + len / 2, y + h * 0.05f, x0 + len, y - h * 0.05f);
                    hull.LineTo(x0 + len - w * 0.02f, y - h * 0.01f);
                    hull.QuadTo(x0 + len / 2, y + h * 0.02f, x0, y - h * 0.02f);
                    using (var p = Fill(b == 0 ? Hex("#8A1E14") : Hex("#1E4A8A"))) c.DrawPath(hull, p);
                    for (int i = 0; i < 14; i++)
                        Figure(c, x0 + len * (0.1f + i * 0.058f), y + h * 0.005f, h * 0.09f, Pose.Row, b == 0 ? Hex("#E8B840") : Hex("#F0F0F0"), Hex("#2A2A2A"), Hat.None, rng, t * 2 + i * 0.15f);
                    using var spray = Blurred(SKColors.White.WithAlpha(140), h * 0.01f);
                    c.DrawOval(x0 + len, y - h * 0.02f, w * 0.03f, h * 0.015f, spray);
                }
                for (int i = 0; i < 10; i++)
                    Figure(c, w * (0.04f + i * 0.1f), g - h * 0.15f, h * 0.06f, Pose.ArmsUp, Mix(Hex("#C83A2A"), Hex("#E8B840"), rng.Float()), Hex("#2A2A2A"), Hat.None, rng, t + i);
                break;
            }
            case "BoatBuilding":
                SkyBackdrop(c, w, h, Sky.Day, rng, g, t);
                Water(c, w, h, g - h * 0.05f, g + h * 0.05f, Hex("#A8C8D8"), Hex("#5A7A8A"), rng, t);
                Ground(c, w, h, g + h * 0.05f, Hex("#A88A6A"), Hex("#7A5A3A"), rng, 30);
                using (var shed = Fill(Hex("#6A5A3A"))) c.DrawRect(w * 0.05f, g - h * 0.35f, w * 0.9f, h * 0.03f, shed);
                using (var frame = Stroke(Hex("#8A5A2A"), h * 0.012f))
                    for (int i = 0; i < 9; i++)
                    {
                        float x = w * (0.2f + i * 0.075f);
                        // Skia measures angles clockwise from the right, so a sweep from 0 to 180
                        // degrees draws the lower half of the oval, a U-shaped rib. The false
                        // argument leaves the ends unjoined. The keel drawn next runs close to the
                        // ribs' lowest points at g + 0.18h.
                        c.DrawArc(new SKRect(x - w * 0.04f, g - h * 0.02f, x + w * 0.04f, g + h * 0.18f), 0, 180, false, frame);
                    }
                using (var keel = Stroke(Hex("#6A3A1A"), h * 0.02f)) c.DrawLine(w * 0.15f, g + h * 0.17f, w * 0.85f, g + h * 0.14f, keel);
                Figure(c, w * 0.3f, g + h * 0.32f, h * 0.22f, Pose.Work, Hex("#3A5A7A"), Hex("#2A2A2A"), Hat.None, rng, t);
                Figure(c, w * 0.72f, g + h * 0.32f, h * 0.22f, Pose.Work, Hex("#7A3A2A"), Hex("#2A2A2A"), Hat.Cone, rng, t + 1.3f);
                // The flame's vertical radius moves between 0.025h and 0.035h about once a second,
                // and it stays positive throughout.
                using (var fire = Blurred(Hex("#FF8A30").WithAlpha(200), h * 0.01f)) c.DrawOval(w * 0.52f, g + h * 0.28f, w * 0.03f, h * 0.03f + MathF.Sin(t * 6) * h * 0.005f, fire);
                break;
            case "RicePlanting":
            case "RiceRitual":
            {
                SkyBackdrop(c, w, h, variant == "RiceRitual" ? Sky.Dawn : Sky.Day, rng, g - h * 0.1f, t);
                Hills(c, w, h, g - h * 0.1f, Hex("#8AA8B0"), Hex("#6A8A7A"), rng, 2, 0.06f);
                Water(c, w, h, g - h * 0.1f, h, Hex("#B8D0D8"), Hex("#6A8A7A"), rng, t);
                for (int row = 0; row < 10; row++)
                    for (int i = 0; i < 30; i++)
                    {
                        float depth = row / 9f;
                        // The power of 1.6 crowds the far rows and opens the near ones, from g -
                        // 0.08h in row 0 to g + 0.34h in row 9. The shoot size and the line width,
                        // which goes from 1 to 4 pixels, use the same depth, so all three agree on
                        // the distance.
                        float y = g - h * 0.08f + MathF.Pow(depth, 1.6f) * h * 0.42f;
                        // Thirty shoots at a pitch of w / 28 run slightly past the right edge, so
                        // rows shifted by half a step are still full there.
                        float x = (i + (row % 2) * 0.5f) * w / 28f;
                        using var shoot = Stroke(Hex("#5A9A2A"), 1 + depth * 3);
                        float s = h * (0.01f + depth * 0.04f);
                        c.DrawLine(x, y, x - s * 0.3f, y - s, shoot);
                        c.DrawLine(x, y, x + s * 0.3f, y - s, shoot);
                        c.DrawLine(x, y, x, y - s * 1.2f, shoot);
                    }
                if (variant == "RiceRitual")
                {
                    using var tray = Fill(Hex("#C89A50"));
                    c.DrawRect(w * 0.42f, g + h * 0.14f, w * 0.16f, h * 0.02f, tray);
                    using var flag = Fill(Hex("#F0E8D0"));
                    // The strip starts at g - 0.1h and is 0.24h tall, so it ends exactly on the
                    // tray's top edge at g + 0.14h. The offerings are centred 0.01h above that
                    // edge and stay within the tray's width.
                    c.DrawRect(w * 0.48f, g - h * 0.1f, w * 0.006f, h * 0.24f, flag);
                    for (int i = 0; i < 5; i++)
                    {
                        using var offering = Fill(i % 2 == 0 ? Hex("#E8B840") : Hex("#C82A3A"));
                        c.DrawCircle(w * (0.44f + i * 0.03f), g + h * 0.13f, h * 0.012f, offering);
                    }
                    Figure(c, w * 0.36f, g + h * 0.3f, h * 0.22f, Pose.Sit, Hex("#F0E8D8"), Hex("#3A4A6A"), Hat.None, rng, t, true);
                    Figure(c, w * 0.64f, g + h * 0.3f, h * 0.22f, Pose.Sit, Hex("#F0E8D8"), Hex("#6A3A4A"), Hat.None, rng, t + 1, true);
                }
                else
                    for (int i = 0; i < 5; i++)
                        Figure(c, w * (0.12f + i * 0.18f), g + h * (0.2f + (i % 2) * 0.08f), h * 0.2f, Pose.Bend, Mix(Hex("#3A4A7A"), Hex("#7A3A4A"), rng.Float()), Hex("#2A2A3A"), Hat.Cone, rng, t + i * 0.7f);
                break;
            }
            case "StreetMural":
                SkyBackdrop(c, w, h, Sky.Day, rng, h * 0.2f, t);
                // The height is the distance from 0.15h to g plus another 0.05h, which puts the
                // foot of the wall where the pavement starts further down.
                using (var wall = Fill(Hex("#D8CCB8"))) c.DrawRect(0, h * 0.15f, w, g - h * 0.15f + h * 0.05f, wall);
                for (int i = 0; i < 10; i++)
                {
                    // Each blob takes four values from rng in a fixed order: colour, x, y and
                    // radius. The mountain drawn next covers the ones in the middle.
                    using var paint = Fill(Mix(Hex("#E84A3A"), Hex("#2A8AC8"), rng.Float()).WithAlpha(220));
                    c.DrawCircle(w * rng.Range(0.05f, 0.95f), h * rng.Range(0.22f, 0.6f), h * rng.Range(0.05f, 0.14f), paint);
                }
                using (var mountain = Fill(Hex("#A82A1E")))
                using (var path = new SKPath())
                {
                    path.MoveTo(w * 0.3f, g);
                    path.LineTo(w * 0.5f, h * 0.25f);
                    path.LineTo(w * 0.7f, g);
                    path.Close();
                    c.DrawPath(path, mountain);
                }
                Ground(c, w, h, g + h * 0.05f, Hex("#8A8A8A"), Hex("#5A5A5A"), rng, 0);
                using (var ladder = Stroke(Hex("#5A4A3A"), w * 0.006f))
                {
                    c.DrawLine(w * 0.62f, g + h * 0.25f, w * 0.68f, h * 0.3f, ladder);
                    c.DrawLine(w * 0.68f, g + h * 0.25f, w * 0.74f, h * 0.3f, ladder);
                }
                Figure(c, w * 0.25f, h * 0.95f, h * 0.3f, Pose.Work, Hex("#E8B840"), Hex("#2A3A5A"), Hat.None, rng, t);
                Figure(c, w * 0.45f, h * 0.95f, h * 0.22f, Pose.Work, Hex("#3A8A5A"), Hex("#2A2A2A"), Hat.Cone, rng, t + 1);
                break;
            case "TribalDress":
                SkyBackdrop(c, w, h, Sky.Dawn, rng, g, t);
                Hills(c, w, h, g, Hex("#8A9AB0"), Hex("#4A6A5A"), rng, 3, 0.18f);
                Ground(c, w, h, g, Hex("#6A8A4A"), Hex("#3A5A2A"), rng);
                for (int i = 0; i < 4; i++)
                {
                    float x = w * (0.2f + i * 0.2f);
                    Figure(c, x, h * 0.96f, h * 0.5f, i % 2 == 0 ? Pose.Dance : Pose.Stand, Hex("#1A1A2A"), Hex("#1A1A2A"), Hat.Headdress, rng, t + i, true);
                    using var silver = Fill(Hex("#E8E8E0"));
                    // The figure is 0.5h tall with its feet at 0.96h, so the beads sit at 72% of
                    // its height. Six beads spaced 0.012h apart run from -0.03h to +0.03h around
                    // x. Offsets are in h, like the figure's height, so they fit at any aspect
                    // ratio, but they do not follow the pose.
                    for (int k = 0; k < 6; k++) c.DrawCircle(x - h * 0.03f + k * h * 0.012f, h * 0.96f - h * 0.5f * 0.72f, h * 0.008f, silver);
                    using var stripes = Fill(Hex("#C82A3A"));
                    c.DrawRect(x - h * 0.06f, h * 0.96f - h * 0.12f, h * 0.12f, h * 0.012f, stripes);
                }
                break;

            // Whatever has no case above ends up here, including a misspelt or null name. Nothing
            // is thrown: IndoorScene has fallbacks of its own and draws a plain workshop with a
            // table.
            default:
                IndoorScene(c, w, h, variant, rng, t);
                break;
        }
    }

    /// <summary>A shelf on the back wall holding the tools and work of the craft.</summary>
    static void Shelf(SKCanvas c, int w, int h, string variant, Rng rng)
    {
        // The shelves take the left half of the back wall, from 0.06w to 0.5w. The second board is
        // 0.16h below the first, which is more than the tallest book, 1.1 * 0.1h = 0.11h, plus the
        // board's thickness.
        float x0 = w * 0.06f, x1 = w * 0.5f, y = h * 0.3f;
        using var board = Fill(Hex("#3A2616"));
        c.DrawRect(x0, y, x1 - x0, h * 0.015f, board);
        c.DrawRect(x0, y + h * 0.16f, x1 - x0, h * 0.015f, board);
        for (int row = 0; row < 2; row++)
        {
            float baseY = y + row * h * 0.16f;
            float x = x0 + w * 0.02f;
            // The items have random sizes, so the loop runs until the board is full instead of
            // counting. Each branch below must advance x, or the loop would not end. The 0.05w
            // margin keeps the last item on the board: the widest bone is 0.08h, which fits when w
            // is at least 1.6h.
            while (x < x1 - w * 0.05f)
            {
                float size = h * rng.Range(0.05f, 0.1f);
                switch (variant)
                {
                    case "Conservation" or "Inscribing":
                    {
                        using var book = Fill(Mix(Hex("#8A2A1E"), Hex("#3A5A3A"), rng.Float()));
                        c.DrawRect(x, baseY - size * 1.1f, size * 0.3f, size * 1.1f, book);
                        x += size * 0.34f;
                        break;
                    }
                    case "Weaving" or "SilkReeling" or "Dyeing":
                    {
                        using var roll = Fill(Mix(Hex("#A82A3A"), Hex("#2A4A8A"), rng.Float()));
                        // The centre is one radius above the board, so a roll of any size touches
                        // it.
                        c.DrawCircle(x + size * 0.35f, baseY - size * 0.35f, size * 0.35f, roll);
                        x += size * 0.75f;
                        break;
                    }
                    case "FossilPrep" or "CastMaking":
                    {
                        using var bone = Fill(Hex("#D8C8A8"));
                        c.DrawOval(x + size * 0.4f, baseY - size * 0.25f, size * 0.4f, size * 0.22f, bone);
                        x += size * 0.9f;
                        break;
                    }
                    default:
                        // For "Silversmith" and "Minting" the blend is fixed at 0.9, close to the
                        // pale grey, and no value is taken from rng. Other variants draw one value
                        // per pot and stay near the brown end, at 0.4 or less.
                        Pot(c, x + size * 0.35f, baseY, size * 0.8f, Mix(Hex("#9A6040"), Hex("#C8C0B0"), variant is "Silversmith" or "Minting" ? 0.9f : rng.Float() * 0.4f));
                        x += size * 0.8f;
                        break;
                }
            }
        }
        using var lamp = Stroke(Hex("#2A2A2A"), 2);
        c.DrawLine(w * 0.55f, 0, w * 0.55f, h * 0.12f, lamp);
        using var shade = Fill(Hex("#E8C070"));
        // A start of 180 degrees with a sweep of 180 gives the upper half of the oval, and true
        // closes it through the centre, making a dome with a flat underside. It covers the end of
        // the cord, which reaches 0.12h, below the dome's top at 0.1h.
        c.DrawArc(new SKRect(w * 0.52f, h * 0.1f, w * 0.58f, h * 0.16f), 180, 180, true, shade);
        // The gradient and the circle below share a centre and a radius of 0.2h, so the light has
        // faded to nothing at the rim and no edge shows. It comes last so that it also tints the
        // shade and any items close by.
        using var glow = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.55f, h * 0.14f), h * 0.2f, [Hex("#FFE8B0").WithAlpha(90), SKColors.Transparent], SKShaderTileMode.Clamp) };
        c.DrawCircle(w * 0.55f, h * 0.14f, h * 0.2f, glow);
    }

    /// <summary>
    /// Draws an interior in layers: room, shelf, craft props and, in most cases, the worker in
    /// front. It uses a fixed floor line at 0.62h instead of the outdoor ground line. Time moves
    /// tools and widens painted areas, while random choices come from rng, as in Scene.
    /// </summary>
    static void IndoorScene(SKCanvas c, int w, int h, string variant, Rng rng, float t)
    {
        float floor = h * 0.62f;
        // "Pottery", "Mural" and "Ensemble" have no entry and use the last colour, as does any
        // unknown name.
        var wall = variant switch
        {
            "Conservation" or "FossilPrep" or "CastMaking" => Hex("#D8DCD8"),
            "Performance" => Hex("#1A1A22"),
            "Lacquer" => Hex("#5A3A2A"),
            "Weaving" or "SilkReeling" => Hex("#A8845A"),
            "Dessert" => Hex("#C8B890"),
            "Inscribing" => Hex("#7A5A3A"),
            "Casting" or "SilverCasting" or "Minting" => Hex("#4A3A30"),
            "Silversmith" => Hex("#6A5A4A"),
            "InstrumentMaking" => Hex("#9A7450"),
            "Carving" => Hex("#B8A890"),
            _ => Hex("#8A6A4A"),
        };
        var ground = variant is "Conservation" or "FossilPrep" or "CastMaking" ? Hex("#9AA0A0") : variant is "Carving" or "Casting" ? Hex("#8A7A68") : Hex("#6A4A30");
        // The parentheses matter: without them, "not" would apply to the first name alone and the
        // test would be true for nearly everything. The same holds for the shelf test below.
        Indoor(c, w, h, wall, ground, rng, variant is not ("Performance" or "Lacquer" or "Casting" or "SilverCasting"));
        // "Lacquer" and "Mural" cover this part of the wall with a panel, and "Performance" is a
        // dark stage, so a shelf would be hidden or out of place. Skipping it also leaves rng
        // untouched, so the later draws of these variants do not depend on shelf contents.
        if (variant is not ("Performance" or "Lacquer" or "Mural"))
            Shelf(c, w, h, variant, rng);
        float y = h * 0.96f;
        switch (variant)
        {
            case "Weaving":
            {
                using var frame = Stroke(Hex("#4A2E18"), h * 0.02f, SKStrokeCap.Butt);
                c.DrawLine(w * 0.3f, floor - h * 0.3f, w * 0.3f, y, frame);
                c.DrawLine(w * 0.78f, floor - h * 0.3f, w * 0.78f, y, frame);
                c.DrawLine(w * 0.28f, floor - h * 0.3f, w * 0.8f, floor - h * 0.3f, frame);
                using var warp = Stroke(Hex("#F0E8D0").WithAlpha(200), 1.5f, SKStrokeCap.Butt);
                for (int i = 0; i < 60; i++)
                {
                    // Sixty threads at a pitch of 0.0073w run from 0.32w to about 0.75w, just
                    // within the cloth that spans 0.32w to 0.76w. They end at its top edge, floor
                    // + 0.1h.
                    float x = w * 0.32f + i * w * 0.0073f;
                    c.DrawLine(x, floor - h * 0.28f, x, floor + h * 0.1f, warp);
                }
                var cloth = new SKRect(w * 0.32f, floor + h * 0.1f, w * 0.76f, floor + h * 0.2f);
                using (var p = Fill(Hex("#8A1E3A"))) c.DrawRect(cloth, p);
                using (var band = Fill(Hex("#E8B840")))
                    for (int i = 0; i < 12; i++) c.DrawRect(cloth.Left + i * cloth.Width / 12, cloth.Top + cloth.Height * 0.3f, cloth.Width / 24, cloth.Height * 0.4f, band);
                // The sine is mapped from -1..1 to 0..1, so the shuttle moves between 0.32w and
                // 0.72w, within the cloth's width. A full trip there and back takes about 4.2
                // seconds, and the still picture at t = 0 shows it halfway, at 0.52w.
                float shuttle = w * 0.32f + (MathF.Sin(t * 1.5f) * 0.5f + 0.5f) * w * 0.4f;
                using (var s = Fill(Hex("#6A3A1A"))) c.DrawOval(shuttle, floor + h * 0.09f, w * 0.03f, h * 0.012f, s);
                // The same sine is added to both ends, which keeps the bar level as it moves. It
                // runs at twice the shuttle's rate, so there are two strokes to each
                // there-and-back trip.
                using (var beater = Stroke(Hex("#3A2410"), h * 0.015f)) c.DrawLine(w * 0.3f, floor + h * 0.06f + MathF.Sin(t * 3) * h * 0.01f, w * 0.78f, floor + h * 0.06f + MathF.Sin(t * 3) * h * 0.01f, beater);
                Figure(c, w * 0.55f, y, h * 0.42f, Pose.Sit, Hex("#2A3A6A"), Hex("#6A1E3A"), Hat.None, rng, t, true);
                break;
            }
            case "Pottery":
            {
                using var wheel = Fill(Hex("#5A4A3A"));
                c.DrawOval(w * 0.5f, floor + h * 0.14f, w * 0.12f, h * 0.03f, wheel);
                // The pot grows and shrinks between 0.14h and 0.18h over about 10.5 seconds. Its
                // base is fixed on the wheel, so just the top moves.
                float height = h * (0.14f + 0.04f * (MathF.Sin(t * 0.6f) * 0.5f + 0.5f));
                Pot(c, w * 0.5f, floor + h * 0.13f, height, Hex("#A8704A"));
                using var streaks = Stroke(Hex("#7A4A2A").WithAlpha(120), 2);
                for (int i = 0; i < 5; i++)
                {
                    // The streaks are placed at 20% to 80% of the current height, so they stretch
                    // along with the pot. A quick sideways shift of 0.01w makes the unchanging
                    // outline appear to spin.
                    float yy = floor + h * 0.13f - height * (0.2f + i * 0.15f);
                    float off = MathF.Sin(t * 8 + i) * w * 0.01f;
                    c.DrawLine(w * 0.47f + off, yy, w * 0.53f + off, yy, streaks);
                }
                Figure(c, w * 0.5f, y + h * 0.04f, h * 0.45f, Pose.Work, Hex("#6A4A2A"), Hex("#3A2A1A"), Hat.Scarf, rng, t);
                for (int i = 0; i < 5; i++) Pot(c, w * (0.08f + i * 0.06f), floor - h * 0.02f, h * rng.Range(0.06f, 0.1f), Hex("#9A6040"));
                break;
            }
            case "Silversmith":
            case "Minting":
            case "Casting":
            case "SilverCasting":
            {
                using var bench = Fill(Hex("#3A2A1E"));
                c.DrawRect(w * 0.2f, floor + h * 0.08f, w * 0.6f, h * 0.05f, bench);
                // Splits the four metal crafts in two: "Silversmith" and "Minting" hammer a bowl,
                // while "Casting" and "SilverCasting" pour from a crucible. They share the bench
                // and the worker.
                bool metal = variant is "Silversmith" or "Minting";
                if (metal)
                {
                    using var bowl = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(w * 0.42f, 0), new SKPoint(w * 0.58f, 0),
                        [Hex("#F8F8F4"), Hex("#9A9A96"), Hex("#E0E0DA")], SKShaderTileMode.Clamp) };
                    // This is the lower half of the oval, closed across its middle, so the flat
                    // rim is at floor + 0.03h. The bottom reaches 0.02h below the bench top, which
                    // makes the bowl look seated.
                    c.DrawArc(new SKRect(w * 0.42f, floor - h * 0.04f, w * 0.58f, floor + h * 0.1f), 0, 180, true, bowl);
                    // The absolute value makes the hammer bounce: it is 0 at the strike and 1 at
                    // the top, with a strike about every 0.79 seconds. In the next line the two
                    // ends rise by 0.08h and 0.04h, so the tool tilts as it lifts.
                    float hammer = MathF.Abs(MathF.Sin(t * 4));
                    using var tool = Stroke(Hex("#4A3A2A"), h * 0.012f);
                    c.DrawLine(w * 0.6f, floor - h * 0.05f - hammer * h * 0.08f, w * 0.52f, floor - hammer * h * 0.04f, tool);
                    // The spark shows just around the strike, for roughly a tenth of the time. At
                    // t = 0 the hammer value is 0, so the still picture includes it.
                    if (hammer < 0.15f)
                        using (var spark = Fill(Hex("#FFFFFF").WithAlpha(200))) c.DrawCircle(w * 0.52f, floor, h * 0.01f, spark);
                }
                else
                {
                    // The last stop is the same orange with alpha 0, so the glow fades without
                    // turning dark. The circle drawn below swells between 0.23h and 0.25h and does
                    // not exceed the gradient's radius.
                    using var furnace = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.35f, floor + h * 0.05f), h * 0.25f,
                        [Hex("#FFE0A0"), Hex("#FF7A20"), Hex("#FF7A20").WithAlpha(0)], [0, 0.3f, 1], SKShaderTileMode.Clamp) };
                    c.DrawCircle(w * 0.35f, floor + h * 0.05f, h * (0.24f + 0.01f * MathF.Sin(t * 7)), furnace);
                    using var crucible = Fill(Hex("#3A2A24"));
                    c.DrawRect(w * 0.5f, floor + h * 0.02f, w * 0.08f, h * 0.06f, crucible);
                    using var molten = Fill(Hex("#FFB040"));
                    // The stream starts at the crucible's right edge, and its length moves between
                    // 0 and 0.12w. The still picture shows half of it, 0.06w.
                    c.DrawRect(w * 0.58f, floor + h * 0.04f, w * 0.12f * (0.5f + 0.5f * MathF.Sin(t)), h * 0.01f, molten);
                }
                Figure(c, w * 0.62f, y, h * 0.45f, Pose.Work, Hex("#3A3A4A"), Hex("#2A2A2A"), Hat.None, rng, t);
                break;
            }
            case "Mural":
            case "Lacquer":
            {
                var panel = new SKRect(w * 0.1f, h * 0.08f, w * 0.9f, floor + h * 0.1f);
                if (variant == "Lacquer")
                {
                    using var black = Fill(Hex("#120C0A"));
                    c.DrawRect(panel, black);
                    using var gold = Fill(Hex("#D8A840"));
                    // The picture starts 40% complete, so the still has something to show, and is
                    // finished at t = 7.5. Clamp holds it at full width from then on.
                    float reveal = Math.Clamp(0.4f + t * 0.08f, 0, 1);
                    c.Save();
                    // The flowers are drawn whole and the clip cuts them at the reveal line, so
                    // the pattern appears from left to right. Restore has to run before the worker
                    // is drawn, or the figure would be clipped to the panel.
                    c.ClipRect(new SKRect(panel.Left, panel.Top, panel.Left + panel.Width * reveal, panel.Bottom));
                    for (int i = 0; i < 6; i++)
                        for (int j = 0; j < 3; j++)
                            ObjectModels.DrawFlower(c, panel.Left + (i + 0.5f) * panel.Width / 6, panel.Top + (j + 0.5f) * panel.Height / 3, panel.Height * 0.12f, gold, 8);
                    c.Restore();
                }
                else
                {
                    using var plaster = Fill(Hex("#E8D8B8"));
                    c.DrawRect(panel, plaster);
                    for (int i = 0; i < 4; i++)
                    {
                        float px = panel.Left + (i + 0.5f) * panel.Width / 4;
                        ThaiHouse(c, px, panel.Top + panel.Height * 0.55f, panel.Width * 0.16f, Hex("#C8A060"), Hex("#A83A2A"), false, rng);
                    }
                    using var redLine = Stroke(Hex("#A82A1E"), 3);
                    using var water = new SKPath();
                    water.MoveTo(panel.Left, panel.Top + panel.Height * 0.7f);
                    for (int k = 0; k <= 30; k++) water.LineTo(panel.Left + k * panel.Width / 30, panel.Top + panel.Height * (0.7f + 0.02f * MathF.Sin(k)));
                    c.DrawPath(water, redLine);
                    using var blue = Fill(Hex("#3A5A8A").WithAlpha(180));
                    // The blue strip along the top of the mural widens from 30% of the panel and
                    // reaches the right edge at t = 10.
                    float progress = Math.Clamp(0.3f + t * 0.07f, 0, 1);
                    c.DrawRect(panel.Left, panel.Top, panel.Width * progress, panel.Height * 0.18f, blue);
                }
                Figure(c, w * 0.3f + MathF.Sin(t * 0.3f) * w * 0.05f, y, h * 0.5f, Pose.Work, Hex("#F0E8D8"), Hex("#3A3A5A"), Hat.None, rng, t);
                break;
            }
            case "Conservation":
            case "Inscribing":
            case "FossilPrep":
            case "CastMaking":
            case "Dessert":
            case "InstrumentMaking":
            case "SilkReeling":
            case "Carving":
            // The named labels and the default share one body, so an unknown variant gets the
            // table and the worker. The inner switch has no default, so nothing is laid on that
            // table until a case is added there.
            default:
            {
                using var table = Fill(variant is "Conservation" or "FossilPrep" or "CastMaking" ? Hex("#E8E8E4") : Hex("#5A3A24"));
                c.DrawRect(w * 0.15f, floor + h * 0.06f, w * 0.7f, h * 0.04f, table);
                using var legs = Stroke(Hex("#3A2A1E"), h * 0.015f, SKStrokeCap.Butt);
                c.DrawLine(w * 0.18f, floor + h * 0.1f, w * 0.18f, h, legs);
                c.DrawLine(w * 0.82f, floor + h * 0.1f, w * 0.82f, h, legs);
                switch (variant)
                {
                    case "Conservation":
                    case "Inscribing":
                    {
                        using var paper = Fill(variant == "Inscribing" ? Hex("#D8C08A") : Hex("#EADCB8"));
                        c.DrawRect(w * 0.3f, floor + h * 0.03f, w * 0.4f, h * 0.03f, paper);
                        using var ink = Fill(Hex("#2A1E14"));
                        for (int i = 0; i < 6; i++) c.DrawRect(w * 0.32f, floor + h * 0.037f + i * h * 0.004f, w * 0.36f * Math.Clamp(t * 0.1f + 0.4f, 0, 1), 1.5f, ink);
                        break;
                    }
                    case "FossilPrep":
                    case "CastMaking":
                    {
                        using var bone = Stroke(Hex("#E0D0B0"), h * 0.025f);
                        c.DrawLine(w * 0.32f, floor + h * 0.03f, w * 0.62f, floor + h * 0.02f, bone);
                        c.DrawCircle(w * 0.32f, floor + h * 0.03f, h * 0.03f, Fill(Hex("#E0D0B0")));
                        c.DrawCircle(w * 0.62f, floor + h * 0.02f, h * 0.028f, Fill(Hex("#E0D0B0")));
                        if (variant == "CastMaking")
                            using (var mould = Fill(Hex("#E87A5A"))) c.DrawRect(w * 0.66f, floor - h * 0.02f, w * 0.12f, h * 0.08f, mould);
                        // The lamp light comes after the bones and the mould so that it brightens
                        // them. The worker is drawn later and is not affected.
                        using var lamp = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.47f, floor), h * 0.3f, [Hex("#FFFFFF").WithAlpha(90), SKColors.Transparent], SKShaderTileMode.Clamp) };
                        c.DrawRect(0, 0, w, h, lamp);
                        break;
                    }
                    case "Dessert":
                        for (int i = 0; i < 8; i++)
                        {
                            using var cup = Fill(i % 2 == 0 ? Hex("#3A8A5A") : Hex("#F0C030"));
                            c.DrawOval(w * (0.25f + i * 0.065f), floor + h * 0.045f, w * 0.022f, h * 0.015f, cup);
                        }
                        break;
                    case "InstrumentMaking":
                    {
                        using var bar = Fill(Hex("#8A4A2A"));
                        for (int i = 0; i < 8; i++) c.DrawRect(w * (0.25f + i * 0.06f), floor + h * 0.035f, w * 0.04f, h * 0.02f, bar);
                        break;
                    }
                    case "SilkReeling":
                    {
                        Pot(c, w * 0.35f, floor + h * 0.06f, h * 0.12f, Hex("#6A4A3A"));
                        using var steam = Blurred(Hex("#FFFFFF").WithAlpha(80), h * 0.02f);
                        // The term t * 20 % 30 is evaluated from left to right, so the steam rises
                        // 30 pixels in 1.5 seconds and then drops back to repeat. The sideways
                        // sway of 8 pixels differs from puff to puff.
                        for (int i = 0; i < 4; i++) c.DrawCircle(w * 0.35f + MathF.Sin(t * 2 + i) * 8, floor - h * (0.1f + i * 0.06f) - (t * 20 % 30), h * 0.03f, steam);
                        using var reel = Stroke(Hex("#D8B060"), h * 0.008f);
                        float spin = t * 3;
                        for (int k = 0; k < 6; k++)
                        {
                            // Six spokes are 60 degrees apart and turn together at 3 radians per
                            // second, about 2.1 seconds per turn. The thread drawn below ends at
                            // the hub, so it does not have to follow the rotation.
                            float a = spin + k * MathF.PI / 3;
                            c.DrawLine(w * 0.62f, floor - h * 0.1f, w * 0.62f + MathF.Cos(a) * h * 0.1f, floor - h * 0.1f + MathF.Sin(a) * h * 0.1f, reel);
                        }
                        using var thread = Stroke(Hex("#F0D070"), 1.5f);
                        c.DrawLine(w * 0.35f, floor - h * 0.06f, w * 0.62f, floor - h * 0.1f, thread);
                        break;
                    }
                    case "Carving":
                    {
                        using var stone = Fill(Hex("#C8967A"));
                        c.DrawRect(w * 0.35f, floor - h * 0.12f, w * 0.3f, h * 0.18f, stone);
                        using var carve = Stroke(Hex("#7A4A3A"), 3);
                        for (int i = 0; i < 3; i++) c.DrawCircle(w * (0.42f + i * 0.08f), floor - h * 0.03f, h * 0.035f, carve);
                        break;
                    }
                }
                // Drawn after the table and its contents, so the worker stands in front of them.
                // The three laboratory variants get a near-white top, in keeping with their pale
                // table, wall and floor.
                Figure(c, w * 0.5f, y, h * 0.48f, Pose.Work, variant is "Conservation" or "FossilPrep" or "CastMaking" ? Hex("#F4F4F4") : Hex("#3A5A7A"),
                    Hex("#2A2A3A"), Hat.None, rng, t, variant is "SilkReeling" or "Dessert");
                break;
            }
            case "Performance":
            {
                // Both light layers go under the performers. The round pool fades to transparent
                // within 0.45h, so filling the whole canvas leaves no edge, and the beam fades to
                // nothing at the bottom.
                using var spot = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.5f, floor + h * 0.1f), h * 0.45f, [Hex("#F0E0FF").WithAlpha(160), SKColors.Transparent], SKShaderTileMode.Clamp) };
                c.DrawRect(0, 0, w, h, spot);
                using var beam = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [Hex("#A0C8FF").WithAlpha(80), Hex("#A0C8FF").WithAlpha(0)], SKShaderTileMode.Clamp) };
                using var cone = new SKPath();
                cone.MoveTo(w * 0.45f, 0);
                cone.LineTo(w * 0.55f, 0);
                cone.LineTo(w * 0.7f, h);
                cone.LineTo(w * 0.3f, h);
                cone.Close();
                c.DrawPath(cone, beam);
                Figure(c, w * 0.45f, y - h * 0.1f, h * 0.5f, Pose.Dance, Hex("#E8E0F0"), Hex("#E8E0F0"), Hat.None, rng, t);
                Figure(c, w * 0.62f, y - h * 0.08f, h * 0.45f, Pose.ArmsUp, Hex("#C83A5A"), Hex("#2A2A2A"), Hat.None, rng, t + 1.5f);
                // Dividing by 11f spreads twelve heads from the left edge to the right edge
                // inclusive. Their base line is 0.05h below the picture, so the lower part is cut
                // off, and one near-black for clothes and figure makes them a silhouetted
                // audience.
                for (int i = 0; i < 12; i++) Figure(c, w * (i / 11f), h * 1.05f, h * 0.2f, Pose.Stand, Hex("#0A0A0E"), Hex("#0A0A0E"), Hat.None, rng, t + i, false, Hex("#0A0A0E"));
                break;
            }
            case "Ensemble":
            {
                using var stage = Fill(Hex("#5A2A1A"));
                c.DrawRect(0, floor + h * 0.1f, w, h, stage);
                for (int i = 0; i < 4; i++)
                {
                    float x = w * (0.15f + i * 0.23f);
                    using var body = Fill(Hex("#6A1A12"));
                    using var hull = new SKPath();
                    hull.MoveTo(x - w * 0.08f, floor + h * 0.08f);
                    // The underside dips to about floor + 0.12h in the middle, halfway between the
                    // ends at 0.08h and the control point at 0.16h. Close draws the straight top
                    // edge, along which the bars are laid.
                    hull.QuadTo(x, floor + h * 0.16f, x + w * 0.08f, floor + h * 0.08f);
                    hull.Close();
                    c.DrawPath(hull, body);
                    using var bars = Fill(Hex("#C89A5A"));
                    for (int k = 0; k < 8; k++) c.DrawRect(x - w * 0.07f + k * w * 0.018f, floor + h * 0.075f, w * 0.012f, h * 0.012f, bars);
                    // Time runs three times as fast as for most figures, which gives quick
                    // playing, and adding i keeps the four players out of step.
                    Figure(c, x, y, h * 0.4f, Pose.Play, Hex("#F0E8D8"), Hex("#8A2A3A"), Hat.None, rng, t * 3 + i);
                }
                using var gongs = Stroke(Hex("#C8A040"), h * 0.01f);
                // The sweep from 180 degrees draws the upper half of the oval, an arch from 0.35w
                // to 0.65w. It comes last and therefore lies in front of the two middle players.
                c.DrawArc(new SKRect(w * 0.35f, floor - h * 0.05f, w * 0.65f, floor + h * 0.12f), 180, 180, false, gongs);
                break;
            }
        }
    }
}
