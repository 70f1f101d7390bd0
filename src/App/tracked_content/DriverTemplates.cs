using Engine;
using Engine.Audio;
using Engine.Media;
using Engine.Rendering;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// The driver manager's template: the manager with the gesture manipulator, and under it one
    /// inactive driver per <see cref="DriverType"/>, each with its "Content" child (and "Quad" for
    /// pictures and videos). The model slot holds a <see cref="ModelDriver"/>, which imports the
    /// tracker's glTF file.
    /// </summary>
    public static class DriverTemplates
    {
        public const string CONTENT = "Content";
        public const string QUAD = "Quad";

        public static SceneObject Build()
        {
            var root = SceneObject.CreateTemplate("DriverManager");
            var manager = root.AddComponent<DriverManager>();
            root.AddComponent<ObjectManipulator>();
            // One quad and material for all: each driver takes its own material copy when it shows something.
            var mesh = Mesh.CreateQuad();
            // Blended, so a picture's transparent parts show the camera view behind it.
            var material = new Material("Driver Quad") { Unlit = true, DoubleSided = true, AlphaMode = AlphaMode.Blend };

            var image = Driver<ImageDriver>(root, "ImageDriver", DriverType.Image);
            image.quad = Quad(image, mesh, material);

            var video = Driver<VideoDriver>(root, "VideoDriver", DriverType.Video);
            video.quad = Quad(video, mesh, material);
            video.videoPlayer = video.SceneObject.AddComponent<VideoPlayer>();
            video.videoPlayer.PlayOnEnable = false;
            video.videoPlayer.Loop = true;

            var audio = Driver<AudioDriver>(root, "AudioDriver", DriverType.Audio);
            audio.audioSource = audio.SceneObject.AddComponent<AudioSource>();
            audio.audioSource.PlayOnEnable = false;

            manager.drivers = [image, video, audio, Driver<ModelDriver>(root, "ModelDriver", DriverType.Model), Driver<BundleDriver>(root, "BundleDriver", DriverType.Bundle)];
            return root;
        }

        private static T Driver<T>(SceneObject root, string name, DriverType type) where T : Driver, new()
        {
            var obj = new SceneObject(name, root.Transform);
            obj.SetActive(false);
            var driver = obj.AddComponent<T>();
            driver.type = type;
            driver.content = new SceneObject(CONTENT, obj.Transform).Transform;
            return driver;
        }

        private static Transform Quad(Driver driver, Mesh mesh, Material material)
        {
            var quad = new SceneObject(QUAD, driver.content);
            quad.AddComponent<MeshFilter>().Mesh = mesh;
            quad.AddComponent<MeshRenderer>().Material = material;
            return quad.Transform;
        }
    }
}
