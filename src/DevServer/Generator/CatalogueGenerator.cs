/*
 * Builds the whole sample catalogue from a seed, or returns at once when the folder is already
 * complete for the same options. The work is done in a partial folder beside the target, which it
 * replaces only after the run has succeeded. A run makes its plan, then goes through two parallel
 * phases, the second using pictures from the first. Jobs hand results on through shared tables of
 * visuals, halls and written files. The records follow because they quote file hashes and marker
 * positions, and the stamp comes last because it lists the files.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Quillon.DevServer.Generator;

/// <summary>
/// Generates the sample catalogue: sixteen museums, their items and halls, with every kind of asset.
/// Inputs are this code and the seed; the same options give byte-identical files. The folder is
/// built beside the target and moved into place when complete, then stamped.
/// </summary>
public static class CatalogueGenerator
{
    /// <summary>
    /// Throws when a tool is missing or a job fails; an existing target folder is touched only
    /// after the run has succeeded. Null options mean the defaults, and a reused folder reports 0
    /// bytes.
    /// </summary>
    public static GeneratorResult Generate(string folder, GeneratorOptions options = null)
    {
        options ??= new GeneratorOptions();
        folder = Path.GetFullPath(folder);
        var clock = Stopwatch.StartNew();
        var log = options.Log ?? (_ => { });
        if (!options.Force && SampleCatalogue.IsComplete(folder, options.Fingerprint))
        {
            log($"{folder} is complete and up to date (generator {SampleCatalogue.GeneratorVersion}).");
            return new GeneratorResult(folder, true, clock.Elapsed, CountFiles(folder), 0);
        }
        // Checked before any folder is created or deleted, so a missing tool leaves the disk as it
        // was.
        foreach (string tool in new[] { "espeak-ng", "sox", "ffmpeg" })
            if (!Media.Available(tool))
                throw new InvalidOperationException($"The generator needs {tool} on PATH (scripts/setup.sh installs it).");

        string parent = Path.GetDirectoryName(folder) ?? ".";
        Directory.CreateDirectory(parent);
        // A sibling of the target, so the final move is a rename within one parent folder. What a
        // failed run left here is deleted first.
        string partial = folder + ".partial";
        if (Directory.Exists(partial))
            Directory.Delete(partial, true);
        Directory.CreateDirectory(partial);
        var run = new Run(partial, options, log);
        run.Execute();

        // Swap in the finished folder.
        if (Directory.Exists(folder))
        {
            string old = folder + ".old";
            if (Directory.Exists(old))
                Directory.Delete(old, true);
            Directory.Move(folder, old);
            Directory.Move(partial, folder);
            Directory.Delete(old, true);
        }
        else
            Directory.Move(partial, folder);
        log($"Wrote {run.Files.Count} files ({run.Files.Values.Sum(f => f.size) / (1024 * 1024)} MB) to {folder} in {clock.Elapsed.TotalSeconds:0.0} s.");
        return new GeneratorResult(folder, false, clock.Elapsed, run.Files.Count, run.Files.Values.Sum(f => f.size));
    }

    static int CountFiles(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Length : 0;

    sealed class Run(string root, GeneratorOptions options, Action<string> log)
    {
        /// <summary>
        /// What has been written, by path from the root with forward slashes. Jobs add to it from
        /// several threads. The hash is null for JSON records and for the exhibition room's files,
        /// which FileData is not asked about.
        /// </summary>
        public readonly ConcurrentDictionary<string, (long size, string hash)> Files = new();
        /// <summary>
        /// Each job forks this by a label of its own, such as "visual:" plus the item's id. Jobs
        /// run in no fixed order, so repeatable output needs a fork to depend on the seed and the
        /// label alone.
        /// </summary>
        readonly Rng rng = new(options.Seed);
        readonly string work = Path.Combine(root, ".work");
        CataloguePlan plan;
        readonly ConcurrentDictionary<ItemPlan, ItemVisual> visuals = new();

        /// <summary>
        /// Saves an asset and registers its size and SHA-256 hash, which FileData later puts in the
        /// records. Jobs run in parallel, so each must have a path of its own.
        /// </summary>
        string Write(string relative, byte[] bytes)
        {
            string path = Path.Combine(root, Catalogue.FileFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            string hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            Files[Catalogue.FileFolder + "/" + relative] = (bytes.Length, hash);
            return hash;
        }

        /// <summary>
        /// Works only for a file already saved through Write: the indexer throws
        /// KeyNotFoundException for an unknown path. "museums/a.jpg" gives the extension "jpg",
        /// without its dot.
        /// </summary>
        JsonObject FileData(string relative)
        {
            var (_, hash) = Files[Catalogue.FileFolder + "/" + relative];
            return new JsonObject
            {
                ["extension"] = Path.GetExtension(relative).TrimStart('.'),
                ["url"] = Catalogue.FileFolder + "/" + relative,
                ["hash"] = hash,
            };
        }

        /// <summary>
        /// Runs the jobs and returns when all are finished. The weight is a rough cost used only
        /// for the starting order, not a limit on anything.
        /// </summary>
        void Phase(string name, List<(string label, int weight, Action action)> jobs)
        {
            var clock = Stopwatch.StartNew();
            var failures = new ConcurrentQueue<Exception>();
            var times = new ConcurrentBag<(string label, double seconds)>();
            // Heaviest first, so the long jobs do not start last.
            var ordered = jobs.OrderByDescending(j => j.weight).ToList();
            // One job at a time per worker, in order: the default chunking would hand one worker all the heavy jobs.
            Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(ordered, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.MaxParallelism) }, job =>
            {
                var jobClock = Stopwatch.StartNew();
                try
                {
                    job.action();
                    times.Add((job.label, jobClock.Elapsed.TotalSeconds));
                }
                catch (Exception e)
                {
                    // Caught here so that the other jobs still run and one pass reports each
                    // failure, with the job's label in front. The throw after the loop then stops
                    // Execute before the next phase can miss a result.
                    failures.Enqueue(new InvalidOperationException($"{job.label}: {e.Message}", e));
                }
            });
            if (!failures.IsEmpty)
                throw new AggregateException($"The generator's {name} phase failed.", failures);
            log($"  {name}: {jobs.Count} jobs in {clock.Elapsed.TotalSeconds:0.0} s; longest: " +
                string.Join(", ", times.OrderByDescending(t => t.seconds).Take(4).Select(t => $"{t.label} {t.seconds:0.0} s")));

        }

        public void Execute()
        {
            plan = CataloguePlan.Build(rng.Fork("plan"));
            Directory.CreateDirectory(work);

            var first = new List<(string, int, Action)>();
            foreach (var item in plan.Items)
            {
                var it = item;
                // A modelled item counts 30 against 12, so it starts ahead of plain pictures but
                // behind narrations at 40 and films at 60.
                first.Add(("picture " + it.Id, it.Modelled ? 30 : 12, () => MakeVisual(it)));
                if (it.NarrationId != null)
                    first.Add(("narration " + it.Id, 40, () => MakeNarration(it)));
                if (it.Def.Show == Show.Audio)
                    first.Add(("sound " + it.Id, 10, () => Write(it.AssetFile, Media.F32(Media.Instrument(it.Def.Motif, rng.Fork("sound:" + it.Id))))));
                if (it.Def.Show == Show.Video)
                    first.Add(("film " + it.Id, 60, () => MakeVideo(it)));
            }
            foreach (var museum in Content.Museums)
            {
                var m = museum;
                first.Add(("building " + m.Id, 8, () => Write($"museums/{m.Id}.jpg", Buildings.Thumbnail(m, rng.Fork("building:" + m.Id)))));
            }
            // A barrier: the next jobs look up visuals by item and read thumbnails from disk, and
            // both are sure to exist only when this has returned.
            Phase("pictures, sounds and films", first);

            var second = new List<(string, int, Action)>();
            foreach (var hall in plan.Halls)
            {
                var h = hall;
                second.Add(("panorama " + h.PanoId, 100, () => MakePanorama(h)));
            }
            foreach (var item in plan.Items)
            {
                var it = item;
                if (it.Def.Show == Show.Model)
                    second.Add(("model " + it.AssetId, 5, () => MakeModel(it)));
                if (it.Def.Show == Show.Sequence)
                    second.Add(("turntable " + it.AssetId, 80, () => Write(it.AssetFile,
                        Media.Turntable(visuals[it].Model, options.SequenceFrameSize, visuals[it].Backdrop, (uint)rng.Fork("turntable:" + it.Id).NextULong()))));
            }
            second.Add(("exhibition room", 20, MakeRoom));
            Phase("panoramas, models, turntables and the exhibition room", second);

            Directory.Delete(work, true);
            WriteRecords();
            WriteStamp();
        }

        void MakeVisual(ItemPlan item)
        {
            var visual = Visuals.Make(item, options, rng.Fork("visual:" + item.Id));
            Write(item.ThumbnailFile, visual.Thumbnail);
            if (item.Def.Show is Show.Image or Show.Png)
                Write(item.AssetFile, visual.AssetImage);
            // The visual stays in the table until the run ends, so the encoded images, now on
            // disk, are released here; its Model and Backdrop are still needed.
            visual.Thumbnail = null;
            visual.AssetImage = null;
            visuals[item] = visual;
        }

        /// <summary>
        /// The spoken text is the name followed by the description. The planned extension picks the
        /// encoding: "mp3" goes through Media.Mp3 and anything else through Media.F32.
        /// </summary>
        void MakeNarration(ItemPlan item)
        {
            var speech = Media.Speak(item.Def.Name + " " + item.Description, Path.Combine(work, item.Id));
            Write(item.NarrationFile, item.NarrationExtension == "mp3" ? Media.Mp3(speech, Path.Combine(work, item.Id)) : Media.F32(speech));
        }

        void MakeVideo(ItemPlan item)
        {
            const int width = 640, height = 360, fps = 25;
            double seconds = options.VideoSeconds;
            var voice = Media.Speak(item.Def.Name, Path.Combine(work, item.Id));
            var bed = Media.MusicBed(seconds, rng.Fork("bed:" + item.Id));
            var sound = Media.Mix(bed, voice, Media.SampleRate / 2, (int)(seconds * Media.SampleRate));
            // One seed for the film: each frame starts a new Rng from it and so draws the same
            // numbers. An Rng shared between frames would move the scenery.
            ulong sceneSeed = rng.Fork("film:" + item.Id).NextULong();
            using var titleFont = new SKPaint { Color = SKColors.White, IsAntialias = true };
            var bytes = Media.Video(width, height, fps, seconds, (canvas, t) =>
            {
                // The same layout every frame; only time moves things.
                canvas.Save();
                float zoom = 1 + 0.06f * t / (float)seconds;
                canvas.Scale(zoom, zoom, width * 0.5f, height * 0.55f);
                Visuals.Paint(canvas, width, height, item.Def, new Rng(sceneSeed), t);
                canvas.Restore();
                // The title rises from 0.3 s to 0.8 s and falls over the half second that ends 1.5
                // s before the end. In a 10 s film it is full from 0.8 to 8 s and gone at 8.5 s.
                float title = Math.Clamp(Math.Min(t - 0.3f, (float)seconds - 1.5f - t) * 2, 0, 1);
                if (title > 0)
                {
                    using var band = Painters.Fill(SKColors.Black.WithAlpha((byte)(140 * title)));
                    canvas.DrawRect(0, height - 74, width, 74, band);
                    titleFont.Color = SKColors.White.WithAlpha((byte)(255 * title));
                    ThaiText.DrawFitted(canvas, item.Def.Name, 24, height - 38, 30, width - 48, titleFont, FontStyle.SansBold);
                    titleFont.Color = new SKColor(0xe0, 0xd8, 0xc8, (byte)(230 * title));
                    ThaiText.DrawFitted(canvas, item.Museum.Name, 24, height - 12, 18, width - 48, titleFont, FontStyle.Sans);
                }
                // Drawn last to cover the title too. Black clears during the first half second and
                // returns during the last: at 9.75 s of 10 the fade is 0.5 and the black's alpha
                // 127.
                float fade = Math.Clamp(Math.Min(t * 2, ((float)seconds - t) * 2), 0, 1);
                if (fade < 1)
                    using (var black = Painters.Fill(SKColors.Black.WithAlpha((byte)(255 * (1 - fade)))))
                        canvas.DrawRect(0, 0, width, height, black);
            }, sound, Path.Combine(work, item.Id));
            Write(item.AssetFile, bytes);
        }

        void MakeModel(ItemPlan item)
        {
            var bytes = Glb.Write(visuals[item].Model, item.AssetId);
            // Read it back: a file SharpGLTF cannot load is a generator bug, not a sample.
            using (var check = new MemoryStream(bytes))
                SharpGLTF.Schema2.ModelRoot.ReadGLB(check, new SharpGLTF.Schema2.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
            Write(item.AssetFile, bytes);
        }

        /// <summary>
        /// Thumbnails are read back from disk because MakeVisual has dropped them from memory. The
        /// room's files go under their own folder, so they bypass Write and are registered here for
        /// the stamp.
        /// </summary>
        void MakeRoom()
        {
            ExhibitionRoom.Make(plan,
                item => File.ReadAllBytes(Path.Combine(root, Catalogue.FileFolder, item.ThumbnailFile)),
                (relative, bytes) =>
                {
                    string path = Path.Combine(root, ExhibitionRoom.Folder, relative);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, bytes);
                    Files[ExhibitionRoom.Folder + "/" + relative] = (bytes.Length, null);
                },
                rng.Fork("room"));
        }

        /// <summary>
        /// The parameter hides the field plan: here it is one hall's plan. The built hall is kept
        /// for WriteRecords, which needs its markers.
        /// </summary>
        void MakePanorama(HallPlan plan)
        {
            var hall = HallBuilder.Build(plan, visuals, rng.Fork("hall:" + plan.PanoId));
            lock (halls) halls[plan] = hall;
            var image = PanoramaRenderer.Render(hall, options.PanoramaWidth);
            using var bitmap = image.ToBitmap(false);
            Write(plan.File, Encode.Jpeg(bitmap, 88));
        }

        /// <summary>
        /// Written under a lock because panorama jobs run in parallel and Dictionary does not allow
        /// concurrent writes. WriteRecords reads it without one, after the phase has ended.
        /// </summary>
        readonly Dictionary<HallPlan, Hall> halls = new();

        static readonly JsonSerializerOptions JsonOptions = new()
        {
            WriteIndented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        /// <summary>
        /// Takes a path from the root, unlike Write, which adds the files folder. Backslashes
        /// become slashes so that stamp keys look alike on each system.
        /// </summary>
        void WriteJson(string relative, JsonNode node)
        {
            string path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(node, JsonOptions);
            File.WriteAllBytes(path, bytes);
            Files[relative.Replace('\\', '/')] = (bytes.Length, null);
        }

        JsonObject Asset(string id, AssetKind kind, string file) => new()
        {
            ["id"] = id,
            ["type"] = (int)kind,
            ["file"] = FileData(file),
        };

        void WriteRecords()
        {
            var home = new JsonObject();
            var museums = new JsonArray();
            // One generator serves the museums in turn, so changing their order can change the
            // descriptions.
            var descRng = rng.Fork("museum-prose");
            foreach (var museum in Content.Museums)
                museums.Add(new JsonObject
                {
                    ["ref"] = new JsonObject
                    {
                        ["id"] = museum.Id,
                        ["spec"] = new JsonObject { ["name"] = museum.Name, ["desc"] = Prose.DescribeMuseum(museum, museum.Items.Length, descRng) },
                        ["thumbnail"] = FileData($"museums/{museum.Id}.jpg"),
                    },
                    ["pano_id"] = museum.PanoId,
                    ["province"] = museum.Province,
                    ["color_code"] = museum.Color,
                });
            home["museums"] = museums;
            foreach (var kind in new[] { ItemKind.Artifact, ItemKind.Site, ItemKind.LivingArt })
            {
                var list = new JsonArray();
                foreach (var item in plan.Items.Where(i => i.Def.Kind == kind))
                    list.Add(new JsonObject
                    {
                        ["ref"] = new JsonObject
                        {
                            ["id"] = item.Id,
                            ["spec"] = new JsonObject { ["name"] = item.Def.Name, ["desc"] = item.Description },
                            ["thumbnail"] = FileData(item.ThumbnailFile),
                        },
                        ["group"] = item.Group,
                        ["museum_id"] = item.Museum.Id,
                        ["asset_id"] = item.AssetId ?? "",
                        ["audio_id"] = item.NarrationId ?? "",
                    });
                home[CataloguePlan.KindList(kind)] = list;
            }
            WriteJson(Catalogue.HomeFile, home);

            // An item without an asset or narration gets no file here and an empty id in the home
            // record above. A narration is an Audio asset of its own, beside the item's main one.
            foreach (var item in plan.Items)
            {
                if (item.AssetId != null)
                    WriteJson($"{Catalogue.AssetFolder}/{item.AssetId}.json", Asset(item.AssetId, item.AssetKind!.Value, item.AssetFile));
                if (item.NarrationId != null)
                    WriteJson($"{Catalogue.AssetFolder}/{item.NarrationId}.json", Asset(item.NarrationId, AssetKind.Audio, item.NarrationFile));
            }
            foreach (var hallPlan in plan.Halls)
            {
                var asset = Asset(hallPlan.AssetId, AssetKind.Panorama, hallPlan.File);
                // The hall's asset is written on its own here and again inside the panorama record
                // below.
                WriteJson($"{Catalogue.AssetFolder}/{hallPlan.AssetId}.json", asset.DeepClone());
                var markers = new JsonArray();
                // Positions are rounded to four decimals: 1.23456 becomes 1.2346.
                foreach (var marker in halls[hallPlan].Markers)
                    markers.Add(new JsonObject
                    {
                        ["target_id"] = marker.TargetId,
                        ["type"] = marker.Type,
                        ["position"] = new JsonObject
                        {
                            ["x"] = Math.Round(marker.Position.X, 4),
                            ["y"] = Math.Round(marker.Position.Y, 4),
                            ["z"] = Math.Round(marker.Position.Z, 4),
                        },
                    });
                WriteJson($"{Catalogue.PanoramaFolder}/{hallPlan.PanoId}.json", new JsonObject
                {
                    ["id"] = hallPlan.PanoId,
                    ["asset"] = asset,
                    ["markers"] = markers,
                });
            }
        }

        void WriteStamp()
        {
            var files = new JsonObject();
            // Sorted because a concurrent dictionary has no fixed order; the same files then give
            // the same stamp. The stamp is written directly and so is not in its own list.
            foreach (var (path, (size, _)) in Files.OrderBy(f => f.Key, StringComparer.Ordinal))
                files[path] = size;
            var stamp = new JsonObject
            {
                ["version"] = SampleCatalogue.GeneratorVersion,
                ["options"] = options.Fingerprint,
                ["files"] = files,
            };
            File.WriteAllBytes(Path.Combine(root, SampleCatalogue.StampFile), JsonSerializer.SerializeToUtf8Bytes(stamp, JsonOptions));
        }
    }
}
