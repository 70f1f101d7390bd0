namespace Orv.ZUZore.FullScreen
{
    /// <summary>
    /// The app-wide loading screen as the item cards call it. Only its state is kept here until the
    /// full-screen dialogs arrive; they replace this file.
    /// </summary>
    public static class FullScreenPrompt
    {
        public static bool IsLoadingScreenShown { get; private set; }

        public static void ShowLoadingScreen() => IsLoadingScreenShown = true;

        /// <summary>One hide hides it, however many shows came before.</summary>
        public static void HideLoadingScreen() => IsLoadingScreenShown = false;
    }
}
