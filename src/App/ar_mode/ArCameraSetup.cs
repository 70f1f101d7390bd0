using Engine;
using Engine.AR;
using Engine.AR.Recognition;
using Engine.AR.Simulation;
using Quillon.DevServer.Generator;

namespace Com.Tarnwell.Quillon.AR
{
    /// <summary>Chooses the AR camera source from the settings ("AR:Camera", --camera) for every AR session of the app.</summary>
    public static class ArCameraSetup
    {
        /// <summary>The generated sample room: &lt;repo&gt;/out/catalogue/room.</summary>
        public static string DefaultRoomFolder()
        {
            string catalogue = SampleCatalogue.DefaultFolder();
            return catalogue == null ? null : Path.Combine(catalogue, SampleCatalogue.RoomFolder);
        }

        /// <summary>The room the AR camera looks at: the simulated device's, else the generated sample room.</summary>
        public static string RoomFolder(Host host) => ArPlatform.Of(host).SimulatedDevice?.Room.Folder ?? DefaultRoomFolder();

        /// <summary>The room's item and tracker posters, by name with their pictures and printed widths; null (logged) when the room cannot be read.</summary>
        public static ReferenceImageLibrary RoomPosterLibrary(Host host, string roomFolder) => RoomPosterLibrary(host, roomFolder, "item", "tracker");

        /// <summary>The room's posters of the given kinds, as <see cref="RoomPosterLibrary(Host, string)"/>.</summary>
        public static ReferenceImageLibrary RoomPosterLibrary(Host host, string roomFolder, params string[] kinds)
        {
            IReadOnlyList<RoomSurface> posters;
            try
            {
                posters = Room.LoadPosters(roomFolder);
            }
            catch (RoomLoadException ex)
            {
                host.Log.Warning($"=> AR: no posters to recognise: {ex.Message}");
                return null;
            }
            var library = new ReferenceImageLibrary();
            foreach (var poster in posters)
                if (kinds.Contains(poster.Kind) && !library.Images.Any(i => i.Name == poster.Name))
                    library.AddFile(poster.Name, poster.PicturePath, poster.Width);
            return library;
        }

        public static void Configure(Host host, AppSettings settings)
        {
            var choice = CameraSourceChoice.Parse(settings.ArCamera);
            string room = string.IsNullOrWhiteSpace(settings.ArRoom) ? DefaultRoomFolder() : Path.GetFullPath(settings.ArRoom);
            host.Log.Info($"=> AR camera: {choice}");
            bool withRenderer = settings.ArSimulatedPicture != "cpu";
            ArPlatform.Of(host).SourceFactory = () => choice.Create(host, room, settings.ArCameraWidth, settings.ArCameraHeight, withRenderer);
        }
    }
}
