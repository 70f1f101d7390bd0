/*
 * Exercises the glTF importer from file to scene: node tree, mirrored transforms, meshes,
 * materials, bounds, drawing and the freeing of assets. Tests build a model with the shared
 * fixtures, save it in a temporary folder, import it and compare the result with the source model
 * or with numbers worked out by hand. Synchronous imports return a finished root, while
 * asynchronous ones need frames, so those tests step the host until the task ends. The malformed
 * files are made by one method and run through both routes.
 */
using System.Numerics;
using System.Text;
using Engine.Models;
using Engine.Rendering;
using SharpGLTF.Schema2;
using Xunit;
using static Engine.Tests.GltfFixtures;
using EngineMaterial = Engine.Rendering.Material;
using EngineMesh = Engine.Rendering.Mesh;
using Camera = Engine.Rendering.Camera;
using TextureWrapMode = Engine.TextureWrapMode;

namespace Engine.Tests;

public class GltfImporterTests : EngineTest, IDisposable
{
    private readonly TempDir dir = new();

    public GltfImporterTests()
    {
        // The default scene: imported roots land in it.
        host.Scenes.Register("Main", () => { });
        host.Scenes.Load("Main");
        host.Step();
    }

    /// <summary>
    /// The interface is implemented again so that the folder is removed too; the base Dispose must
    /// still be called to shut down the host.
    /// </summary>
    void IDisposable.Dispose()
    {
        dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The importer's change of handedness. It is its own inverse, so it serves for points going
    /// either way.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>Steps frames until the condition holds, giving the import's worker real time (frames alone run too fast).</summary>
    private void StepUntilDone(Func<bool> condition, string what)
    {
        // Real time is measured because the file work runs on another thread and doesn't follow
        // the host's clock. The condition is tested before the first Step, so one that already
        // holds costs no frame, and a hang ends in a named timeout after 20 seconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"Still waiting for {what}.");
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Root "Exhibit" holding a red/textured box "Body" with a rotated, translated child "Lid" (a red box).</summary>
    private (string path, ModelRoot model, byte[] rgba) WriteExhibit()
    {
        var (model, rgba) = BuildExhibit();
        return (SaveGlb(model, dir.File("exhibit.glb")), model, rgba);
    }

    /// <summary>
    /// Returns the model unsaved, so that one test can write it as text glTF with separate files
    /// while the others save a GLB, and so that imported transforms can be compared with the source
    /// nodes.
    /// </summary>
    private (ModelRoot model, byte[] rgba) BuildExhibit()
    {
        var model = ModelRoot.CreateModel();
        var (png, rgba) = CheckerPng();
        var red = ColorMaterial(model, "Red", new Vector4(1, 0, 0, 1));
        var checker = TexturedMaterial(model, "Checker", png);
        // Two materials split the box into two primitives of 18 indices each. Red is used again by
        // the lid, which lets a test check that the import shares one material between meshes.
        var twoMaterialBox = BoxMesh(host, model, "Body Mesh", new Vector3(2, 1, 1), red, checker);
        var lidMesh = BoxMesh(host, model, "Lid Mesh", new Vector3(1, 0.2f, 1), red);

        var scene = model.UseScene("Scene");
        var exhibit = scene.CreateNode("Exhibit");
        var body = exhibit.CreateNode("Body");
        body.Mesh = twoMaterialBox;
        body.LocalTransform = Trs(translation: new Vector3(0, 0.5f, 0));
        var lid = body.CreateNode("Lid");
        lid.Mesh = lidMesh;
        // An uneven scale and a tilted rotation axis make mistakes in mirroring or in the order of
        // the transform visible; a plain translation would hide them.
        lid.LocalTransform = Trs(new Vector3(1, 1, 2), Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f), new Vector3(1, 2, 3));
        return (model, rgba);
    }

    [Fact]
    public void ImportsTheNodeTreeWithNamesUnderARootNamedAfterTheFile()
    {
        var (path, _, _) = WriteExhibit();

        var root = GltfImporter.Import(path);

        Assert.Equal("exhibit", root.Name);
        Assert.Null(root.Transform.Parent);
        Assert.NotNull(root.GetComponent<ImportedModel>());
        // Single also proves that the glTF scene adds no level of its own between the root and its
        // nodes.
        var exhibit = Assert.Single(root.Transform.Children).SceneObject;
        Assert.Equal("Exhibit", exhibit.Name);
        var body = root.Transform.Find("Exhibit/Body");
        var lid = root.Transform.Find("Exhibit/Body/Lid");
        Assert.NotNull(body);
        Assert.NotNull(lid);
        Assert.NotNull(body.SceneObject.GetComponent<MeshFilter>());
        Assert.NotNull(lid.SceneObject.GetComponent<MeshRenderer>());
        // A node without a mesh becomes a bare object.
        Assert.Null(exhibit.GetComponent<MeshFilter>());
    }

    [Fact]
    public void LocalTransformsAreMirroredInXSoWorldPointsMatchTheFileMirrored()
    {
        var (path, model, _) = WriteExhibit();
        var root = GltfImporter.Import(path);
        var lid = root.Transform.Find("Exhibit/Body/Lid");

        // The file's translation (1, 2, 3) has its x negated, while the scale keeps its signs.
        Expect.Near(new Vector3(-1, 2, 3), lid.LocalPosition);
        Expect.Near(new Vector3(1, 1, 2), lid.LocalScale);

        var gltfLid = model.LogicalNodes.Single(n => n.Name == "Lid");
        foreach (var p in new[] { new Vector3(0.3f, 0.5f, 0.7f), new Vector3(-1, 0, 2), Vector3.Zero })
        {
            // Mirroring a point and then applying the imported transform must equal applying the
            // file's transform and then mirroring. For the origin, the file gives (0, 0.5, 0) +
            // (1, 2, 3) = (1, 2.5, 3), so the import must give (-1, 2.5, 3).
            var expected = Mirror(Vector3.Transform(p, gltfLid.WorldMatrix));
            Expect.Near(expected, lid.TransformPoint(Mirror(p)), 1e-4f);
        }
    }

    [Fact]
    public void MeshesKeepTheirTrianglesWithClockwiseFrontFacesAndOneSubMeshPerPrimitive()
    {
        var (path, _, _) = WriteExhibit();
        var root = GltfImporter.Import(path);
        var body = root.Transform.Find("Exhibit/Body").SceneObject;
        var mesh = body.GetComponent<MeshFilter>().Mesh;

        Assert.Equal("Body Mesh", mesh.Name);
        Assert.Equal(2, mesh.SubMeshCount);
        // 36 indices across both sub-meshes: six faces of two triangles, so splitting by material
        // neither lost nor repeated any.
        Assert.Equal(36, mesh.IndexCount);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        // The engine's own box went out through the fixture's inverse conversion: it comes back the same.
        var reference = EngineMesh.CreateBox(new Vector3(2, 1, 1), host);
        var firstHalf = mesh.GetTriangles(0);
        for (int i = 0; i < firstHalf.Length; i++)
        {
            // Corners are compared through both index lists, so the importer may number its
            // vertices differently as long as each triangle corner has the same data.
            Expect.Near(reference.Vertices[reference.Triangles[i]], mesh.Vertices[firstHalf[i]]);
            Expect.Near(reference.Normals[reference.Triangles[i]], mesh.Normals[firstHalf[i]]);
            Expect.Near(reference.Uv[reference.Triangles[i]], mesh.Uv[firstHalf[i]]);
        }
        // Every triangle's (b - a) x (c - a) points out along its normals.
        var tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var face = Vector3.Cross(mesh.Vertices[tris[i + 1]] - mesh.Vertices[tris[i]], mesh.Vertices[tris[i + 2]] - mesh.Vertices[tris[i]]);
            // The comparison is strict, so a triangle without area would fail as well as one
            // facing inwards.
            Assert.True(Vector3.Dot(face, mesh.Normals[tris[i]]) > 0, $"triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void MaterialsKeepColourAndTheBaseColourTexture()
    {
        var (path, _, rgba) = WriteExhibit();
        var root = GltfImporter.Import(path);
        var body = root.Transform.Find("Exhibit/Body").SceneObject.GetComponent<MeshRenderer>();
        var lid = root.Transform.Find("Exhibit/Body/Lid").SceneObject.GetComponent<MeshRenderer>();

        Assert.Equal(2, body.Materials.Length);
        var red = body.Materials[0];
        var checker = body.Materials[1];
        Assert.Equal("Red", red.Name);
        // Exact equality works because 0 and 1 are unchanged by the conversion from linear to
        // sRGB.
        Assert.Equal(new Color(1, 0, 0, 1), red.GetColor("_Color"));
        Assert.Null(red.GetTexture("_MainTex"));
        // The same instance, not an equal copy: changing the body's red material changes the lid
        // too.
        Assert.Same(red, lid.Material);

        Assert.Equal("Checker", checker.Name);
        var texture = checker.GetTexture(EngineMaterial.MainTextureProperty);
        Assert.Same(texture, checker.MainTexture);
        Assert.Equal(4, texture.Width);
        Assert.Equal(2, texture.Height);
        // The decoded pixels keep the order of the source array, top row first.
        Assert.Equal(rgba, texture.Pixels);
        Assert.Equal(TextureWrapMode.Repeat, texture.WrapMode);
        // Linear filtering between mip levels in the file's sampler maps to trilinear.
        Assert.Equal(FilterMode.Trilinear, texture.FilterMode);
        // The checker material was given no colour factor, and glTF's default is white.
        Assert.Equal(Color.White, checker.Color);

        var assets = root.GetComponent<ImportedModel>();
        // Counts are per distinct asset: the body's two primitives make one mesh, and red is
        // counted once although two renderers use it.
        Assert.Equal(2, assets.Meshes.Count);
        Assert.Equal(2, assets.Materials.Count);
        Assert.Single(assets.Textures);
    }

    [Fact]
    public void LinearColourFactorsAreStoredSrgbEncodedAndSamplersMapToTextureSettings()
    {
        var model = ModelRoot.CreateModel();
        var (png, _) = CheckerPng();
        // Linear 0.5 encodes as 1.055 * 0.5^(1/2.4) - 0.055, about 0.735, and 0.214 as about 0.5.
        // Alpha isn't a colour and stays 0.25.
        var grey = ColorMaterial(model, "Grey", new Vector4(0.5f, 0.214f, 0f, 0.25f));
        var pixelated = TexturedMaterial(model, "Pixelated", png, SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE,
            TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        var node = model.UseScene(0).CreateNode("Box");
        node.Mesh = BoxMesh(host, model, "Box", Vector3.One, grey, pixelated);
        var root = GltfImporter.Import(SaveGlb(model, dir.File("grey.glb")));

        var materials = root.GetComponentInChildren<MeshRenderer>().Materials;
        var c = materials[0].Color;
        Expect.Near(0.7354f, c.R);
        // The looser tolerance allows for 0.214 being a rounded input.
        Expect.Near(0.5f, c.G, 2e-3f);
        Expect.Near(0f, c.B);
        Expect.Near(0.25f, c.A);
        Assert.Equal(TextureWrapMode.Clamp, materials[1].MainTexture.WrapMode);
        Assert.Equal(FilterMode.Point, materials[1].MainTexture.FilterMode);
    }

    [Fact]
    public void BoundsOfAKnownCubeAreItsWorldBox()
    {
        var model = ModelRoot.CreateModel();
        var parent = model.UseScene(0).CreateNode("Stand");
        parent.LocalTransform = Trs(translation: new Vector3(0, 1, 0));
        var cube = parent.CreateNode("Cube");
        cube.Mesh = BoxMesh(host, model, "Cube", new Vector3(2, 2, 2));
        cube.LocalTransform = Trs(scale: new Vector3(2, 1, 1), translation: new Vector3(3, 0, 0));
        var root = GltfImporter.Import(SaveGlb(model, dir.File("cube.glb")));
        var renderer = root.GetComponentInChildren<MeshRenderer>();

        var local = renderer.LocalBounds;
        Expect.Near(Vector3.Zero, local.Center);
        // Local bounds ignore the node's transform: a cube of size 2 has extents of 1 although its
        // node is scaled by 2 in x.
        Expect.Near(new Vector3(1, 1, 1), local.Extents);

        var world = renderer.Bounds;
        // The file's x of 3 is mirrored to -3, and the stand's y of 1 is added. Extents are 1
        // times the scale (2, 1, 1), so x runs from -5 to -1.
        Expect.Near(new Vector3(-3, 1, 0), world.Center);
        Expect.Near(new Vector3(2, 1, 1), world.Extents);
        Expect.Near(new Vector3(-5, 0, -1), world.Min);
        Expect.Near(new Vector3(-1, 2, 1), world.Max);

        // Moving the root moves the bounds; a rotation of 90 degrees about y swaps x and z extents.
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Expect.Near(new Vector3(1, 1, 2), renderer.Bounds.Extents);
        Assert.True(Renderer.TryGetBounds(root, out var all));
        // With a single renderer below the root, the combined bounds must equal that renderer's
        // own.
        Assert.Equal(renderer.Bounds, all);
        // An object without renderers gives false rather than an empty box.
        Assert.False(Renderer.TryGetBounds(new SceneObject("Empty"), out _));
    }

    [Fact]
    public void ReadsAHandWrittenGltfWithAnEmbeddedBase64Buffer()
    {
        // One triangle facing +z in glTF: three positions, then three 16-bit indices padded to 4 bytes.
        var buffer = new MemoryStream();
        var writer = new BinaryWriter(buffer);
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }) writer.Write(f);
        // Nine floats take 36 bytes and four shorts take 8, which gives the 44 declared as the
        // buffer's length. The index view covers 6 bytes, so the fourth value is never read as an
        // index.
        foreach (var i in new ushort[] { 0, 1, 2, 0 }) writer.Write(i);
        var base64 = Convert.ToBase64String(buffer.ToArray());
        // With two dollar signs, single braces are plain JSON text and the double ones around
        // base64 mark the inserted value.
        var json = $$"""
            {
              "asset": { "version": "2.0" },
              "scene": 0,
              "scenes": [ { "nodes": [ 0 ] } ],
              "nodes": [ { "name": "Triangle", "mesh": 0, "translation": [ 1, 2, 3 ] } ],
              "meshes": [ { "name": "Tri", "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1 } ] } ],
              "buffers": [ { "byteLength": 44, "uri": "data:application/octet-stream;base64,{{base64}}" } ],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 36, "target": 34962 },
                { "buffer": 0, "byteOffset": 36, "byteLength": 6, "target": 34963 }
              ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0, 0 ], "max": [ 1, 1, 0 ] },
                { "bufferView": 1, "componentType": 5123, "count": 3, "type": "SCALAR" }
              ]
            }
            """;
        var path = dir.File("triangle.gltf");
        File.WriteAllText(path, json);

        var root = GltfImporter.Import(path);

        Assert.Equal("triangle", root.Name);
        var node = root.Transform.Find("Triangle");
        Expect.Near(new Vector3(-1, 2, 3), node.LocalPosition);
        var mesh = node.SceneObject.GetComponent<MeshFilter>().Mesh;
        Assert.Equal("Tri", mesh.Name);
        // Mirroring sends (1, 0, 0) to (-1, 0, 0); the negated zeros elsewhere still compare equal
        // to 0.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 1, 0)], mesh.Vertices);
        // The last two corners are swapped to make up for the mirroring, so 0, 1, 2 becomes 0, 2,
        // 1.
        Assert.Equal([0, 2, 1], mesh.Triangles);
        // No normals in the file: they are made, facing the front (+z), and the default material is white.
        Assert.All(mesh.Normals, n => Expect.Near(Vector3.UnitZ, n));
        var material = node.SceneObject.GetComponent<MeshRenderer>().Material;
        Assert.Equal(Color.White, material.Color);
        Assert.Null(material.MainTexture);
    }

    [Fact]
    public void ReadsTextGltfWithExternalBufferAndImageFiles()
    {
        var (model, rgba) = BuildExhibit();
        var path = dir.File("external.gltf");
        model.SaveGLTF(path, new WriteSettings { ImageWriting = ResourceWriteMode.SatelliteFile });
        // These two checks make sure the data really was written to separate files; with it
        // embedded, the import below would prove nothing about reading them.
        Assert.NotEmpty(Directory.GetFiles(dir.Path, "*.bin"));
        Assert.NotEmpty(Directory.GetFiles(dir.Path, "*.png"));

        var root = GltfImporter.Import(path);

        var body = root.Transform.Find("Exhibit/Body").SceneObject.GetComponent<MeshRenderer>();
        Assert.Equal(rgba, body.Materials[1].MainTexture.Pixels);
        Assert.Equal(36, body.SceneObject.GetComponent<MeshFilter>().Mesh.IndexCount);
    }

    /// <summary>
    /// Each string must match a case in WriteMalformed, which throws ArgumentException for an
    /// unknown one. Both the synchronous and the asynchronous theory draw on this list, so a kind
    /// added here is tested both ways.
    /// </summary>
    public static TheoryData<string> Malformed => new() { "truncated glb", "random bytes", "json that is not gltf", "json array", "missing buffer", "empty file", "buffer outside the folder", "index past the vertices" };

    private string WriteMalformed(string kind)
    {
        switch (kind)
        {
            case "truncated glb":
            {
                var bytes = File.ReadAllBytes(WriteExhibit().path);
                // Keeping two thirds leaves the header whole, but it now declares more bytes than
                // the file has.
                return Write("truncated.glb", bytes[..(bytes.Length * 2 / 3)]);
            }
            case "random bytes":
            {
                var bytes = new byte[4096];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(11).NextBytes(bytes);
                return Write("random.glb", bytes);
            }
            case "json that is not gltf":
                // Valid JSON, but without the asset entry glTF requires and with a number where
                // the node array belongs.
                return Write("notgltf.gltf", """{ "hello": "world", "nodes": 3 }"""u8.ToArray());
            case "json array":
                return Write("array.gltf", "[1, 2, 3]"u8.ToArray());
            case "empty file":
                return Write("empty.glb", []);
            case "missing buffer":
            {
                var model = ModelRoot.Load(WriteExhibit().path);
                var path = dir.File("missing.gltf");
                model.SaveGLTF(path);
                // The folder belongs to this test alone, so deleting each .bin file removes just
                // the buffers written by the save above.
                foreach (var bin in Directory.GetFiles(dir.Path, "*.bin")) File.Delete(bin);
                return path;
            }
            case "buffer outside the folder":
            {
                var inner = Directory.CreateDirectory(dir.File("inner")).FullName;
                // The file exists and has exactly the declared 44 bytes, so the import can't fail
                // for a missing or short buffer; what is left to refuse is the path leading out of
                // the model's folder.
                File.WriteAllBytes(dir.File("secret.bin"), new byte[44]);
                var json = """
                    { "asset": { "version": "2.0" }, "buffers": [ { "byteLength": 44, "uri": "../secret.bin" } ],
                      "bufferViews": [ { "buffer": 0, "byteLength": 36 } ],
                      "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0,0,0], "max": [0,0,0] } ],
                      "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 } } ] } ],
                      "nodes": [ { "mesh": 0 } ], "scenes": [ { "nodes": [ 0 ] } ] }
                    """;
                var path = Path.Combine(inner, "outside.gltf");
                File.WriteAllText(path, json);
                return path;
            }
            case "index past the vertices":
            {
                var model = ModelRoot.CreateModel();
                var mesh = model.CreateMesh("Bad");
                // Three vertices allow indices 0 to 2, so 7 points past the end.
                AddPrimitive(model, mesh, [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], null, null, [0, 1, 7]);
                model.UseScene(0).CreateNode("Bad").Mesh = mesh;
                model.MergeBuffers();
                // SharpGLTF would check the model while writing and could reject it, so validation
                // is skipped to get the bad index into the file. SaveGlb has no such setting,
                // hence the separate merge and write.
                return Write("badindex.glb", model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray());
            }
            default:
                throw new ArgumentException(kind);
        }
    }

    private string Write(string name, byte[] bytes)
    {
        var path = dir.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFilesFailWithInvalidDataException(string kind)
    {
        var path = WriteMalformed(kind);
        // Counted before the import, so that the check at the end shows that a failed one leaves
        // no half-built root in the scene.
        int rootsBefore = host.Scenes.AllRoots().Count();

        var ex = Assert.Throws<InvalidDataException>(() => GltfImporter.Import(path));

        // The message has to name the file, so that a user can tell which of several models is
        // broken.
        Assert.Contains(Path.GetFileName(path), ex.Message);
        Assert.Equal(rootsBefore, host.Scenes.AllRoots().Count());
    }

    [Fact]
    public void AMissingBufferIsNamedInTheMessage()
    {
        var ex = Assert.Throws<InvalidDataException>(() => GltfImporter.Import(WriteMalformed("missing buffer")));
        Assert.Contains("missing", ex.Message);
        Assert.Contains(".bin", ex.Message);
    }

    [Fact]
    public void AMissingModelFileIsFileNotFound()
    {
        Assert.Throws<FileNotFoundException>(() => GltfImporter.Import(dir.File("nothing-here.glb")));
    }

    [Fact]
    public void AnImportOfAPrefetchedFileBuildsInItsFirstStepAndAFileChangedSinceIsReadAgain()
    {
        var (path, _, _) = WriteExhibit();
        // Blocking here works because the prefetch finishes without a frame being stepped.
        Assert.True(GltfImporter.Prefetch(path).Wait(TimeSpan.FromSeconds(20)), "the prefetch did not end");
        var owner = new SceneObject("Importer").AddComponent<Loader>();
        owner.Task = Task.FromResult<SceneObject>(null); // keeps the loader itself idle
        SceneObject root = null;
        // StartRoutine runs the routine up to its first wait. Being finished without a Step means
        // the import found the prefetched data and had nothing to wait for.
        var routine = owner.StartRoutine(GltfImporter.Importing(path, (r, _) => root = r));
        Assert.True(routine.IsFinished);
        Assert.NotNull(root?.Transform.Find("Exhibit/Body/Lid"));

        // Prefetched, then replaced by another model: the import reads the file as it is now.
        GltfImporter.Prefetch(path).Wait(TimeSpan.FromSeconds(20));
        var crate = ModelRoot.CreateModel();
        crate.UseScene("Scene").CreateNode("Crate").Mesh = BoxMesh(host, crate, "Crate Mesh", Vector3.One, ColorMaterial(crate, "Blue", new Vector4(0, 0, 1, 1)));
        SaveGlb(crate, path);
        // Moves the write time well past the prefetched one, so the change shows even where file
        // times are coarse or both writes fall close together.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        // Cleared so that the wait below ends on the second import's root and not on the first
        // one's.
        root = null;
        owner.StartRoutine(GltfImporter.Importing(path, (r, _) => root = r));
        // Frames are needed this time because the stale prefetch can't be used and the file is
        // read again.
        StepUntilDone(() => root != null, "the second import");
        Assert.NotNull(root.Transform.Find("Crate"));
        Assert.Null(root.Transform.Find("Exhibit"));
    }

    /// <summary>Starts an import in its first update and keeps the task; the rest happens in frames.</summary>
    private sealed class Loader : Component
    {
        public string Path;
        public Task<SceneObject> Task;
        /// <summary>
        /// Stays -1 until the await has ended, a value no managed thread has, so a continuation
        /// that didn't run can't pass for one on the main thread.
        /// </summary>
        public int ContinuationThread = -1;
        public SceneObject Loaded;
        public Exception Failure;

        protected internal override void Update()
        {
            // The task doubles as the started flag: later updates stop here, and a test can set it
            // beforehand to keep the import from starting.
            if (Task != null) return;
            Task = GltfImporter.ImportAsync(Path, Transform);
            Await();
        }

        /// <summary>
        /// Nobody can await an async void method, so an exception leaving it would be raised on the
        /// synchronization context. Catching everything and keeping it in Failure lets the test
        /// inspect it instead.
        /// </summary>
        private async void Await()
        {
            try
            {
                // Called from Update, so the await captures the engine's context and the rest of
                // the method comes back through the host's frames.
                Loaded = await Task;
            }
            catch (Exception ex)
            {
                Failure = ex;
            }
            // Placed after the try block so that the thread is recorded for failures as well as
            // for successes.
            ContinuationThread = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public async Task ImportAsyncBuildsOnTheMainThreadAndResumesThereUnderTheGivenParent()
    {
        var (path, _, _) = WriteExhibit();
        var loader = new SceneObject("Loader").AddComponent<Loader>();
        loader.Path = path;

        // The pattern is false while Task is still null, so this also covers the frames before the
        // loader's first update.
        StepUntilDone(() => loader.Task is { IsCompleted: true }, "the import to finish");

        Assert.True(loader.Task.IsCompletedSuccessfully);
        // The test itself steps the frames, so its own thread is the main thread that the
        // continuation must match.
        Assert.Equal(Environment.CurrentManagedThreadId, loader.ContinuationThread);
        // The task has already completed, so this await goes straight on without leaving the
        // thread.
        Assert.Same(loader.Loaded, await loader.Task);
        Assert.Same(loader.Transform, loader.Loaded.Transform.Parent);
        Assert.NotNull(loader.Loaded.Transform.Find("Exhibit/Body/Lid"));
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void ImportAsyncOfMalformedFilesFaultsWithoutThrowingIntoTheFrame(string kind)
    {
        var path = WriteMalformed(kind);
        var errors = Capture(LogType.Exception);
        var loader = new SceneObject("Loader").AddComponent<Loader>();
        loader.Path = path;

        // RethrowExceptions is on: anything thrown inside a frame would fail the test here.
        StepUntilDone(() => loader.Task is { IsCompleted: true }, "the import to fail");
        // One more frame gives the loader's continuation time to run before Failure and
        // ContinuationThread are read.
        host.Step();

        Assert.True(loader.Task.IsFaulted);
        // The task wraps its error in an AggregateException, hence InnerException; the await in
        // the loader unwraps it, so Failure holds the bare exception.
        Assert.IsType<InvalidDataException>(loader.Task.Exception.InnerException);
        Assert.IsType<InvalidDataException>(loader.Failure);
        Assert.Equal(Environment.CurrentManagedThreadId, loader.ContinuationThread);
        // The fault is delivered through the task alone and must not be logged as well.
        Assert.Empty(errors);
        Assert.Empty(loader.Transform.Children);
    }

    [Fact]
    public void ImportAsyncIsCancelledWhenTheParentIsDestroyedFirst()
    {
        var (path, _, _) = WriteExhibit();
        var parent = new SceneObject("Parent");
        var task = GltfImporter.ImportAsync(path, parent.Transform);
        // No frame has run since the import was started, so the parent is gone before anything
        // could be attached to it.
        EngineObject.DestroyImmediate(parent);

        StepUntilDone(() => task.IsCompleted, "the import to end");

        // Losing the parent counts as cancellation, not as a fault, so callers can tell it from a
        // bad file.
        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void DestroyingTheRootFreesTheModelsAssets()
    {
        var (path, _, _) = WriteExhibit();
        var root = GltfImporter.Import(path);
        var assets = root.GetComponent<ImportedModel>();
        var mesh = assets.Meshes[0];
        var texture = assets.Textures[0];
        // Taken after the import, so the expected drop of one is exactly the model's single
        // texture.
        int liveTextures = host.Textures.LiveCount;

        // Destroy takes effect during a frame, so the Step must come before the checks. The assets
        // are held in locals because the root is gone by then.
        EngineObject.Destroy(root);
        host.Step();

        Assert.True(mesh.IsDestroyed);
        Assert.True(texture.IsDestroyed);
        Assert.True(assets.Materials.All(m => m.IsDestroyed));
        Assert.Equal(liveTextures - 1, host.Textures.LiveCount);
    }

    [Fact]
    public void CamerasDrawEachSubMeshOfVisibleModelsAndSkipModelsBehindThem()
    {
        var (path, _, _) = WriteExhibit();
        var root = GltfImporter.Import(path);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // The camera keeps its default rotation and looks along +z, so the model at the origin is
        // in front of it and z = -20 further down is behind it.
        camera.Transform.LocalPosition = new Vector3(0, 1, -6);
        var backend = (NullRenderBackend)host.Renderer;

        host.Step();
        Assert.Equal(1, backend.CamerasLastFrame);
        Assert.Equal(3, backend.MeshDrawsLastFrame); // body: two sub-meshes, lid: one

        root.Transform.LocalPosition = new Vector3(0, 0, -20);
        host.Step();
        Assert.Equal(0, backend.MeshDrawsLastFrame);

        // Back in view first, so that the zero draws below can only come from the root being
        // inactive.
        root.Transform.LocalPosition = Vector3.Zero;
        root.SetActive(false);
        host.Step();
        Assert.Equal(0, backend.MeshDrawsLastFrame);
    }
}
