using System.Collections;
using System.Numerics;
using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Engine.UI;
using Orv.Scripts.Network;
using Orv.ZUZore;
using Orv.ZUZore.Animation;
using Orv.ZUZore.Layout;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>
    /// Fills the gallery's remote pictures with real thumbnails from the sample catalogue, loading the
    /// catalogue first when the app has not; each picture shows once its texture has arrived.
    /// </summary>
    public class GalleryCatalogue : Component
    {
        public const string NO_CATALOGUE = "ไม่มีการเชื่อมต่อกับพิพิธภัณฑ์ จึงยังไม่มีภาพตัวอย่าง";
        public Label txtStatus;
        private readonly List<(URLImage image, Label title, Label caption)> mSlots = new();

        public void Add(URLImage image, Label title, Label caption) => mSlots.Add((image, title, caption));

        protected override void OnFirstFrame() => StartRoutine(Fill());

        private IEnumerator Fill()
        {
            if (!DataManager.Initialized)
            {
                var load = DataManager.Initialize();
                if (load != null) yield return load;
            }
            var records = DataManager.GetAllArtifacts().Concat(DataManager.GetAllSites()).Concat(DataManager.GetAllLivingArts())
                .Where(r => r.@ref.thumbnail != null && r.@ref.thumbnail.IsValid()).ToList();
            if (records.Count == 0)
            {
                Log.Warning("=> Toolkit gallery: the catalogue has no thumbnails to show.");
                if (txtStatus) txtStatus.Text = NO_CATALOGUE;
                foreach (var (_, title, _) in mSlots)
                    if (title) title.Text = "ไม่มีภาพตัวอย่าง";
                yield break;
            }
            if (txtStatus) txtStatus.Text = $"ภาพตัวอย่างจากเซิร์ฟเวอร์ทดสอบ · {records.Count} ภาพในแคตตาล็อก";
            // Every other record, so neighbouring frames show different museums' pieces.
            for (int i = 0; i < mSlots.Count; i++)
            {
                var (image, title, caption) = mSlots[i];
                var record = records[(i * 7) % records.Count];
                if (image) image.Load(record.@ref.thumbnail);
                if (title) title.Text = record.@ref.spec.name;
                if (caption) caption.Text = record.MuseumData?.ShortName ?? "";
            }
        }

        protected override void LateUpdate()
        {
            foreach (var (image, _, _) in mSlots)
                if (image && image.target) image.target.Enabled = image.target.Sprite != null;
        }
    }

    /// <summary>Lays the carousel out once its cards have woken, with the middle card at the front.</summary>
    public class CarouselStart : Component
    {
        public CardSwiperMenu menu;

        protected override void OnFirstFrame()
        {
            if (!menu || menu.m_Cards.Count == 0) return;
            menu.BuildLayout();
            var content = menu.m_ScrollRect.Content;
            float width = menu.m_Cards[0].ContentSize.X;
            int middle = menu.m_Cards.Count / 2;
            content.AnchoredPosition = new Vector2(-(width + menu.CardDeltaWidth * (1 + middle)), 0);
        }
    }

    /// <summary>Names the carousel's front card (the last child of its content, the one drawn on top).</summary>
    public class CarouselFrontCaption : Component
    {
        public CardSwiperMenu menu;

        protected override void LateUpdate()
        {
            var content = menu && menu.m_ScrollRect ? menu.m_ScrollRect.Content : null;
            var label = GetComponent<Label>();
            if (content == null || content.ChildCount == 0 || !label) return;
            var front = content.GetChild(content.ChildCount - 1);
            var title = front.SceneObject.GetComponentsInChildren<Label>().FirstOrDefault(l => l.SceneObject.Name == "Title");
            if (title && title.Text.Length > 0) label.Text = $"การ์ดหน้าสุด · {title.Text}";
        }
    }

    /// <summary>Builds the gallery's draggable window again once the visitor has closed it.</summary>
    public class WindowOpener : Component
    {
        public Func<Orv.ZUZore.Window> build;
        private Orv.ZUZore.Window mWindow;

        public void Open()
        {
            if (mWindow || build == null) return;
            mWindow = build();
            mWindow.Show();
        }
    }

    /// <summary>Slides its object out by an offset and back in with the toolkit's movers, one move at a time.</summary>
    public class ChipMover : Component
    {
        public const float MOVE_TIME = 0.3f;
        public Vector3 offset;
        private Vector2 mHome;
        private bool mOut;

        protected override void OnCreate() => mHome = RectTransform.AnchoredPosition;

        private bool Moving => GetComponent<Mover>() != null;

        public void MoveOut()
        {
            if (mOut || Moving) return;
            mOut = true;
            UItility.MoveOut(SceneObject, MOVE_TIME, offset);
        }

        public void MoveBack()
        {
            if (!mOut || Moving) return;
            mOut = false;
            // A move in starts at the offset from where the object is, so it starts from home.
            RectTransform.AnchoredPosition = mHome;
            UItility.MoveIn(SceneObject, MOVE_TIME, offset);
        }
    }

    /// <summary>Paints a tag with the colour a colour choice has selected, and names it.</summary>
    public class ColorChoicePreview : Component
    {
        public ColorChoice choice;
        public ChoiceToggle toggle;
        public Graphic target;
        public Label label;
        public string[] names = [];

        protected override void LateUpdate()
        {
            if (!choice || !toggle || !target) return;
            int index = toggle.SelectIndex;
            if (index < 0 || index >= choice.GetChoices().Length) return;
            var colour = choice.GetChoices()[index];
            target.Color = colour;
            if (!label) return;
            label.Color = Resources.Theme.TagInkOn(colour);
            if (index < names.Length) label.Text = names[index];
        }
    }

    /// <summary>Simulates a system bar over the top of the mock screen, and has the safe-area group step clear of it.</summary>
    public class SafeAreaSimulator : Component
    {
        public const float BAR_HEIGHT = 60;
        public SafeAreaGroup group;
        public RectTransform systemBar;

        public void Simulate(bool on)
        {
            if (!group || systemBar == null) return;
            float scale = Host.Screen.Width / Resources.Theme.ReferenceResolution.X;
            Host.Screen.UnsafeTop = on ? (int)MathF.Round(BAR_HEIGHT * scale) : 0;
            // The group trims by the screen's unsafe strip in pixels; the mock is drawn in canvas units.
            group.deltaMultiplier = 1f / scale;
            systemBar.SizeDelta = new Vector2(0, Host.Screen.UnsafeTop / scale);
            // Enabled again, the group applies the new safe area.
            group.SceneObject.SetActive(false);
            group.SceneObject.SetActive(true);
        }

        protected override void OnDestroy() => Host.Screen.UnsafeTop = 0;
    }

    /// <summary>Keeps a ring member upright while the ring turns.</summary>
    public class KeepUpright : Component
    {
        protected override void LateUpdate() => Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Swings a circular layout one step either side of where it started and back, eased, so the arc stays in its card.</summary>
    public class RingTurner : Component
    {
        public const float TURN_TIME = 0.4f;
        private static readonly int[] Swing = [1, 0, -1, 0];
        public Circular circular;
        private Routine mTurn;
        private float mRestAngle = float.NaN;
        private int mStep;

        public void Turn()
        {
            if (!circular || (mTurn != null && !mTurn.IsFinished)) return;
            if (float.IsNaN(mRestAngle)) mRestAngle = circular.deltaStartAngle;
            float to = mRestAngle + Swing[mStep] * circular.stepDelta * 180f / MathF.PI;
            mStep = (mStep + 1) % Swing.Length;
            mTurn = StartRoutine(Turning(circular.deltaStartAngle, to));
        }

        private IEnumerator Turning(float from, float to)
        {
            for (float t = 0; t < 1f; t += Time.DeltaTime / TURN_TIME)
            {
                circular.deltaStartAngle = from + (to - from) * Ease.OutQuad(t);
                yield return null;
            }
            circular.deltaStartAngle = to;
        }
    }
}
