using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Engine.Text;
using Engine.UI;
using Orv.ZUZore;
using Bench.Common;

namespace Toolkit.Bench;

/// <summary>One scene under test: built fresh for each round, moved by a finger each frame, destroyed after.</summary>
public interface IBenchCase : IDisposable
{
    string Name { get; }

    /// <summary>Moves the finger for frame <paramref name="frame"/> of the round (0 = the first after set-up).</summary>
    void BeforeFrame(int frame);
}

/// <summary>A list row: a thumbnail, the museum's name and its province on a rounded card.</summary>
public sealed class MuseumRowCell : RecyclingListViewCell
{
    public Image Thumbnail;
    public Label Title;
    public Label Province;
}

/// <summary>Fills rows from the sample museums, repeating them; the row number goes with the name so every row's text is its own.</summary>
public sealed class MuseumRows(int count, SampleMuseums museums) : IRecyclingListViewDataSource
{
    public int GetItemCount() => count;

    public void SetCell(RecyclingListViewCell cell, int index)
    {
        var row = (MuseumRowCell)cell;
        var museum = museums[index];
        row.Thumbnail.Sprite = museum.Thumbnail;
        // Six digits for every count, so the short list's texts cost what the long list's do.
        row.Title.Text = $"{index + 1:000000} {museum.Name}";
        row.Province.Text = museum.Province;
    }
}

/// <summary>
/// A full-screen recycling list of museum rows, dragged up and down without a break: the finger
/// runs a triangle path of <see cref="StrokePixels"/> at <see cref="PixelsPerFrame"/>, starting at
/// <see cref="StartRow"/>.
/// </summary>
public sealed class ListCase : IBenchCase
{
    public const float RowHeight = 220;
    public const float PixelsPerFrame = 24;
    public const float StrokePixels = 3600;

    private readonly RectTransform canvas;
    private readonly SceneObject rowTemplate;
    private readonly Finger finger;
    private readonly Vector2 fingerStart;
    public readonly RecyclingListView List;
    public readonly int StartRow;

    public string Name { get; }

    public ListCase(int items, SampleMuseums museums, Vector2 screen)
    {
        Name = $"recycling list, {items:N0} rows";
        // Deep in the long list (its middle), but within the short list's reach for the same path.
        StartRow = items > 1000 ? items / 2 : 2;
        canvas = UiFactory.Canvas(Name);
        var view = UiFactory.Stretch("List", canvas);
        view.SceneObject.AddComponent<RectMask>();
        UiFactory.Fill(view, Theme.Background);
        List = view.SceneObject.AddComponent<RecyclingListView>();
        List.Content = UiFactory.Stretch("Content", view);
        List.RowHeight = RowHeight;
        rowTemplate = BuildRowTemplate();
        List.CellTemplate = rowTemplate.GetComponent<MuseumRowCell>();
        List.DataSource = new MuseumRows(items, museums);
        finger = new Finger(view.SceneObject);
        fingerStart = new Vector2(screen.X / 2, screen.Y * 0.25f);
    }

    private static SceneObject BuildRowTemplate()
    {
        var template = SceneObject.CreateTemplate("Row", isUi: true);
        var cell = template.AddComponent<MuseumRowCell>();
        var card = UiFactory.Card("Card", template.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        card.OffsetMin = new Vector2(Theme.ScreenMargin, Theme.CardGap / 2);
        card.OffsetMax = new Vector2(-Theme.ScreenMargin, -Theme.CardGap / 2);
        var thumb = UiFactory.Rect("Thumbnail", card, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(150, 150));
        cell.Thumbnail = thumb.SceneObject.AddComponent<Image>();
        cell.Thumbnail.PreserveAspect = true;
        var name = UiFactory.Rect("Name", card, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(-230, -12));
        cell.Title = UiFactory.Text(name, "", Theme.CardTitleSize, Theme.Text, TextAlignment.LowerLeft, FontWeight.Bold);
        cell.Title.Wrap = false;
        var province = UiFactory.Rect("Province", card, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(-230, -12));
        cell.Province = UiFactory.Text(province, "", Theme.CaptionSize, Theme.SecondaryText, TextAlignment.UpperLeft);
        cell.Province.Wrap = false;
        return template;
    }

    /// <summary>Frame 0 fills the list at the start row; from frame 1 the finger is down and moving.</summary>
    public void BeforeFrame(int frame)
    {
        if (frame == 0) return;
        if (frame == 1)
        {
            List.ScrollToRow(StartRow);
            finger.Down(fingerStart);
            return;
        }
        // Up the screen moves the content up: further down the list. Then back, and again.
        float travelled = (frame - 1) * PixelsPerFrame % (2 * StrokePixels);
        float offset = travelled <= StrokePixels ? travelled : 2 * StrokePixels - travelled;
        finger.MoveTo(fingerStart + new Vector2(0, offset));
    }

    public void Dispose()
    {
        if (finger.IsDown) finger.Up();
        EngineObject.DestroyImmediate(canvas.SceneObject);
        EngineObject.DestroyImmediate(rowTemplate);
    }
}

/// <summary>
/// The museum carousel: a horizontal scroll view with a <see cref="CardSwiperMenu"/> and cards of
/// a thumbnail and a name, swiped by a finger: each stroke drags <see cref="StrokePixels"/> for
/// <see cref="DragFrames"/> frames, lets go and leaves the carousel <see cref="GlideFrames"/>
/// frames to glide to its front card; strokes alternate left and right.
/// </summary>
public sealed class CarouselCase : IBenchCase
{
    public const int DragFrames = 30, GlideFrames = 30;
    public const float StrokePixels = 300;

    /// <summary>
    /// The card in front at the start: seven cards on either side still show (smaller), as with
    /// any count from 20 up. The content grows by half a spacing per card, so with 20 cards the
    /// strokes (two cards each way) stay inside it.
    /// </summary>
    public const int FrontCard = 7;

    private readonly RectTransform canvas;
    private readonly Finger finger;
    private readonly Vector2 fingerStart;
    public readonly CardSwiperMenu Menu;
    public readonly ScrollRect Scroll;
    public readonly int Cards;

    public string Name { get; }

    public CarouselCase(int cards, SampleMuseums museums, Vector2 screen)
    {
        Cards = cards;
        Name = $"card carousel, {cards} cards";
        canvas = UiFactory.Canvas(Name);
        UiFactory.Fill(UiFactory.Stretch("Background", canvas), Theme.Background);
        var view = UiFactory.Rect("Carousel", canvas, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 1000));
        // A clear image so the whole view catches the finger, as on the home page.
        UiFactory.Fill(view, Color.Clear);
        var content = UiFactory.Rect("Content", view, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1000));
        Scroll = view.SceneObject.AddComponent<ScrollRect>();
        Scroll.Content = content;
        Scroll.Vertical = false;
        Menu = view.SceneObject.AddComponent<CardSwiperMenu>();
        for (int i = 0; i < cards; i++) Menu.AddCard(BuildCard(i, museums[i]));
        Menu.BuildLayout();
        finger = new Finger(view.SceneObject);
        fingerStart = new Vector2(screen.X * 0.8f, screen.Y / 2);
    }

    private RectTransform BuildCard(int index, (string Name, string Province, Sprite Thumbnail) museum)
    {
        var card = UiFactory.Card($"Museum {index}", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 860));
        var thumb = UiFactory.Rect("Thumbnail", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-48, 552));
        thumb.SceneObject.AddComponent<Image>().Sprite = museum.Thumbnail;
        var name = UiFactory.Rect("Name", card, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(-48, 160));
        UiFactory.Text(name, museum.Name, Theme.CardTitleSize, Theme.Text, TextAlignment.MiddleCenter, FontWeight.Bold);
        var province = UiFactory.Rect("Province", card, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(-48, 64));
        UiFactory.Text(province, museum.Province, Theme.CaptionSize, Theme.SecondaryText);
        return card;
    }

    /// <summary>
    /// Frame 1 (once the canvas has the screen) puts card <see cref="FrontCard"/> in front; then
    /// strokes of drag and glide.
    /// </summary>
    public void BeforeFrame(int frame)
    {
        if (frame == 0) return;
        if (frame == 1)
        {
            Scroll.Content.AnchoredPosition = Menu.SnapTo(Menu.m_Cards[FrontCard].LayoutRect);
            return;
        }
        int stroke = (frame - 2) / (DragFrames + GlideFrames), step = (frame - 2) % (DragFrames + GlideFrames);
        // Even strokes swipe left (on to later cards), odd ones back.
        float direction = stroke % 2 == 0 ? -1 : 1;
        if (step == 0) finger.Down(fingerStart with { X = direction < 0 ? fingerStart.X : fingerStart.X - StrokePixels });
        if (step >= 1 && step <= DragFrames)
        {
            float start = direction < 0 ? fingerStart.X : fingerStart.X - StrokePixels;
            finger.MoveTo(fingerStart with { X = start + direction * StrokePixels * step / DragFrames });
            if (step == DragFrames) finger.Up();
        }
    }

    public void Dispose()
    {
        if (finger.IsDown) finger.Up();
        EngineObject.DestroyImmediate(canvas.SceneObject);
    }
}
