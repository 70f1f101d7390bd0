using Engine;
using Engine.AR;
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

        public static void Configure(Host host, AppSettings settings)
        {
            var choice = CameraSourceChoice.Parse(settings.ArCamera);
            string room = string.IsNullOrWhiteSpace(settings.ArRoom) ? DefaultRoomFolder() : Path.GetFullPath(settings.ArRoom);
            host.Log.Info($"=> AR camera: {choice}");
            ArPlatform.Of(host).SourceFactory = () => choice.Create(host, room, settings.ArCameraWidth, settings.ArCameraHeight);
        }
    }
}
