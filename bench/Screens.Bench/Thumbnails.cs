using Bench.Common;
using Com.Tarnwell.Quillon;

namespace Screens.Bench;

/// <summary>Waiting for the pictures a museum page shows.</summary>
public static class Thumbnails
{
    /// <summary>Whether every picture on show has arrived and finished fading in.</summary>
    public static bool Shown(AppUnderTest app) =>
        app.Host.Scenes.AllRoots()
            .SelectMany(root => root.GetComponentsInChildren<ThumbnailReveal>())
            .Where(reveal => reveal.target && reveal.target.IsActiveAndEnabled)
            .All(reveal => reveal.target.Sprite != null && reveal.target.Color.A >= 1f);

    /// <summary>Runs frames until the pictures on show have faded in; a picture that never comes is reported, not waited for.</summary>
    public static void WaitForThumbnails(this AppUnderTest app, double seconds = 30)
    {
        try
        {
            app.RunUntil(() => Shown(app), "the thumbnails", seconds);
        }
        catch (TimeoutException ex)
        {
            Console.Error.WriteLine(ex.Message + " Measuring with what has arrived.");
        }
    }
}
