using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something that reports sizes to a layout: minimum, preferred and flexible (share of space left
/// over), each negative when it has no say. Among the elements of one object the highest priority wins.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Layout phase: children are done before their parents, widths before heights.</summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Sets rectangles in the layout phase: parents before children, all widths before any height.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle; runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>A child that a parent layout group leaves alone.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Marks layouts for rebuilding and rebuilds them on demand, for the host of the rectangle.</summary>
public static class LayoutRebuilder
{
    /// <summary>Queues the layout this rectangle belongs to; it is rebuilt once, in the next UI phase.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        rect.Host.Ui.Layout.MarkForRebuild(rect);
    }

    /// <summary>Rebuilds the layout under this rectangle now (e.g. to read sizes in the same frame).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        rect.Host.Ui.Layout.RebuildImmediate(rect);
    }
}

/// <summary>
/// The layout rebuild queue of one host. Marked layouts are rebuilt in the UI phase (before
/// hit-testing and before drawing), parents first; a rectangle a layout controls whose size or
/// children changed since it was last laid out is marked too. Rebuilding one layout can resize
/// another, so the queue is worked through in passes, at most <see cref="MaxPasses"/> per run.
/// </summary>
public sealed class LayoutUpdater
{
    private readonly Host host;
    private readonly List<RectTransform> queue = new();
    private readonly HashSet<RectTransform> queued = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Signature?> tracked = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RectTransform> visited = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> laidOut = new();
    private readonly List<Component> changed = new();
    private bool rebuilding, warnedPasses;
    // What the last look at the tracked controllers saw: while no transform, activation or tracked
    // controller changed since, no signature can differ and the look is skipped.
    private int lookedAtTransforms = -1, lookedAtActivations = -1;
    private bool trackedChanged = true;

    internal LayoutUpdater(Host host) => this.host = host;

    /// <summary>How many rounds of rebuilding one run may take before the rest waits for the next run.</summary>
    public int MaxPasses { get; set; } = 8;

    /// <summary>True while layout controllers are running; marking a layout then is refused.</summary>
    public bool IsRebuilding => rebuilding;

    /// <summary>Layout roots rebuilt so far; for tests and diagnostics.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>Layout roots waiting for the next run.</summary>
    public int PendingCount => queue.Count;

    /// <summary>Same as <see cref="LayoutRebuilder.MarkLayoutForRebuild"/>.</summary>
    public void MarkForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        // The root is the topmost rectangle reached through parents that are layout groups.
        var root = rect;
        while (root.Parent is RectTransform parent && HasActive<ILayoutGroup>(parent.SceneObject)) root = parent;
        if (root == rect && !HasActive<ILayoutController>(rect.SceneObject)) return;
        if (rebuilding)
        {
            host.Log.Error($"Layout of '{rect.SceneObject.Path}' was marked for rebuild while layouts are being rebuilt; refused.");
            return;
        }
        if (queued.Add(root)) queue.Add(root);
    }

    /// <summary>Same as <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.</summary>
    public void RebuildImmediate(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        if (rebuilding)
        {
            host.Log.Error($"Layout of '{rect.SceneObject.Path}' was asked to rebuild while layouts are being rebuilt; refused.");
            return;
        }
        visited.Clear();
        laidOut.Clear();
        rebuilding = true;
        try { Rebuild(rect); }
        finally { rebuilding = false; }
        Remember();
    }

    /// <summary>UI phase: rebuilds what is queued or has changed, in passes.</summary>
    internal void Update()
    {
        if (rebuilding || (queue.Count == 0 && tracked.Count == 0)) return;
        QueueChanged();
        int passes = 0;
        while (queue.Count > 0)
        {
            if (passes == MaxPasses)
            {
                if (!warnedPasses) host.Log.Warning($"Layouts did not settle in {MaxPasses} passes; the rest waits for the next frame.");
                warnedPasses = true;
                return;
            }
            passes++;
            RunPass();
            QueueChanged();
        }
        warnedPasses = false;
    }

    internal void Track(Component controller)
    {
        tracked[controller] = null;
        trackedChanged = true;
    }

    internal void Untrack(Component controller) => trackedChanged |= tracked.Remove(controller);

    private void RunPass()
    {
        var roots = queue.ToArray();
        queue.Clear();
        queued.Clear();
        // Parents first: a parent's layout can change the size its children are laid out in.
        Array.Sort(roots, static (a, b) => Depth(a).CompareTo(Depth(b)));
        visited.Clear();
        rebuilding = true;
        try
        {
            foreach (var root in roots)
            {
                // Skipped when gone, hidden, or already laid out as part of a parent's layout this pass.
                if (root.IsDestroyed || !root.SceneObject.ActiveInHierarchy || visited.Contains(root)) continue;
                Rebuild(root);
                // Noted per root, so a later root of this pass that resizes it is seen as a change.
                Remember();
            }
        }
        finally
        {
            rebuilding = false;
            laidOut.Clear();
        }
    }

    private void Rebuild(RectTransform root)
    {
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
        RebuildCount++;
    }

    // Inputs bottom-up: a group's sizes come from its children's.
    private void Calculate(RectTransform rect, bool horizontal)
    {
        var obj = rect.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        bool any = false;
        foreach (var c in obj.components)
            if (c.IsActiveAndEnabled && (LayoutUtility.IsElement(c) || c is ILayoutGroup)) { any = true; break; }
        // Nothing here to size means nothing below feeds a layout at this level; deeper ones are their own roots.
        if (!any) return;
        foreach (var child in rect.children)
            if (child is RectTransform childRect) Calculate(childRect, horizontal);
        foreach (var c in obj.components.ToArray())
        {
            if (c is not ILayoutElement element || !c.IsActiveAndEnabled) continue;
            try
            {
                if (horizontal) element.CalculateLayoutInputHorizontal();
                else element.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { host.ReportException(ex, c); }
        }
    }

    // Rectangles top-down: self-sizing controllers, then groups, then the children.
    private void Control(RectTransform rect, bool horizontal)
    {
        var obj = rect.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var controllers = obj.components.Where(c => c is ILayoutController && c.IsActiveAndEnabled).ToArray();
        if (controllers.Length == 0) return;
        visited.Add(rect);
        foreach (var c in controllers.Where(c => c is ILayoutSelfController).Concat(controllers.Where(c => c is not ILayoutSelfController)))
        {
            if (!laidOut.Contains(c)) laidOut.Add(c);
            try
            {
                var controller = (ILayoutController)c;
                if (horizontal) controller.SetLayoutHorizontal();
                else controller.SetLayoutVertical();
            }
            catch (Exception ex) { host.ReportException(ex, c); }
        }
        foreach (var child in rect.children.ToArray())
            if (child is RectTransform childRect) Control(childRect, horizontal);
    }

    private void Remember()
    {
        foreach (var c in laidOut)
            if (tracked.ContainsKey(c)) tracked[c] = SignatureOf(c);
        laidOut.Clear();
    }

    /// <summary>Marks controllers whose rectangle or children changed since they last ran (or that never ran).</summary>
    private void QueueChanged()
    {
        if (tracked.Count == 0) return;
        if (!trackedChanged && lookedAtTransforms == host.TransformVersion && lookedAtActivations == host.ActivationVersion) return;
        trackedChanged = false;
        lookedAtTransforms = host.TransformVersion;
        lookedAtActivations = host.ActivationVersion;
        changed.Clear();
        foreach (var (c, seen) in tracked)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (seen is not Signature s || s != SignatureOf(c)) changed.Add(c);
        }
        foreach (var c in changed)
        {
            tracked[c] = SignatureOf(c);
            MarkForRebuild(c.RectTransform);
        }
    }

    private readonly record struct Signature(Vector2 Size, int Children);

    private static Signature SignatureOf(Component c)
    {
        var rt = c.RectTransform;
        if (rt == null) return default;
        int children = 0;
        if (c is ILayoutGroup)
        {
            // Which children take part, in which order, and the sizes they bring.
            var hash = new HashCode();
            foreach (var child in rt.children)
            {
                hash.Add(child.Id);
                hash.Add(child.SceneObject.ActiveInHierarchy);
                if (child is RectTransform r) hash.Add(r.SizeDelta);
            }
            children = hash.ToHashCode();
        }
        return new Signature(rt.Size, children);
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) depth++;
        return depth;
    }

    private static bool HasActive<T>(SceneObject obj) where T : class
    {
        foreach (var c in obj.components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }
}

/// <summary>Reads the layout sizes of a rectangle from its layout elements (and its image or label).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, Property.MinWidth, 0), Get(rect, Property.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, Property.MinHeight, 0), Get(rect, Property.PreferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0);

    /// <summary>Images and labels take part in layouts with their preferred size, below any layout element.</summary>
    internal static bool IsElement(Component c) => c is ILayoutElement or Image or Label;

    private enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    private static float Get(RectTransform rect, Property property, float fallback)
    {
        if (rect is null || rect.IsDestroyed) return 0;
        float value = fallback;
        int best = int.MinValue;
        foreach (var c in rect.SceneObject.components)
        {
            if (!c.IsActiveAndEnabled || !IsElement(c)) continue;
            int priority = c is ILayoutElement e ? e.LayoutPriority : 0;
            if (priority < best) continue;
            float v = Read(c, property);
            // Negative means "no say".
            if (v < 0) continue;
            if (priority > best) { value = v; best = priority; }
            else if (v > value) value = v;
        }
        return value;
    }

    private static float Read(Component c, Property property)
    {
        if (c is ILayoutElement e)
        {
            return property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
        }
        // An image or label: no minimum, its preferred size, no flexibility.
        var g = (Graphic)c;
        return property switch
        {
            Property.MinWidth or Property.MinHeight => 0,
            Property.PreferredWidth => g.PreferredSize.X,
            Property.PreferredHeight => g.PreferredSize.Y,
            _ => -1,
        };
    }
}
