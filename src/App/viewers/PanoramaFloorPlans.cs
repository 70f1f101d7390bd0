// Paths are built in place with SKPath, which SkiaSharp marks obsolete in favour of SKPathBuilder.
#pragma warning disable CS0618
using System.Numerics;
using Engine;
using Orv.Library.PageManage;
using SkiaSharp;

namespace Com.Tarnwell.Quillon.Panorama
{
    /// <summary>A room on a floor plan: its rectangle in plan units (0..1, y down) and the panorama taken in it, if any.</summary>
    public sealed record PlanRoom(string PanoId, string Name, float X0, float Y0, float X1, float Y1, bool Stairs = false)
    {
        public Vector2 Centre => new((X0 + X1) / 2, (Y0 + Y1) / 2);
    }

    /// <summary>One floor: its tab title, rooms and the doorways between them (centres in plan units, and whether the wall there runs up and down).</summary>
    public sealed record PlanFloor(string Title, PlanRoom[] Rooms, (Vector2 centre, bool vertical)[] Doors);

    /// <summary>One museum's floor map.</summary>
    public sealed record FloorMap(PanoramaMapType Map, string MuseumName, string Colour, PlanFloor[] Floors);

    /// <summary>
    /// The floor maps of the museums that have one, and the plan pictures drawn from them. Every map
    /// has two floors joined by stairs: a main hall with a room on each side below, two rooms above.
    /// </summary>
    public static class PanoramaFloorPlans
    {
        public const string NEXT_HALL_TEXT = "ไปห้องถัดไป";
        public const string ITEM_TEXT = "ดูรายละเอียด";
        public const int PLAN_WIDTH = 960, PLAN_HEIGHT = 720;

        public static readonly FloorMap[] Maps =
        [
            Build(PanoramaMapType.KESTRIN, "63451", "พิพิธภัณฑสถานแห่งชาติเคสตริน", "#8C2F1B",
                "โถงต้อนรับ", "ห้องประวัติศาสตร์เมือง", "ห้องศิลปะสำริด", "ห้องเครื่องถ้วยโบราณ", "ห้องประเพณีและวิถีชีวิต"),
            Build(PanoramaMapType.DALMOOR, "63412", "หอศิลป์ดัลมัวร์", "#2E4A7D",
                "โถงนิทรรศการหลัก", "ห้องภูมิทัศน์", "ห้องศิลปะนามธรรม", "ห้องช่างศิลป์ไทย", "ห้องประวัติหอศิลป์"),
            Build(PanoramaMapType.VORNHALL, "63453", "พิพิธภัณฑ์เมืองวอร์นฮอลล์", "#5B6B2F",
                "โถงเมืองท่า", "ห้องย่านการค้า", "ห้องชีวิตชาวเมือง", "ห้องการคมนาคม", "ห้องแสงสว่างยามค่ำคืน"),
            Build(PanoramaMapType.SELVANE, "63447", "อุทยานประวัติศาสตร์เซลเวน", "#A0522D",
                "ศูนย์บริการข้อมูล", "ห้องศิลาสลัก", "ห้องชุมชนโบราณ", "ห้องภูมิทัศน์เมืองเก่า", "ห้องพิธีกรรม"),
            Build(PanoramaMapType.TARROWIN, "62783", "พิพิธภัณฑ์ผ้าทอทาร์โรวิน", "#7A2E5C",
                "โถงผ้าทอ", "ห้องลวดลายผ้า", "ห้องเครื่องมือทอผ้า", "ห้องสีย้อมธรรมชาติ", "ห้องชุมชนช่างทอ"),
        ];

        /// <summary>
        /// The halls as they stand in the museum: the main hall with one room east (-f1b) and one west
        /// (-f1c), stairs to the south leading up to the second floor's hall (-f2a) and its east room (-f2b).
        /// </summary>
        private static FloorMap Build(PanoramaMapType map, string main, string museum, string colour,
            string mainName, string eastName, string westName, string upperName, string upperEastName)
        {
            var stairs = new PlanRoom(null, "บันได", 0.43f, 0.74f, 0.57f, 0.92f, Stairs: true);
            var ground = new PlanFloor("ชั้น 1",
            [
                new PlanRoom(main, mainName, 0.35f, 0.12f, 0.65f, 0.74f),
                new PlanRoom(main + "-f1b", eastName, 0.65f, 0.22f, 0.95f, 0.70f),
                new PlanRoom(main + "-f1c", westName, 0.05f, 0.22f, 0.35f, 0.70f),
                stairs,
            ],
            [(new Vector2(0.65f, 0.46f), true), (new Vector2(0.35f, 0.46f), true), (new Vector2(0.5f, 0.74f), false), (new Vector2(0.5f, 0.12f), false)]);
            var upper = new PlanFloor("ชั้น 2",
            [
                new PlanRoom(main + "-f2a", upperName, 0.28f, 0.12f, 0.62f, 0.74f),
                new PlanRoom(main + "-f2b", upperEastName, 0.62f, 0.22f, 0.94f, 0.70f),
                stairs,
            ],
            [(new Vector2(0.62f, 0.46f), true), (new Vector2(0.5f, 0.74f), false)]);
            return new FloorMap(map, museum, colour, [ground, upper]);
        }

        public static FloorMap Get(PanoramaMapType map) => Array.Find(Maps, m => m.Map == map);

        /// <summary>The name of the hall a panorama was taken in, when a floor map knows it.</summary>
        public static string HallName(string panoId)
        {
            if (string.IsNullOrEmpty(panoId)) return null;
            foreach (var map in Maps)
                foreach (var floor in map.Floors)
                    foreach (var room in floor.Rooms)
                        if (room.PanoId == panoId) return room.Name;
            return null;
        }

        /// <summary>
        /// The floor plan as a picture (RGBA, rows top to bottom, <see cref="PLAN_WIDTH"/> x <see cref="PLAN_HEIGHT"/>):
        /// rooms tinted in the museum's colour, walls, doorways, stairs; names are labels laid over it. Safe on any thread.
        /// </summary>
        public static byte[] DrawPlan(FloorMap map, PlanFloor floor)
        {
            const int w = PLAN_WIDTH, h = PLAN_HEIGHT;
            var accent = SKColor.Parse(map.Colour);
            using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColor.Parse("#F6F3EC"));
                using var grid = new SKPaint { Color = SKColor.Parse("#E9E3D6"), StrokeWidth = 1, IsAntialias = false };
                for (int x = 0; x <= w; x += 24) canvas.DrawLine(x, 0, x, h, grid);
                for (int y = 0; y <= h; y += 24) canvas.DrawLine(0, y, w, y, grid);

                using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
                using var wall = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = SKColor.Parse("#3B3A36"), StrokeJoin = SKStrokeJoin.Miter };
                foreach (var room in floor.Rooms)
                {
                    var rect = RoomRect(room);
                    fill.Color = room.Stairs ? SKColor.Parse("#E4DFD4") : Mix(accent, SKColors.White, 0.84f);
                    canvas.DrawRect(rect, fill);
                    if (room.Stairs) DrawSteps(canvas, rect);
                }
                foreach (var room in floor.Rooms) canvas.DrawRect(RoomRect(room), wall);

                // Doorways: the floor shows through a gap in the wall.
                using var gap = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = Mix(accent, SKColors.White, 0.84f) };
                using var jamb = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColor.Parse("#3B3A36") };
                foreach (var (centre, vertical) in floor.Doors)
                {
                    float cx = centre.X * w, cy = centre.Y * h, half = 34;
                    var door = vertical ? new SKRect(cx - 8, cy - half, cx + 8, cy + half) : new SKRect(cx - half, cy - 8, cx + half, cy + 8);
                    canvas.DrawRect(door, gap);
                    if (vertical)
                    {
                        canvas.DrawRect(new SKRect(cx - 9, cy - half - 4, cx + 9, cy - half), jamb);
                        canvas.DrawRect(new SKRect(cx - 9, cy + half, cx + 9, cy + half + 4), jamb);
                    }
                    else
                    {
                        canvas.DrawRect(new SKRect(cx - half - 4, cy - 9, cx - half, cy + 9), jamb);
                        canvas.DrawRect(new SKRect(cx + half, cy - 9, cx + half + 4, cy + 9), jamb);
                    }
                }
                DrawNorth(canvas, w - 64, 64);
            }
            return bitmap.Bytes;
        }

        private static SKRect RoomRect(PlanRoom room) =>
            new(room.X0 * PLAN_WIDTH, room.Y0 * PLAN_HEIGHT, room.X1 * PLAN_WIDTH, room.Y1 * PLAN_HEIGHT);

        private static void DrawSteps(SKCanvas canvas, SKRect rect)
        {
            using var step = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColor.Parse("#8A857A") };
            for (float y = rect.Top + 14; y < rect.Bottom - 6; y += 16) canvas.DrawLine(rect.Left + 8, y, rect.Right - 8, y, step);
            using var arrow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = SKColor.Parse("#3B3A36"), StrokeCap = SKStrokeCap.Round };
            float cx = rect.MidX;
            canvas.DrawLine(cx, rect.Bottom - 14, cx, rect.Top + 18, arrow);
            canvas.DrawLine(cx, rect.Top + 18, cx - 12, rect.Top + 32, arrow);
            canvas.DrawLine(cx, rect.Top + 18, cx + 12, rect.Top + 32, arrow);
        }

        private static void DrawNorth(SKCanvas canvas, float cx, float cy)
        {
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColor.Parse("#8A857A") };
            canvas.DrawCircle(cx, cy, 34, ring);
            using var needle = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColor.Parse("#3B3A36") };
            using var path = new SKPath();
            path.MoveTo(cx, cy - 28);
            path.LineTo(cx + 12, cy + 10);
            path.LineTo(cx, cy + 2);
            path.LineTo(cx - 12, cy + 10);
            path.Close();
            canvas.DrawPath(path, needle);
        }

        private static SKColor Mix(SKColor a, SKColor b, float t) => new(
            (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t));
    }
}

namespace Com.Tarnwell.Quillon.Panorama
{
    /// <summary>
    /// Shows a floor plan on its raw image: drawn on a worker the first time the plan is shown (only the
    /// current museum's plans ever are), handed back through the main-thread queue, destroyed with the page.
    /// </summary>
    public class PanoramaPlanTexture : Engine.Component
    {
        public Engine.UI.RawImage image;
        public PanoramaMapType map;
        public int floorIndex;

        private Engine.Texture2D mTexture;
        private bool mRequested;

        protected override void OnEnable()
        {
            if (mRequested) return;
            mRequested = true;
            var plan = PanoramaFloorPlans.Get(map);
            var floor = plan.Floors[floorIndex];
            var dispatcher = Engine.MainThreadDispatcher.Get(Host);
            System.Threading.Tasks.Task.Run(() =>
            {
                var pixels = PanoramaFloorPlans.DrawPlan(plan, floor);
                dispatcher.Enqueue(() => Show(pixels, $"Plan {map} {floor.Title}"));
            });
        }

        private void Show(byte[] pixels, string name)
        {
            if (IsDestroyed || !image) return;
            mTexture = new Engine.Texture2D(PanoramaFloorPlans.PLAN_WIDTH, PanoramaFloorPlans.PLAN_HEIGHT, pixels, Host) { Name = name };
            image.Texture = mTexture;
            image.Color = Engine.Color.White;
        }

        protected override void OnDestroy()
        {
            if (mTexture) DestroyImmediate(mTexture);
        }
    }
}
