using System.Globalization;
using System.Text;
using Engine;
using Engine.Hosts;
using Com.Tarnwell.Quillon.Serializable;
using Orv.Library.PageManage;
using Orv.Library.PageManage.UI;
using Quillon.DevServer;

namespace Com.Tarnwell.Quillon
{
    /// <summary>
    /// A seeded stress run for testers (`./run --monkey MINUTES --seed N`): first 100 page round trips
    /// through the side menu with a healthy server, then random taps, drags, keys and window sizes over
    /// whatever pages they reach while the development server switches among healthy, slow, erroring
    /// and garbage answers; every minute it also opens a page of its own choosing (the model and
    /// image-sequence pages have no button that leads to them). It prints the exceptions logged and the live textures, scene objects, child
    /// processes and open files at the start, after the round trips and at the end, each time on the
    /// home page at the start size.
    /// </summary>
    public sealed class MonkeyRun
    {
        public const int ROUND_TRIPS = 100;
        private const int WIDTH = 540, HEIGHT = 960;
        // Seconds of frame time a fault mode lasts before the next is drawn.
        private const float SEGMENT_SECONDS = 20f;
        // Seconds of frame time between two pages the run opens itself.
        private const float JUMP_SECONDS = 60f;

        private static readonly PageName[] JumpPages =
        {
            PageName.Home, PageName.Panorama, PageName.Asset3D, PageName.AssetImg, PageName.ARMode,
            PageName.MoreExhbition, PageName.ObjectList, PageName.PaintingList,
        };

        private static readonly (string name, string fault)[] Modes =
        {
            ("healthy", null),
            ("slow", "delay:2500"),
            ("erroring", "status:500"),
            ("erroring", "reset"),
            ("garbage", "notjson"),
            ("garbage", "truncate"),
        };

        // Side-menu entries at the start size: a museum's artifacts, every museum, the living arts.
        private static readonly string[] MenuEntries = { "tap 150 312", "tap 150 244", "tap 150 448" };

        private static readonly (int w, int h)[] Sizes = { (540, 960), (960, 540), (720, 720), (600, 1000) };

        private readonly Dictionary<int, string> mCheckpoints = new();
        private readonly Dictionary<int, (string name, string fault)> mFaultSwitches = new();
        private readonly Dictionary<int, PageName> mJumps = new();
        private readonly Random mPick;
        private readonly List<(string label, Counts counts)> mMeasured = new();
        private readonly HashSet<string> mPagesSeen = new();
        private readonly Dictionary<string, int> mExceptions = new();
        private readonly Dictionary<string, int> mModeSegments = new();
        private readonly IRunningDevServer mServer;
        private WindowHost mHost;
        private IDisposable mTermination;
        private int mFrames;
        // Route lines are numbered from 1; 0 is before the first.
        private int mLastLine;
        private int mErrors;

        public MonkeyRun(int seed, double minutes, IRunningDevServer server)
        {
            Seed = seed;
            Minutes = minutes;
            mServer = server;
            mPick = new Random(seed + 1);
            RouteText = BuildRoute();
        }

        public int Seed { get; }
        public double Minutes { get; }
        public string RouteText { get; }
        public int ExceptionCount => mExceptions.Values.Sum();

        /// <summary>Counts taken at a checkpoint.</summary>
        public readonly record struct Counts(int Textures, int SceneObjects, int ChildProcesses, int OpenFiles)
        {
            public override string ToString() =>
                $"textures {Textures}, scene objects {SceneObjects}, child processes {ChildProcesses}, open files {OpenFiles}";
        }

        /// <summary>
        /// Follows the route's progress every frame, switching faults and measuring at its marks. Ctrl+C
        /// or SIGTERM ends the run early, after the frame under way, and the summary says how far it got.
        /// </summary>
        public void Attach(WindowHost host)
        {
            mHost = host;
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                host.Quit();
            };
            mTermination = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                host.Quit();
            });
            host.Log.MessageReceived += (text, stack, type) =>
            {
                if (type == LogType.Exception)
                {
                    var key = FirstLine(text);
                    mExceptions[key] = mExceptions.GetValueOrDefault(key) + 1;
                }
                else if (type == LogType.Error) mErrors++;
            };
            host.AfterRender += OnFrame;
        }

        private void OnFrame()
        {
            mFrames++;
            var page = PageManager.CurrentPage;
            if (page != null) mPagesSeen.Add(page.name.ToString());
            var runner = mHost.RouteRunner;
            if (runner == null) return;
            int line = runner.CurrentLine;
            if (line == mLastLine) return;
            // Every line passed since the last frame, so a short step is never skipped.
            for (int l = mLastLine + 1; l <= line; l++)
            {
                if (mFaultSwitches.TryGetValue(l, out var mode)) SwitchFaults(mode);
                if (mJumps.TryGetValue(l, out var target)) JumpTo(target);
                if (mCheckpoints.TryGetValue(l, out var label)) mMeasured.Add((label, Measure(mHost)));
            }
            mLastLine = line;
        }

        private void SwitchFaults((string name, string fault) mode)
        {
            mModeSegments[mode.name] = mModeSegments.GetValueOrDefault(mode.name) + 1;
            if (mServer == null) return;
            mServer.Faults.Clear();
            if (mode.fault != null) mServer.Faults.Set("/*", mode.fault);
        }

        /// <summary>Opens the page with data it can use: a museum's panorama, an item's asset, a viewed descriptor.</summary>
        private void JumpTo(PageName page)
        {
            T Pick<T>(IReadOnlyList<T> list) => list.Count == 0 ? default : list[mPick.Next(list.Count)];
            var items = DataManager.HistoricalDatas.Values.Where(h => !string.IsNullOrEmpty(h.asset_id)).ToList();
            Dictionary<string, object> data = null;
            switch (page)
            {
                case PageName.Panorama:
                    var museum = Pick(DataManager.GetAllMuseums());
                    data = new Dictionary<string, object> { [SceneButton.PANO_ID_KEY] = museum?.pano_id ?? "" };
                    break;
                case PageName.Asset3D:
                case PageName.AssetImg:
                    var typed = DataManager.AssetInfos.Values.Where(a => page == PageName.Asset3D ? a is Asset3DInfo : a is ImageSeqInfo).ToList();
                    var id = typed.Count > 0 && mPick.Next(2) == 0 ? Pick(typed).ID : Pick(items)?.asset_id;
                    data = new Dictionary<string, object> { [ViewerPageAsset.ASSET_ID_KEY] = id ?? "" };
                    break;
                case PageName.ARMode:
                    var viewed = DataManager.AssetInfos.Values.ToList();
                    if (viewed.Count > 0) data = new Dictionary<string, object> { [ObjectViewerPanel.ASSET_INFO_KEY] = Pick(viewed) };
                    break;
            }
            PageManager.LoadPage(page, true, data);
        }

        public static Counts Measure(Host host)
        {
            int objects = 0;
            foreach (var root in host.Scenes.AllRoots()) objects += CountTree(root.Transform);
            int files;
            try { files = Directory.GetFiles("/proc/self/fd").Length; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { files = -1; }
            return new Counts(host.Textures.LiveCount, objects, ChildProcesses.LiveCount, files);
        }

        private static int CountTree(Transform t)
        {
            int n = 1;
            foreach (var child in t.Children) n += CountTree(child);
            return n;
        }

        private static string FirstLine(string text)
        {
            text ??= "";
            int nl = text.IndexOf('\n');
            return nl < 0 ? text : text[..nl];
        }

        /// <summary>The summary printed when the run ends; true when no exception escaped.</summary>
        public bool Report(TextWriter output, int exitCode)
        {
            mTermination?.Dispose();
            output.WriteLine($"Monkey run: seed {Seed}, {Minutes.ToString("0.#", CultureInfo.InvariantCulture)} minutes of frame time planned, exit code {exitCode}" +
                $", reached route line {mLastLine} of {RouteText.Split('\n').Length - 1} after {mFrames} frames ({mFrames / 3600.0:0.0} minutes of frame time)");
            output.WriteLine($"  crashes: {(exitCode == 0 ? 0 : 1)}");
            output.WriteLine($"  exceptions logged: {ExceptionCount}; errors logged: {mErrors}");
            foreach (var (text, count) in mExceptions.OrderByDescending(e => e.Value))
                output.WriteLine($"    {count} x {text}");
            output.WriteLine($"  pages reached: {string.Join(", ", mPagesSeen.Order(StringComparer.Ordinal))}");
            output.WriteLine($"  server modes (segments): {string.Join(", ", mModeSegments.Select(m => m.Key + " " + m.Value))}" +
                (mServer == null ? " (no development server in this process: faults not switched)" : ""));
            foreach (var (label, counts) in mMeasured)
                output.WriteLine($"  {label,-26} {counts}");
            return exitCode == 0 && ExceptionCount == 0;
        }

        // ---- the route ----

        private string BuildRoute()
        {
            var random = new Random(Seed);
            var lines = new List<string>();
            void Add(string line) => lines.Add(line);
            void Mark(string label)
            {
                Add("wait 0.1");
                mCheckpoints[lines.Count] = label;
            }
            void Fault((string name, string fault) mode)
            {
                Add("wait 0.1");
                mFaultSwitches[lines.Count] = mode;
            }
            string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

            // Start-up to home, healthy: past the preload screen's questions (a first start) and its start button.
            Fault(Modes[0]);
            Add("tapon 2 Yes Button");
            Add("tapon 2 Yes Button");
            Add("tapon 30 Start Button");
            Add("wait 4");
            Mark("start (home)");

            // Round trips from home through the side menu: a museum's artifacts, every museum.
            double seconds = 8;
            for (int i = 0; i < ROUND_TRIPS; i++)
            {
                Add("tap 44 42");
                Add("wait 0.6");
                Add(MenuEntries[i % MenuEntries.Length]);
                Add("wait 1.6");
                Add("key escape");
                Add("wait 1.6");
                seconds += 3.9;
            }
            Add("wait 2");
            Mark($"after {ROUND_TRIPS} round trips");
            seconds += 2;

            // The random part until the time is spent, a new server mode every segment.
            double end = Math.Max(seconds, Minutes * 60) - 10;
            double nextSwitch = seconds, nextJump = seconds + JUMP_SECONDS;
            int w = WIDTH, h = HEIGHT;
            while (seconds < end)
            {
                if (seconds >= nextSwitch)
                {
                    Fault(Modes[random.Next(Modes.Length)]);
                    nextSwitch += SEGMENT_SECONDS;
                }
                if (seconds >= nextJump)
                {
                    Add("wait 0.1");
                    mJumps[lines.Count] = JumpPages[random.Next(JumpPages.Length)];
                    nextJump += JUMP_SECONDS;
                }
                int x = random.Next(w), y = random.Next(h);
                double roll = random.NextDouble();
                if (roll < 0.55) Add($"tap {x} {y}");
                else if (roll < 0.75) Add($"drag {x} {y} {random.Next(w)} {random.Next(h)} {F(0.1 + random.NextDouble() * 0.5)}");
                else if (roll < 0.80) Add($"scroll {x} {y} {random.Next(-4, 5)}");
                else if (roll < 0.90) Add("key escape");
                else if (roll < 0.93) Add($"type {(char)('a' + random.Next(26))}");
                else if (roll < 0.95)
                {
                    (w, h) = Sizes[random.Next(Sizes.Length)];
                    Add($"resize {w} {h}");
                }
                else Add($"hold {x} {y} {F(0.3 + random.NextDouble())}");
                double pause = random.NextDouble() < 0.2 ? 1 + random.NextDouble() * 2 : random.NextDouble() * 0.4;
                Add($"wait {F(pause)}");
                seconds += pause + 0.1;
            }

            // Back to a healthy server, the start size and home, then the last counts.
            Fault(Modes[0]);
            Add($"resize {WIDTH} {HEIGHT}");
            for (int i = 0; i < 6; i++)
            {
                Add("key escape");
                Add("wait 0.6");
            }
            Add("wait 5");
            Mark("end (home)");
            Add("wait 0.5");

            var text = new StringBuilder();
            foreach (var line in lines) text.AppendLine(line);
            return text.ToString();
        }
    }
}
