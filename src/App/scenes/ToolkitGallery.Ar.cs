using System.Numerics;
using Engine;
using Engine.AR;
using Engine.AR.Recognition;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Com.Tarnwell.Quillon.AR;
using Com.Tarnwell.Quillon.Resources;
using Orv.Library.PageManage;
using Com.Tarnwell.ZIRirozozu;

namespace Com.Tarnwell.Quillon.Scenes
{
    public static partial class ToolkitGallery
    {
        /// <summary>
        /// The AR stack at work: the camera picture behind a see-through section, feature points as
        /// dots, the floor's outline, recognised posters outlined with their names, and the session's
        /// state, point count and floor in a strip, and the record button. The AR objects wake only while the section is shown.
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
            view.trackedImages = rig.AddTrackedImages();
            view.presenter = TrackerContentPresenter.Create(rig);
            view.galleryBackground = page.Transform.Root.Find("Background")?.SceneObject;

            var strip = UiFactory.Rect("AR Status", page, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(-2 * Theme.ScreenMargin, 200));
            UiFactory.Fill(strip, new Color(0, 0, 0, 0.55f), Theme.RoundedRect());
            view.txtState = Line("State", strip, "", new Vector2(0, 1), new Vector2(1, 1), new Vector2(-120, -56), new Vector2(-320, 60), Theme.BodySize, Color.White, weight: FontWeight.Bold);
            view.txtCounts = Line("Counts", strip, "", new Vector2(0, 1), new Vector2(1, 1), new Vector2(-120, -136), new Vector2(-320, 60), Theme.CaptionSize, new Color(1, 1, 1, 0.85f));
            var reset = AnimatedPill("Reset Session", strip, "เริ่มใหม่", new Vector2(380, 0), 200, Theme.Brand, 88);
            reset.OnClick.AddListener(() => rig.Session.Reset());
            BuildTrackedContentDemo(page, rig, rigRoot);

            // Recording what the AR camera sees: the button in the strip, left of the reset button,
            // so that it stays clear of the camera view in both orientations.
            RecordButtonBuilder.Build(page, new Vector2(0.5f, 0), new Vector2(380 - 100 - 32 - Theme.IconButtonSize / 2, 96 + 100));
        }
    }

    /// <summary>
    /// Switches the gallery's own camera and background off while the AR section shows, and draws what
    /// the session tracks. The room's posters become the reference library when the section first shows;
    /// with the tracker registry, the presenter shows the trackers' content on their posters.
    /// </summary>
    public class ArGalleryView : Component, IGuiDrawer
    {
        public SceneObject rigRoot, galleryCamera, galleryBackground;
        public ArSession session;
        public ArPointCloudManager pointClouds;
        public ArPlaneManager planes;
        public Camera arCamera;
        public ArTrackedImageManager trackedImages;
        public TrackerContentPresenter presenter;
        public Label txtState, txtCounts;

        /// <summary>Dots drawn at most, so a long walk does not cost the frame.</summary>
        public const int MaxDots = 1500;

        private static readonly Color PointColor = Color.FromHex("#FFC53D"), PlaneColor = Color.FromHex("#3DDCFF");

        // The posters outlined now, each with its name label, kept from the manager's events.
        private readonly Dictionary<ArTrackedImage, NameLabel> outlined = new();

        private sealed class NameLabel(TextTexture text)
        {
            public readonly TextTexture text = text;
            public float scale;
            public int width;
        }

        /// <summary>The tracked images drawn now.</summary>
        public IReadOnlyCollection<ArTrackedImage> Outlined => outlined.Keys;

        protected override void OnEnable()
        {
            // The gallery's own camera is a root of the scene, found once it is loaded.
            galleryCamera ??= Host.Scenes.AllRoots().FirstOrDefault(r => r.Tag == Camera.MainCameraTag);
            rigRoot?.SetActive(true);
            galleryCamera?.SetActive(false);
            galleryBackground?.SetActive(false);
            if (trackedImages != null)
            {
                if (trackedImages.ReferenceLibrary == null)
                {
                    string room = ArCameraSetup.RoomFolder(Host);
                    trackedImages.ReferenceLibrary = ArCameraSetup.RoomPosterLibrary(Host, room);
                    // Once the tracker registry has loaded, the presenter's library takes over with the
                    // trackers' own pictures; the room's item posters stay recognisable beside them.
                    if (presenter) presenter.otherPictures = ArCameraSetup.RoomPosterLibrary(Host, room, "item")?.Images ?? [];
                }
                trackedImages.TrackedImagesChanged += OnTrackedImagesChanged;
                // Images tracked before the section was left raise no added event again.
                foreach (var image in trackedImages.Trackables.Values) Outline(image);
            }
            Host.Gui.Add(this);
        }

        protected override void OnDisable()
        {
            Host.Gui.Remove(this);
            if (trackedImages != null) trackedImages.TrackedImagesChanged -= OnTrackedImagesChanged;
            foreach (var label in outlined.Values) label.text.Release();
            outlined.Clear();
            rigRoot?.SetActive(false);
            galleryCamera?.SetActive(true);
            galleryBackground?.SetActive(true);
        }

        private void OnTrackedImagesChanged(ArTrackablesChangedEventArgs<ArTrackedImage> changes)
        {
            foreach (var image in changes.Added) Outline(image);
            foreach (var image in changes.Removed)
                if (outlined.Remove(image, out var label)) label.text.Release();
        }

        private void Outline(ArTrackedImage image) => outlined.TryAdd(image, new NameLabel(new TextTexture(Host)));

        // The loaded tracker whose content was last looked for.
        private ImageTrackerInfo mFetched;

        protected override void Update()
        {
            FetchMissingContent();
            if (session == null) return;
            if (txtState) txtState.Text = "AR · " + session.State + (session.QuietMessage == null ? "" : " · " + session.QuietMessage);
            if (txtCounts)
            {
                var floor = planes?.Floor;
                txtCounts.Text = $"จุด {session.Features.Count} · พื้น " + (floor == null ? "ยังไม่พบ" : $"{floor.Size.X:0.0} × {floor.Size.Y:0.0} ม. ที่ y {MathF.Round(floor.Center.Y, 2) + 0f:0.00}");
            }
        }

        /// <summary>
        /// Stands in for the AR platform's content dialogue, which offers the download: a tracker the
        /// presenter made the loaded one without its content gets it, and the presenter shows it then.
        /// </summary>
        private void FetchMissingContent()
        {
            var loaded = DriverManager.GetLoadedImageTrackerInfo();
            if (loaded == null || loaded == mFetched) return;
            mFetched = loaded;
            if (loaded.IsContentAvailable()) return;
            loaded.CheckContentUpdateFromServer(_ =>
            {
                var item = loaded.DownloadContent();
                item.OnCompleted += success =>
                {
                    if (success) loaded.Save();
                };
            });
        }

        public void OnGui(GuiSystem gui)
        {
            // The GUI pass draws over every canvas: a dialogue or list opened over the view hides the drawing.
            if (arCamera == null || !arCamera.IsActiveAndEnabled || PageManager.HasOpenOverlay) return;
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
            foreach (var (image, label) in outlined) DrawOutline(gui, image, label, top);
        }

        /// <summary>A poster's outline where the camera picture shows it, its name in a small label above its top-left corner.</summary>
        private void DrawOutline(GuiSystem gui, ArTrackedImage image, NameLabel label, float top)
        {
            var source = session?.Source;
            if (source == null || image.Corners.Length != 4) return;
            var view = arCamera.PixelRect;
            var color = image.TrackingState == TrackingState.Tracking ? Theme.Brand : Theme.Brand.WithAlpha(0.5f);
            var corners = image.Corners.Select(c => ArCameraBackground.PictureToView(c, source.Width, source.Height, view))
                .Select(p => new Vector2(p.X, Host.Screen.Height - p.Y)).ToArray();
            float scale = Host.Screen.Width / Theme.ReferenceResolution.X;
            for (int i = 0; i < 4; i++) gui.DrawLine(corners[i], corners[(i + 1) % 4], MathF.Max(2f, 3f * scale), color);
            var style = new TextStyle(22f * scale, FontWeight.Bold, FontFamily.Sans, TextAlignment.MiddleLeft, false, 1f);
            // Measured once per name and size: shaping every frame would cost the frame.
            if (label.scale != scale)
            {
                label.scale = scale;
                label.width = (int)MathF.Ceiling(TextRenderer.Measure(image.ReferenceImageName, style, 4096).Width) + 2;
            }
            int w = label.width, h = (int)(36 * scale);
            float pad = 6 * scale;
            var at = new Vector2(corners[0].X, MathF.Max(top, corners[0].Y - h - 4 * scale));
            var tex = label.text.Get(image.ReferenceImageName, style, w, h);
            if (tex == null) return;
            gui.DrawRect(new Rect(at.X, at.Y, w + 2 * pad, h), new Color(0, 0, 0, 0.6f));
            gui.DrawTexture(new Rect(at.X + pad, at.Y, w, h), tex, Color.White);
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
