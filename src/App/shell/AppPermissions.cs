using System.Collections;
using Engine;
using Microsoft.Extensions.Configuration;
using Orv.ZUZore;
using Orv.ZUZore.FullScreen;

namespace Com.Tarnwell.Quillon
{
    /// <summary>
    /// The app's side of the run-time permissions: the settings that answer for the visitor
    /// ("Permissions:Camera", "Permissions:Microphone": granted, refused, or empty to ask) and the
    /// question, asked in the scene's own ask dialogue.
    /// </summary>
    public static class AppPermissions
    {
        public const string SECTION = "Permissions";

        private static readonly (string key, string permission)[] Settings =
        [
            ("Camera", Permissions.Camera),
            ("Microphone", Permissions.Microphone),
        ];

        /// <summary>The settings' answers by permission; throws <see cref="ArgumentException"/> for a value that is no answer.</summary>
        public static Dictionary<string, bool> SettingAnswers(IConfiguration config)
        {
            var answers = new Dictionary<string, bool>();
            foreach (var (key, permission) in Settings)
            {
                string value = config[SECTION + ":" + key]?.Trim().ToLowerInvariant();
                switch (value)
                {
                    case null or "" or "ask": break;
                    case "granted": answers[permission] = true; break;
                    case "refused": answers[permission] = false; break;
                    default: throw new ArgumentException($"{SECTION}:{key} must be granted, refused or ask, not '{value}'.");
                }
            }
            return answers;
        }

        /// <summary>Makes the ask dialogue the host's permission question.</summary>
        public static void Attach(Host host) => host.Permissions.Asker = Ask;

        /// <summary>The question for a permission, in the app's language.</summary>
        public static string Question(string permission) => permission switch
        {
            Permissions.Camera => "อนุญาตให้ Quillon ใช้กล้องไหม\nกล้องใช้แสดงภาพ AR และสแกนโปสเตอร์ในห้องจัดแสดง",
            Permissions.Microphone => "อนุญาตให้ Quillon ใช้ไมโครโฟนไหม\nไมโครโฟนใช้บันทึกเสียงเมื่ออัดวิดีโอหน้าจอ AR",
            _ => "อนุญาตให้ Quillon ใช้ " + permission + " ไหม",
        };

        private static bool Ask(string permission, Action<bool?> answer)
        {
            var prompt = FullScreenPrompt.Instance;
            if (!prompt || !prompt.askDialogPanel) return false;
            UItility.ENGINE.StartRoutine(Asking(prompt, permission, answer));
            return true;
        }

        private static IEnumerator Asking(FullScreenPrompt prompt, string permission, Action<bool?> answer)
        {
            var dialogue = prompt.askDialogPanel;
            // One question at a time: the one before has closed first.
            yield return new WaitUntil(() => !prompt || !dialogue.ActiveInHierarchy);
            if (!prompt)
            {
                answer(null);
                yield break;
            }
            bool answered = false;
            FullScreenPrompt.ShowAskingDialogue(new AskDialogueParams
            {
                localizedStringID = Question(permission),
                buttons = AskDialogueParams.Buttons.YesNo,
                onDialogueResult = granted =>
                {
                    answered = true;
                    answer(granted);
                },
            });
            // Closed without an answer (the back key) or gone with its scene: asked again at the next request.
            var panel = dialogue.GetComponent<FullScreenPanel>();
            yield return new WaitUntil(() => answered || !prompt || !panel || !panel.IsOpen);
            if (!answered) answer(null);
        }
    }
}
