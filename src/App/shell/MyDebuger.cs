using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Orv.Library
{
    /// <summary>
    /// The app's log on the screen of a development build, newest entry first, in an editable text
    /// area over everything. Anywhere else the object removes itself as it is created and collects nothing.
    /// </summary>
    public class MyDebuger : Component, IGuiDrawer
    {
        /// <summary>
        /// The area shows at most this much of the newest log: only its first lines fit, and laying out
        /// the whole log on every new entry would cost frames once it is long. The rest stays in <see cref="myLog"/>.
        /// </summary>
        public const int SHOWN_CHARACTERS = 4000;

        public string myLog = "";

        protected override void OnCreate()
        {
            if (!Host.IsDevelopmentBuild)
            {
                Destroy(SceneObject);
                return;
            }
            SceneObject.MarkPersistent();
        }

        protected override void OnEnable()
        {
            if (!Host.IsDevelopmentBuild) return;
            Host.Log.MessageReceived += HandleLog;
            Host.Gui.Add(this);
        }

        protected override void OnDisable()
        {
            Host.Log.MessageReceived -= HandleLog;
            Host.Gui.Remove(this);
        }

        private void HandleLog(string logString, string stackTrace, LogType type)
        {
            // Lines logged on a worker join the log on the main thread, in the order they arrive there.
            if (!Host.IsMainThread)
            {
                Host.Context.Enqueue(() => HandleLog(logString, stackTrace, type));
                return;
            }
            myLog = FormatEntry(logString, stackTrace, type) + myLog;
        }

        public static string FormatEntry(string logString, string stackTrace, LogType type) =>
            type is LogType.Error or LogType.Exception
                ? string.Format("[{0}]: {1}\n{2}\n", type, logString, stackTrace)
                : string.Format("[{0}]: {1}\n", type, logString);

        public void OnGui(GuiSystem gui)
        {
            var rect = new Rect(10, 200, Host.Screen.Width - 20, Host.Screen.Height * 0.1f);
            string shown = ShownPart(myLog);
            string edited = gui.TextArea(rect, shown);
            if (edited != shown) myLog = edited + myLog[shown.Length..];
        }

        /// <summary>The newest part of the log that the area shows, ending at a line's end when there is one.</summary>
        private static string ShownPart(string log)
        {
            if (log.Length <= SHOWN_CHARACTERS) return log;
            int end = log.LastIndexOf('\n', SHOWN_CHARACTERS - 1);
            if (end <= 0) end = char.IsHighSurrogate(log[SHOWN_CHARACTERS - 1]) ? SHOWN_CHARACTERS - 1 : SHOWN_CHARACTERS;
            else end++;
            return log[..end];
        }
    }
}
