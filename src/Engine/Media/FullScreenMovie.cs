using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Media;

/// <summary>
/// Plays a video file over everything, letterboxed on black, and closes at its end, on a tap or on
/// the back key (which it keeps, so the page beneath does not also go back). Taps do not reach the
/// screens beneath while it shows, and the immediate-mode GUI is not drawn over it. A file that
/// cannot be played closes it with a log line.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class FullScreenMovie : Component, IPointerDownHandler
{
    /// <summary>Drawn above every canvas of the app.</summary>
    public const int SortingOrder = 32000;

    private VideoPlayer player;
    private RawImage picture;
    private bool closing;

    private static readonly ConditionalWeakTable<Host, FullScreenMovie> showing = new();

    /// <summary>The movie showing now, or null.</summary>
    public static FullScreenMovie Current(Host host = null) =>
        showing.TryGetValue(Host.RequireCurrent(host), out var movie) && Exists(movie) && !movie.closing ? movie : null;

    /// <summary>Raised once when the movie closes, whatever closed it.</summary>
    public readonly UIEvent OnClosed = new();

    /// <summary>Starts playing a local path or "file://" URL full screen; a movie already showing is closed first.</summary>
    public static FullScreenMovie Play(string url, Host host = null)
    {
        host = Host.RequireCurrent(host);
        Current(host)?.Close();
        using var _ = host.Enter();
        var root = SceneObject.CreateUi("Full Screen Movie", null);
        root.MarkPersistent();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        root.RectTransform.Stretch();
        root.AddComponent<Image>().Color = Color.Black;
        var pictureObject = SceneObject.CreateUi("Picture", root.Transform);
        var picture = pictureObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        picture.Color = new Color(1, 1, 1, 0);
        var movie = root.AddComponent<FullScreenMovie>();
        movie.picture = picture;
        movie.player = root.AddComponent<VideoPlayer>();
        movie.player.PlayOnEnable = false;
        movie.player.OnLoopPointReached.AddListener(movie.Close);
        movie.player.OnError.AddListener(message =>
        {
            host.Log.Error($"Full-screen movie: {message}");
            movie.Close();
        });
        movie.player.Url = url;
        movie.player.Play();
        showing.AddOrUpdate(host, movie);
        host.Gui.CoveredBy = movie;
        return movie;
    }

    /// <summary>The player, for its state and events.</summary>
    public VideoPlayer Player => player;

    public void OnPointerDown(PointerEventData e) => Close();

    protected internal override void Update()
    {
        if (closing) return;
        if (Host.Input.UseKeyDown(KeyCode.Escape))
        {
            Close();
            return;
        }
        FitPicture();
    }

    /// <summary>The picture as large as the screen allows at the video's own shape.</summary>
    private void FitPicture()
    {
        var texture = player.Texture;
        if (!Exists(texture) || player.Width <= 0 || player.Height <= 0) return;
        picture.Texture = texture;
        picture.Color = Color.White;
        var screen = ((RectTransform)Transform).Rect;
        float scale = MathF.Min(screen.Width / player.Width, screen.Height / player.Height);
        var rect = picture.SceneObject.RectTransform;
        rect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(player.Width * scale, player.Height * scale));
    }

    /// <summary>Stops the movie and removes it; safe to call more than once.</summary>
    public void Close()
    {
        if (closing) return;
        closing = true;
        if (Exists(player)) player.Stop();
        Uncover();
        OnClosed.Invoke();
        Destroy(SceneObject);
    }

    protected internal override void OnDestroy() => Uncover();

    private void Uncover()
    {
        if (ReferenceEquals(Host.Gui.CoveredBy, this)) Host.Gui.CoveredBy = null;
    }
}
