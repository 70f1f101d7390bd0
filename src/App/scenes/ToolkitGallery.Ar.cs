using System.Numerics;
using Engine;
using Engine.AR;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Com.Tarnwell.Quillon.Resources;

namespace Com.Tarnwell.Quillon.Scenes
{
    public static partial class ToolkitGallery
    {
        /// <summary>
        /// The AR stack at work: the camera picture behind a see-through section, feature points as
        /// dots, the floor's outline, and the session's state, point count and floor in a strip. The
        /// AR objects wake only while the section is shown.
        /// </summary>
        private static void BuildArSection(RectTransform page)
        {
            var rigRoot = new SceneObject("AR Rig");
            rigRoot.SetActive(false);
            var rig = ArRig.Create(rigRoot.Transform);

            var view = page.SceneObject.AddComponent<ArGalleryView>();
            view.rigRoot = rigRoot;
            view.session = rig.Session;
            view.pointClouds = rig.PointClouds;
            view.planes = rig.Planes;
            view.arCamera = rig.Camera;
            view.galleryBackground = page.Transform.Root.Find("Background")?.SceneObject;

            var strip = UiFactory.Rect("AR Status", page, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(-2 * Theme.ScreenMargin, 200));
            UiFactory.Fill(strip, new Color(0, 0, 0, 0.55f), Theme.RoundedRect());
            view.txtState = Line("State", strip, "", new Vector2(0, 1), new Vector2(1, 1), new Vector2(-120, -56), new Vector2(-320, 60), Theme.BodySize, Color.White, weight: FontWeight.Bold);
            view.txtCounts = Line("Counts", strip, "", new Vector2(0, 1), new Vector2(1, 1), new Vector2(-120, -136), new Vector2(-320, 60), Theme.CaptionSize, new Color(1, 1, 1, 0.85f));
            var reset = AnimatedPill("Reset Session", strip, "เริ่มใหม่", new Vector2(380, 0), 200, Theme.Brand, 88);
            reset.OnClick.AddListener(() => rig.Session.Reset());
        }
    }

    /// <summary>Switches the gallery's own camera and background off while the AR section shows, and draws what the session tracks.</summary>
    public class ArGalleryView : Component, IGuiDrawer
    {
        public SceneObject rigRoot, galleryCamera, galleryBackground;
        public ArSession session;
        public ArPointCloudManager pointClouds;
        public ArPlaneManager planes;
        public Camera arCamera;
        public Label txtState, txtCounts;

        /// <summary>Dots drawn at most, so a long walk does not cost the frame.</summary>
        public const int MaxDots = 1500;

        private static readonly Color PointColor = Color.FromHex("#FFC53D"), PlaneColor = Color.FromHex("#3DDCFF");

        protected override void OnEnable()
        {
            // The gallery's own camera is a root of the scene, found once it is loaded.
            galleryCamera ??= Host.Scenes.AllRoots().FirstOrDefault(r => r.Tag == Camera.MainCameraTag);
            rigRoot?.SetActive(true);
            galleryCamera?.SetActive(false);
            galleryBackground?.SetActive(false);
            Host.Gui.Add(this);
        }

        protected override void OnDisable()
        {
            Host.Gui.Remove(this);
            rigRoot?.SetActive(false);
            galleryCamera?.SetActive(true);
            galleryBackground?.SetActive(true);
        }

        protected override void Update()
        {
            if (session == null) return;
            if (txtState) txtState.Text = "AR · " + session.State + (session.QuietMessage == null ? "" : " · " + session.QuietMessage);
            if (txtCounts)
            {
                var floor = planes?.Floor;
                txtCounts.Text = $"จุด {session.Features.Count} · พื้น " + (floor == null ? "ยังไม่พบ" : $"{floor.Size.X:0.0} × {floor.Size.Y:0.0} ม. ที่ y {MathF.Round(floor.Center.Y, 2) + 0f:0.00}");
            }
        }

        public void OnGui(GuiSystem gui)
        {
            if (arCamera == null || !arCamera.IsActiveAndEnabled) return;
            float top = ToolkitGallery.SectionTop * Host.Screen.Width / Theme.ReferenceResolution.X;
            float size = MathF.Max(2f, Host.Screen.Width / 220f);
            if (pointClouds != null && pointClouds.IsActiveAndEnabled)
            {
                int drawn = 0;
                foreach (var cloud in pointClouds.Trackables.Values)
                    foreach (var p in cloud.Positions)
                    {
                        if (drawn >= MaxDots) break;
                        if (ToGui(p, top) is { } g)
                        {
                            gui.DrawRect(new Rect(g.X - size / 2, g.Y - size / 2, size, size), PointColor);
                            drawn++;
                        }
                    }
            }
            if (planes?.Floor is { } floor)
            {
                var corners = floor.Boundary();
                for (int i = 0; i < corners.Length; i++) DottedLine(gui, corners[i], corners[(i + 1) % corners.Length], top, size);
            }
        }

        /// <summary>A world point in GUI pixels (y down), or null when behind the camera or under the header.</summary>
        private Vector2? ToGui(Vector3 world, float top)
        {
            var s = arCamera.WorldToScreenPoint(world);
            if (s.Z <= arCamera.NearClipPlane) return null;
            var g = new Vector2(s.X, Host.Screen.Height - s.Y);
            if (g.X < 0 || g.X > Host.Screen.Width || g.Y < top || g.Y > Host.Screen.Height) return null;
            return g;
        }

        private void DottedLine(GuiSystem gui, Vector3 a, Vector3 b, float top, float size)
        {
            const int steps = 80;
            for (int i = 0; i <= steps; i++)
                if (ToGui(Vector3.Lerp(a, b, i / (float)steps), top) is { } g)
                    gui.DrawRect(new Rect(g.X - size / 2, g.Y - size / 2, size, size), PlaneColor);
        }
    }
}
