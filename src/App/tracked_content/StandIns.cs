using System.Numerics;
using Engine;
using Engine.AR;
using Engine.Audio;
using Engine.Media;
using Engine.UI;
using Com.Tarnwell.ZIRirozozu;

// Stand-ins for the pieces built beside the AR platform screen: the signatures only, each builder
// making a hidden object under its parent. This file goes when those pieces land.
namespace Com.Tarnwell.ZIRirozozu
{
    public class ContentInfoDialogue : Component
    {
        public void Show(ImageTrackerInfo info) { }
    }

    public class QRScanner : Component
    {
        public ArCameraManager cameraManager;
    }
}

namespace Com.Tarnwell.Quillon.Scenes
{
    public static class ContentInfoDialogueBuilder
    {
        public static ContentInfoDialogue Build(RectTransform parent) => StandInObjects.Hidden<ContentInfoDialogue>("Content Info Dialogue", parent);
    }

    internal static class StandInObjects
    {
        public static T Hidden<T>(string name, RectTransform parent) where T : Component, new()
        {
            var obj = SceneObject.CreateUi(name, parent);
            obj.RectTransform.Stretch();
            obj.SetActive(false);
            return obj.AddComponent<T>();
        }
    }
}
