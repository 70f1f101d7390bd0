using Bench.Common;
using System.Numerics;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Scene;
using Orv.Library.PageManage;

namespace Screens.Bench;

/// <summary>
/// The object list (artifacts tab) opened as the app opens it, over a catalogue store fed with a
/// given number of artifacts, dragged by a finger without a break: the pointer goes through the
/// host's input like a touch, <see cref="PixelsPerFrame"/> a frame, up <see cref="StrokePixels"/>
/// and back again. The artifacts are the sample catalogue's, repeated, each with its own number
/// (six digits for every count) and the sample's thumbnail, loaded as the app loads it.
/// </summary>
public sealed class ListBench
{
    public const float PixelsPerFrame = 24, StrokePixels = 3600;
    private const int FingerId = 1;

    private readonly AppUnderTest app;
    private readonly List<HistoricalData> samples;
    private readonly Options options;

    public readonly List<Sample> Short = new(), Long = new();

    private ListBench(AppUnderTest app, Options options)
    {
        this.app = app;
        this.options = options;
        samples = DataManager.ArtifactDatas.Where(a => !string.IsNullOrEmpty(a.asset_id)).ToList();
        if (samples.Count == 0) throw new InvalidOperationException("The sample catalogue has no artifact with an asset to list.");
    }

    public static ListBench Run(AppUnderTest app, Options options)
    {
        var bench = new ListBench(app, options);
        var shortItems = bench.Artifacts(options.ShortList);
        var longItems = bench.Artifacts(options.LongList);
        for (int round = 0; round < options.Rounds; round++)
        {
            bool shortFirst = round % 2 == 0;
            string shot = round == 0 ? options.ShotsDir : null;
            bench.Measure(shortFirst ? shortItems : longItems, shortFirst ? bench.Short : bench.Long, shot);
            bench.Measure(shortFirst ? longItems : shortItems, shortFirst ? bench.Long : bench.Short, shot);
            Console.WriteLine($"object list: round {round + 1}/{options.Rounds} done");
        }
        return bench;
    }

    /// <summary>The sample artifacts repeated to the count, numbered.</summary>
    private List<HistoricalData> Artifacts(int count)
    {
        var items = new List<HistoricalData>(count);
        for (int i = 0; i < count; i++)
        {
            var s = samples[i % samples.Count];
            items.Add(new HistoricalData
            {
                @ref = new RefInfoData
                {
                    id = $"bench-artifact-{i}",
                    spec = new SpecInfoData { name = $"{i + 1:000000} {s.@ref.spec.name}", desc = s.@ref.spec.desc },
                    thumbnail = s.@ref.thumbnail,
                },
                group = s.group,
                museum_id = s.museum_id,
                asset_id = s.asset_id,
                audio_id = s.audio_id,
                Type = s.Type,
                MuseumData = s.MuseumData,
            });
        }
        return items;
    }

    /// <summary>
    /// The row the finger starts from: row 2 of a short list, the middle of a long one, at the same
    /// place in the repeating samples so both show the same pictures and names.
    /// </summary>
    private int StartRow(int count) => count > 1000 ? count / 2 / samples.Count * samples.Count + 2 : 2;

    private void Measure(List<HistoricalData> items, List<Sample> into, string shotsDir)
    {
        var host = app.Host;
        DataManager.ArtifactDatas.Clear();
        DataManager.ArtifactDatas.AddRange(items);
        var previous = host.Scenes.FindFirst<ObjectListScene>();
        PageManager.LoadPage(PageName.ObjectList, false, null);
        ObjectListScene screen = null;
        app.RunUntil(() => (screen = host.Scenes.FindFirst<ObjectListScene>()) is { IsReady: true } && screen != previous && !PageManager.IsLoading, "the object list");
        app.RunFor(0.5);
        var list = screen.m_ArtifactScrollView;
        if (list.ItemCount != items.Count) throw new InvalidOperationException($"The list shows {list.ItemCount} rows, not {items.Count}.");
        list.ScrollToRow(StartRow(items.Count));
        host.RunFrame();
        app.WaitForThumbnails(10);

        // A touch in the lower part of the list, moving up (content up: further down the list), then back.
        var start = new Vector2(host.Screen.Width / 2f, host.Screen.Height * 0.25f);
        host.Input.SetPointer(FingerId, start, true);
        host.RunFrame();
        int frame = 1;
        float before = list.Content.AnchoredPosition.Y, farthest = 0;
        void Step()
        {
            float travelled = frame * PixelsPerFrame % (2 * StrokePixels);
            float offset = travelled <= StrokePixels ? travelled : 2 * StrokePixels - travelled;
            host.Input.SetPointer(FingerId, start + new Vector2(0, offset), true);
            host.RunFrame();
            farthest = MathF.Max(farthest, MathF.Abs(list.Content.AnchoredPosition.Y - before));
            frame++;
        }
        for (int f = 0; f < options.Warmup; f++) Step();
        var begin = Sample.Now();
        for (int f = 0; f < options.Frames; f++) Step();
        into.Add(Sample.Now().Minus(begin, options.Frames));
        if (farthest < list.RowHeight) throw new InvalidOperationException("The finger did not move the list.");
        if (shotsDir != null) Shots.EngineFrame(host, Path.Combine(shotsDir, $"list-{items.Count}.png"));
        host.Input.ReleasePointer(FingerId);
        host.RunFrame();
    }
}
