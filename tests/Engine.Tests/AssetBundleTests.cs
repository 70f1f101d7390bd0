/*
 * Exercises asset bundles from writing to unloading. Exhibit builds a sample with a model, canvas,
 * picture, film and sound; Write saves it to a temporary folder, and the tests load it, build its
 * templates, clone them and check when shared resources are released. Bad bundles are made by hand
 * with Zip and Manifest, which go round the writer's own checks. Loading and building are separate
 * tasks that finish as the host is stepped, so the tests go through Await or Failure, or step the
 * host themselves.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine.Audio;
using Engine.Bundles;
using Engine.Media;
using Engine.Models;
using Engine.Rendering;
using Engine.UI;
using SharpGLTF.Schema2;
using Xunit;
using static Engine.Tests.GltfFixtures;

namespace Engine.Tests;

/// <summary>Asset bundles: written, read back as templates, cloned, unloaded; damaged and unsafe ones refused.</summary>
public class AssetBundleTests : EngineTest, IDisposable
{
    /// <summary>
    /// Holds the bundles the tests write and also serves as the host's TemporaryFolder, so whatever
    /// a bundle unpacks can be inspected here.
    /// </summary>
    private readonly TempDir dir = new();
    private readonly List<string> logs = new();

    /// <summary>
    /// Exceptions are not rethrown by the host here, because many tests expect a load to fail and
    /// read the error from its task. The log is captured for the refusal message, and an empty
    /// scene is loaded so that clones have somewhere to live.
    /// </summary>
    public AssetBundleTests()
    {
        host.RethrowExceptions = false;
        host.Log.MessageReceived += (text, _, _) => logs.Add(text);
        host.TemporaryFolder = dir.Path;
        host.Scenes.Register("Main", () => { });
        host.Scenes.Load("Main");
        host.Step();
    }

    /// <summary>
    /// Listing IDisposable again on this class sends the test runner's Dispose call here and not to
    /// the base class, so base.Dispose must be called by hand or the base's cleanup would be
    /// skipped.
    /// </summary>
    void IDisposable.Dispose()
    {
        dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Steps the host until the task is complete, so GetResult does not block the thread that
    /// drives the frames. If the task failed, GetResult throws the original exception and not an
    /// AggregateException.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        host.StepUntilDecoded(() => task.IsCompleted, "the bundle task");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The counterpart of Await for tasks that must fail: it returns the exception inside the
    /// task's AggregateException, so tests can check its exact type. A task that succeeds or is
    /// cancelled fails the assertion.
    /// </summary>
    private Exception Failure<T>(Task<T> task)
    {
        host.StepUntilDecoded(() => task.IsCompleted, "the bundle task");
        Assert.True(task.IsFaulted, "the task should fail");
        return task.Exception!.InnerException;
    }

    /// <summary>
    /// Saves a one-node model. The node name "Plate" matters, as the load test looks it up below
    /// the imported model.
    /// </summary>
    private string Glb()
    {
        var model = ModelRoot.CreateModel();
        var mesh = BoxMesh(host, model, "Plate Mesh", new Vector3(1, 0.1f, 1), ColorMaterial(model, "Celadon", new Vector4(0.5f, 0.8f, 0.7f, 1)));
        model.UseScene("Scene").CreateNode("Plate").Mesh = mesh;
        return SaveGlb(model, dir.File("plate.glb"));
    }

    /// <summary>A turning model with a caption canvas (tagged "Player"), a picture, a film and a sound.</summary>
    private AssetBundleWriter Exhibit()
    {
        var (png, _) = CheckerPng();
        var writer = new AssetBundleWriter("exhibit")
            .AddFile("models/plate.glb", File.ReadAllBytes(Glb()))
            .AddFile("pictures/checker.png", png)
            .AddFile("media/film.mp4", File.ReadAllBytes(MediaFixtures.VideoWithoutSound))
            .AddFile("media/tone.f32", new byte[4 * 441]);
        // Order matters: tests take this object as templates[0] and "Extras" as templates[1].
        writer.AddObject(new BundleObject
        {
            Name = "Plate Show",
            Tag = "Player",
            Position = [0, 1, 2],
            Rotation = [0, 90, 0],
            Scale = [2, 2, 2],
            Components = [new SpinComponent { DegreesPerSecond = [0, 30, 0] }],
            Children =
            [
                new BundleObject { Name = "Model", Components = [new ModelComponent { File = "models/plate.glb" }] },
                new BundleObject
                {
                    Name = "Caption", Rect = new BundleRect(), Components = [new CanvasComponent { SortingOrder = 5, ReferenceResolution = [1080, 1920] }],
                    Children =
                    [
                        new BundleObject
                        {
                            Name = "Text", Rect = new BundleRect { AnchorMin = [0, 0], AnchorMax = [1, 0], SizeDelta = [0, 200] },
                            Components = [new LabelComponent { Text = "จานสังคโลก", FontSize = 48, Color = [1, 0.5f, 0, 1], Alignment = "LowerCenter" }],
                        },
                    ],
                },
            ],
        });
        // This root is saved inactive, so its clones start inactive too and a test must call
        // SetActive before its picture, film and sound come alive.
        writer.AddObject(new BundleObject
        {
            Name = "Extras", Active = false,
            Children =
            [
                new BundleObject { Name = "Picture", Components = [new PictureComponent { File = "pictures/checker.png", Width = 0.5f }] },
                new BundleObject { Name = "Film", Components = [new VideoComponent { File = "media/film.mp4", Loop = false, PlayOnEnable = false }] },
                new BundleObject { Name = "Sound", Components = [new AudioComponent { File = "media/tone.f32", Loop = true }] },
            ],
        });
        return writer;
    }

    private string Write(AssetBundleWriter writer, string name = "exhibit.bundle")
    {
        var path = dir.File(name);
        writer.Write(path);
        return path;
    }

    [Fact]
    public void A_written_bundle_loads_back_as_templates_with_names_tags_hierarchy_components_and_fields()
    {
        var bundle = Await(AssetBundle.LoadFromFileAsync(Write(Exhibit())));
        Assert.Equal("exhibit", bundle.Name);
        Assert.Equal(["Plate Show", "Extras"], bundle.TemplateNames);
        var templates = Await(bundle.LoadAllAssetsAsync());
        // A second call gives back the same list, so templates are built once per bundle.
        Assert.Same(templates, Await(bundle.LoadAllAssetsAsync()));

        var show = templates[0];
        Assert.True(show.IsTemplate);
        Assert.Equal("Player", show.Tag);
        Assert.Equal(new Vector3(0, 1, 2), show.Transform.LocalPosition);
        Assert.Equal(90, show.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), show.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 30, 0), show.GetComponent<Spinner>().DegreesPerSecond);
        Assert.Equal(["Model", "Caption"], show.Transform.Children.Select(c => c.SceneObject.Name));
        // The object carrying the model component gets the imported model as its child, and the
        // file's own nodes come below that.
        var imported = show.Transform.Find("Model").GetChild(0);
        Assert.NotNull(imported.SceneObject.GetComponent<ImportedModel>());
        Assert.NotNull(imported.Find("Plate").SceneObject.GetComponent<MeshRenderer>());
        var caption = show.Transform.Find("Caption").SceneObject;
        Assert.Equal(5, caption.GetComponent<Canvas>().SortingOrder);
        Assert.Equal(new Vector2(1080, 1920), caption.GetComponent<CanvasScaler>().ReferenceResolution);
        var text = caption.Transform.Find("Text");
        var label = text.SceneObject.GetComponent<Label>();
        Assert.Equal("จานสังคโลก", label.Text);
        Assert.Equal(48, label.FontSize);
        Assert.Equal(Engine.Text.TextAlignment.LowerCenter, label.Alignment);
        Assert.Equal(new Color(1, 0.5f, 0, 1), label.Color);
        Assert.Equal(new Vector2(0, 200), ((RectTransform)text).SizeDelta);

        var extras = templates[1];
        Assert.False(extras.ActiveSelf);
        var picture = extras.Transform.Find("Picture").SceneObject;
        var texture = picture.GetComponent<MeshRenderer>().Material.MainTexture;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // Only the width, 0.5, is stored. The height follows from the 4 x 2 picture: 0.5 * 2 / 4 =
        // 0.25.
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), picture.GetComponent<MeshFilter>().Mesh.Bounds.Size);
        var film = extras.Transform.Find("Film").SceneObject.GetComponent<VideoPlayer>();
        Assert.False(film.Loop);
        // The film is played from an unpacked file, so Url must name a file on disk with the same
        // bytes as the one put in the bundle.
        Assert.Equal(File.ReadAllBytes(MediaFixtures.VideoWithoutSound), File.ReadAllBytes(film.Url));
        var sound = extras.Transform.Find("Sound").SceneObject.GetComponent<AudioSource>();
        Assert.True(sound.Loop);
        // The sound file is 4 * 441 = 1764 bytes at four bytes a sample, which gives 441 samples.
        Assert.Equal(441, sound.Clip.Samples);
        bundle.Unload(true);
    }

    /// <summary>
    /// Shared textures and unpacked files must outlive Unload(false) while any clone remains. Three
    /// clones are made and destroyed one at a time, with a Step after each so the destruction is
    /// carried out before the check.
    /// </summary>
    [Fact]
    public void Unloading_keeps_what_was_cloned_until_the_last_clone_goes()
    {
        var bundle = Await(AssetBundle.LoadFromFileAsync(Write(Exhibit())));
        var templates = Await(bundle.LoadAllAssetsAsync());
        var extras = SceneObject.Instantiate(templates[1]);
        extras.SetActive(true);
        var show = SceneObject.Instantiate(templates[0]);
        var idle = SceneObject.Instantiate(templates[1]); // never activated
        host.Step();
        var texture = extras.Transform.Find("Picture").SceneObject.GetComponent<MeshRenderer>().Material.MainTexture;
        string film = extras.Transform.Find("Film").SceneObject.GetComponent<VideoPlayer>().Url;

        bundle.Unload(false);
        // The templates go at once, without a Step, while the resources they shared with the
        // clones stay.
        Assert.All(templates, t => Assert.True(t.IsDestroyed));
        Assert.True(bundle.IsUnloaded);
        host.Step();
        Assert.False(texture.IsDestroyed);
        Assert.True(File.Exists(film));

        EngineObject.Destroy(extras);
        host.Step();
        Assert.False(texture.IsDestroyed);
        // This clone shows neither the picture nor the film, yet both are still kept while it and
        // the idle one exist: release depends on the clones of the whole bundle, not on who uses
        // which resource.
        EngineObject.Destroy(show);
        host.Step();
        Assert.False(texture.IsDestroyed);
        // A clone that was never active still counts, so destroying it is what finally frees the
        // texture and deletes the film.
        EngineObject.Destroy(idle);
        host.Step();
        Assert.True(texture.IsDestroyed);
        Assert.False(File.Exists(film));
    }

    [Fact]
    public void A_clone_of_a_turning_template_turns()
    {
        var bundle = Await(AssetBundle.LoadFromFileAsync(Write(Exhibit())));
        var show = SceneObject.Instantiate(Await(bundle.LoadAllAssetsAsync())[0]);
        // The template is gone before any time passes, so the turning must come from the clone's
        // own component.
        bundle.Unload(false);
        var before = show.Transform.LocalEulerAngles.Y;
        host.StepSeconds(1f);
        // At 30 degrees a second, one second takes the yaw from 90 to about 120, well clear of the
        // wrap at 360. The range leaves room for frame timing.
        Assert.InRange(Math.Abs(show.Transform.LocalEulerAngles.Y - before), 20, 40);
    }

    /// <summary>
    /// Builds a zip in memory with entry names taken as given, even ones that climb out of the
    /// folder. The archive must be disposed before ToArray, because the zip's directory is written
    /// then; the final true argument keeps the stream open past that point.
    /// </summary>
    private static byte[] Zip(params (string name, byte[] bytes)[] entries)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, true))
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        return output.ToArray();
    }

    /// <summary>
    /// Wraps raw component JSON in an otherwise valid manifest with one object, so a refusal can be
    /// put down to the component.
    /// </summary>
    private static byte[] Manifest(string componentsJson) => Encoding.UTF8.GetBytes(
        "{\"format\":1,\"name\":\"x\",\"objects\":[{\"name\":\"A\",\"tag\":\"Player\",\"components\":[" + componentsJson + "],\"children\":[]}]}");

    /// <summary>
    /// The first value names the test's file and the second is the component placed in the
    /// manifest. The last row uses a known type with valid data and one additional field, so
    /// unknown fields are refused and not ignored.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "outside-absolute", "{\"type\":\"picture\",\"file\":\"/etc/passwd\"}" },
        { "outside-parent", "{\"type\":\"picture\",\"file\":\"../secret.png\"}" },
        { "outside-missing", "{\"type\":\"model\",\"file\":\"nowhere.glb\"}" },
        { "unknown-component", "{\"type\":\"script\",\"code\":\"rm -rf\"}" },
        { "unknown-field", "{\"type\":\"spin\",\"degreesPerSecond\":[0,1,0],\"extra\":1}" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Manifests_naming_files_outside_the_bundle_or_unknown_components_are_refused(string name, string component)
    {
        var path = dir.File(name + ".bundle");
        File.WriteAllBytes(path, Zip(("manifest.json", Manifest(component)), ("inside.png", CheckerPng().png)));
        var error = Failure(AssetBundle.LoadFromFileAsync(path));
        Assert.IsType<InvalidDataException>(error);
        Assert.Contains(logs, l => l.StartsWith("Asset bundle refused: " + path));
        // The writer turns down a climbing name as soon as the file is added, so such a bundle has
        // to be made by hand to test the loader.
        Assert.Throws<ArgumentException>(() => new AssetBundleWriter("x").AddFile("../up.png", []));
    }

    /// <summary>
    /// Each case must end in InvalidDataException, either on loading or on building the templates,
    /// and none may leave an unpacked folder behind. The entry and manifest cases sit just past
    /// their limits: the manifest plus MAX_ENTRIES files is one entry too many, and the large
    /// manifest is one byte too long.
    /// </summary>
    [Fact]
    public void Damaged_oversized_and_bomb_bundles_fail_and_leave_nothing_unpacked()
    {
        string unpacked = Path.Combine(dir.Path, AssetBundle.UNPACK_FOLDER);
        var good = File.ReadAllBytes(Write(Exhibit()));
        var cases = new Dictionary<string, byte[]>
        {
            ["not a zip"] = Encoding.ASCII.GetBytes("QUILLON-BUNDLE-PLACEHOLDER 1\n"),
            ["cut short"] = good[..(good.Length / 2)],
            ["no manifest"] = Zip(("other.json", Encoding.ASCII.GetBytes("{}"))),
            ["manifest not json"] = Zip(("manifest.json", Encoding.ASCII.GetBytes("{\"format\":"))),
            ["entry outside"] = Zip(("manifest.json", Manifest("")), ("../escape.txt", [1])),
            ["too many entries"] = Zip([("manifest.json", Manifest("")), .. Enumerable.Range(0, AssetBundle.MAX_ENTRIES).Select(i => ($"f{i}", new byte[1]))]),
            ["manifest too large"] = Zip(("manifest.json", new byte[AssetBundle.MAX_MANIFEST_BYTES + 1])),
        };
        // A bomb: 600 MiB of zeros in a few hundred kilobytes.
        var bomb = new MemoryStream();
        using (var zip = new ZipArchive(bomb, ZipArchiveMode.Create, true))
        {
            // This stream is closed before the next entry is opened, because an archive being
            // created allows one open entry at a time.
            using (var s = zip.CreateEntry("manifest.json").Open()) s.Write(Manifest(""));
            using var big = zip.CreateEntry("zeros.bin", CompressionLevel.SmallestSize).Open();
            var chunk = new byte[1 << 20];
            // Writes the same 1 MiB block of zeros 600 times, so the test itself never holds the
            // full size in memory.
            for (int i = 0; i < 600; i++) big.Write(chunk);
        }
        cases["bomb"] = bomb.ToArray();
        // Damage inside the manifest's compressed data (the first entry).
        var flipped = (byte[])good.Clone();
        // A zip entry starts with a 30-byte header and its name, 13 bytes here, so without an
        // extra field the data begins at 43 and offset 60 is inside it. XOR with a nonzero value
        // changes each byte it touches.
        for (int i = 60; i < 120; i++) flipped[i] ^= 0x5A;
        cases["damaged data"] = flipped;

        foreach (var (name, bytes) in cases)
        {
            var path = dir.File(name.Replace(' ', '-') + ".bundle");
            File.WriteAllBytes(path, bytes);
            var load = AssetBundle.LoadFromFileAsync(path);
            host.StepUntilDecoded(() => load.IsCompleted, name);
            // Failure is not used here because a damaged bundle may still load; in that case the
            // error has to come from building the templates below.
            if (load.IsFaulted)
            {
                Assert.IsType<InvalidDataException>(load.Exception!.InnerException);
                continue;
            }
            // Damage that only shows when building is refused there, leaving no template.
            var all = load.GetAwaiter().GetResult().LoadAllAssetsAsync();
            host.StepUntilDecoded(() => all.IsCompleted, name + " templates");
            Assert.True(all.IsFaulted, name + " should fail");
            Assert.IsType<InvalidDataException>(all.Exception!.InnerException);
        }
        // A missing file is reported as such, and not as bad data.
        Assert.IsType<FileNotFoundException>(Failure(AssetBundle.LoadFromFileAsync(dir.File("missing.bundle"))));
        // The unpack folder itself may remain or may never have been made; what matters is that it
        // has no folders inside.
        Assert.Empty(Directory.Exists(unpacked) ? Directory.GetDirectories(unpacked) : []);
    }

    [Fact]
    public void A_picture_that_does_not_decode_fails_the_templates_and_leaves_none()
    {
        var writer = new AssetBundleWriter("bad").AddFile("p.png", Encoding.ASCII.GetBytes("not a picture"));
        writer.AddObject(new BundleObject { Name = "P", Children = [new BundleObject { Name = "Q", Components = [new PictureComponent { File = "p.png" }] }] });
        var bundle = Await(AssetBundle.LoadFromFileAsync(Write(writer, "bad.bundle")));
        // Counted after loading and before building, so a texture left behind by the failed build
        // would show as a difference.
        int textures = host.Textures.LiveCount;
        var error = Failure(bundle.LoadAllAssetsAsync());
        Assert.IsType<InvalidDataException>(error);
        // A failed build also unloads the bundle, so it cannot be tried again on the same object.
        Assert.True(bundle.IsUnloaded);
        Assert.Equal(textures, host.Textures.LiveCount);
    }

    [Fact]
    public void The_writer_makes_the_same_bytes_for_the_same_input_and_refuses_missing_files()
    {
        // Exhibit runs twice, model and picture included, so nothing that varies between calls,
        // such as the time of writing, may reach the bytes.
        Assert.Equal(Exhibit().ToArray(), Exhibit().ToArray());
        var writer = new AssetBundleWriter("x").AddObject(new BundleObject { Name = "A", Components = [new ModelComponent { File = "absent.glb" }] });
        // AddObject accepted the name of a file that was not added; the check comes when the
        // bundle is put together.
        Assert.Throws<InvalidDataException>(() => writer.ToArray());
    }
}
