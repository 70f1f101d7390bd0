/*
 * Starts the toolkit's animations on scene objects. Fades and moves are components attached to the
 * target and configured through their fields, while click scaling runs as a routine on the engine
 * host. Moves also need that host once their first frame comes. A fade reuses the component
 * already on the object, whereas each move adds a new one. Finger handlers go into a FingerEvents
 * component that a widget's registrations share.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Input;
using Orv.ZUZore.Animation;

namespace Orv.ZUZore
{
    /// <summary>Static entry points of the toolkit: the engine host, fades and moves, click scale, finger registration.</summary>
    public static class UItility
    {
        public const string ENGINE_TEMPLATE = "Orv.UI Labs Engine";

        /// <summary>
        /// Replaced by the getter when it belongs to another host or no longer tests true.
        /// </summary>
        private static ZUZoreEngine mEngine;

        /// <summary>The engine host, found in the loaded scenes or cloned from its template on first use.</summary>
        public static ZUZoreEngine ENGINE
        {
            // Can return null when there is neither a host object nor a template, so callers test
            // the result before starting a routine.
            get
            {
                var host = Host.RequireCurrent();
                // One engine host per engine: one left from another host runs no routines here.
                if (mEngine && mEngine.Host == host) return mEngine;
                // Searching comes before cloning because a second ZUZoreEngine destroys its own
                // scene object while Instance is set.
                mEngine = host.Scenes.FindFirst<ZUZoreEngine>();
                if (mEngine) return mEngine;
                var template = host.Resources.Load<SceneObject>(ENGINE_TEMPLATE);
                if (template == null)
                {
                    // Nothing is cached on this path, so the next use searches, loads and logs
                    // again.
                    host.Log.Error($"The template \"{ENGINE_TEMPLATE}\" is missing from the resources: toolkit animations cannot run.");
                    return null;
                }
                var clone = SceneObject.Instantiate(template);
                mEngine = clone.GetComponent<ZUZoreEngine>();
                host.Resources.UnloadUnusedAssets();
                return mEngine;
            }
        }

        public static void FadeIn(SceneObject sceneObject, float showTime)
        {
            if (!sceneObject) return;
            if (!sceneObject.ActiveInHierarchy) sceneObject.SetActive(true);
            // If a FadeIn is already attached, a repeated call only changes its showTime.
            GetOrAddComponent<FadeIn>(sceneObject).showTime = showTime;
        }

        public static void FadeIn(ZUZore widget, float showTime)
        {
            if (widget) FadeIn(widget.SceneObject, showTime);
        }

        public static void FadeOut(SceneObject sceneObject, float hideTime, bool destroyOnHide)
        {
            if (!sceneObject) return;
            // Nothing would be seen of a fade here, so the end state is applied directly.
            // SetActive(false) still matters when only a parent is inactive: without it the object
            // would reappear with that parent.
            if (!sceneObject.ActiveInHierarchy)
            {
                if (destroyOnHide) EngineObject.Destroy(sceneObject);
                else sceneObject.SetActive(false);
                return;
            }
            var fade = GetOrAddComponent<FadeOut>(sceneObject);
            // With a fade-out already attached, the latest call decides both the time and whether
            // the object is destroyed.
            fade.hideTime = hideTime;
            fade.destroyOnHide = destroyOnHide;
        }

        public static void FadeOut(ZUZore widget, float hideTime, bool destroyOnHide)
        {
            if (widget) FadeOut(widget.SceneObject, hideTime, destroyOnHide);
        }

        public static void CrossFade(SceneObject shower, SceneObject hider, float fadeTime)
        {
            FadeIn(shower, fadeTime);
            FadeOut(hider, fadeTime, false);
        }

        /// <summary>
        /// Ends the fades and moves under way on the object at once, leaving it where and as visible as they
        /// left it, and taking input again (a fade-out stops it while it runs).
        /// </summary>
        public static void StopAnimations(SceneObject sceneObject)
        {
            if (!sceneObject) return;
            // DestroyImmediate removes the components before this method returns, so a following
            // FadeIn or FadeOut cannot pick up one that is about to go.
            foreach (var fade in sceneObject.GetComponents<FadeIn>()) EngineObject.DestroyImmediate(fade);
            foreach (var fade in sceneObject.GetComponents<FadeOut>()) EngineObject.DestroyImmediate(fade);
            // Asking for the base class finds both MoverIn and MoverOut.
            foreach (var move in sceneObject.GetComponents<Mover>()) EngineObject.DestroyImmediate(move);
            var group = sceneObject.GetComponent<Engine.UI.OpacityGroup>();
            if (group) group.BlocksRaycasts = true;
        }

        /// <summary>
        /// The fields must be set before the mover's first frame, which turns moveTime from a
        /// duration into progress: 0.15 s becomes a speed of about 6.67 per second. The object
        /// jumps to its position plus offset, then returns. The scene object must exist, as it is
        /// not checked here.
        /// </summary>
        public static MoverIn MoveIn(SceneObject sceneObject, float moveTime, Vector3 offset)
        {
            var mover = sceneObject.AddComponent<MoverIn>();
            mover.deltaPosition = offset;
            mover.moveTime = moveTime;
            return mover;
        }

        /// <summary>
        /// The object stays at its position plus offset, so a caller that reuses it has to put it
        /// back.
        /// </summary>
        public static MoverOut MoveOut(SceneObject sceneObject, float moveTime, Vector3 offset)
        {
            var mover = sceneObject.AddComponent<MoverOut>();
            mover.deltaPosition = offset;
            mover.moveTime = moveTime;
            return mover;
        }

        /// <summary>Shrinks the transform by deltaScaling and springs it back to full size within 0.2 s.</summary>
        public static void ClickScale(Transform transform, float deltaScaling)
        {
            var engine = ENGINE;
            if (engine) engine.StartRoutine(ClickScaleRoutine(transform, deltaScaling));
        }

        private static IEnumerator ClickScaleRoutine(Transform transform, float deltaScaling)
        {
            // The shrink is strongest at the start: e falls from 1 to 0 at 5 per second, and with
            // deltaScaling 0.1 the scale begins near 0.9.
            var d = Vector3.One * deltaScaling;
            float e = 1f;
            while (e > 0f)
            {
                // The routine belongs to the engine host and outlives the clicked object, so the
                // transform is tested again every frame.
                if (!transform) yield break;
                float a = Ease.InOutBack(e);
                transform.LocalScale = Vector3.One - d * a;
                e -= 5f * Time.DeltaTime;
                yield return null;
            }
            // The loop ends before drawing e at 0, so full size is set here. That is a scale of
            // one, whatever it was before the click.
            if (transform) transform.LocalScale = Vector3.One;
        }

        public static T GetOrAddComponent<T>(SceneObject sceneObject) where T : Component, new() =>
            sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();

        /// <summary>
        /// Assigns rather than adds, so a widget has one handler per finger event and registering
        /// again replaces it. The same holds for the three methods below.
        /// </summary>
        public static void RegisterOnFingerSet(ZUZore widget, Action<Finger> handler) =>
            GetOrAddComponent<FingerEvents>(widget.SceneObject).OnFingerSet = handler;

        public static void RegisterOnFingerTap(ZUZore widget, Action<Finger> handler) =>
            GetOrAddComponent<FingerEvents>(widget.SceneObject).OnFingerTap = handler;

        public static void RegisterOnFingerUp(ZUZore widget, Action<Finger> handler) =>
            GetOrAddComponent<FingerEvents>(widget.SceneObject).OnFingerUp = handler;

        public static void RegisterOnFingerDown(ZUZore widget, Action<Finger> handler) =>
            GetOrAddComponent<FingerEvents>(widget.SceneObject).OnFingerDown = handler;
    }
}
