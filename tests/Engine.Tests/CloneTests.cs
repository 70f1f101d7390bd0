/*
 * Checks what SceneObject.Instantiate copies, resets and redirects when it clones a template or a
 * live object. CloneSubject carries one field of each kind that cloning has to treat differently,
 * with CloneLink as the struct case. The tests fill in a source, clone it, then compare the copy
 * and often the source as well, because a clone must not alter what it came from. Lifecycle tests
 * read the Journal that Probe components write to; Journal.Take returns the entries so far and
 * empties it, so each expected sequence covers only what happened since the last Take.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// A struct that holds a component reference, so cloning has to look inside a value type to
/// redirect Target while copying Weight as it is.
/// </summary>
public struct CloneLink
{
    public CloneSubject Target;
    public float Weight;
}

public sealed class CloneSubject : Component
{
    public int Number;
    public string Text;
    public Vector3 Offset;
    /// <summary>
    /// Private, yet copied because of the attribute; runTime below is private without it and starts
    /// at its default in a clone.
    /// </summary>
    [EditorField] private float hidden;
    private int runTime;
    /// <summary>
    /// Public fields are normally copied, so the attribute is what keeps this one out: 42 on the
    /// source becomes 0 on the clone.
    /// </summary>
    [RunTimeField] public int Counter;
    public List<int> Numbers = new();
    public int[] Values;
    public CloneSubject Other;
    public SceneObject Target;
    public Transform TargetTransform;
    public List<CloneSubject> Others = new();
    public CloneSubject[] OtherArray;
    public UIEvent Changed = new();
    public CloneLink CloneLink;
    /// <summary>
    /// Starts at -1 so that a test can tell three cases apart: -1 means OnCreate never ran, 0 means
    /// it ran before Number was copied, and the source's number means it ran afterwards.
    /// </summary>
    public float SeenInCreate = -1;

    public float Hidden { get => hidden; set => hidden = value; }
    public int RunTime { get => runTime; set => runTime = value; }

    /// <summary>
    /// Records Number at the moment of creation; reading it later could not show whether the copy
    /// came before or after this call.
    /// </summary>
    protected internal override void OnCreate() => SeenInCreate = Number;
}

public class CloneTests : EngineTest
{
    [Fact]
    public void CloneCopiesTheWholeSubTreeAndNamesTheRootAsAClone()
    {
        var template = SceneObject.CreateTemplate("Card");
        var body = new SceneObject("Body", template.Transform) { Tag = "Panel" };
        new SceneObject("Icon", body.Transform);
        new SceneObject("Title", template.Transform);

        var clone = SceneObject.Instantiate(template);

        Assert.Equal("Card(Clone)", clone.Name);
        // Compares names in order, so the children must keep their sibling order and only the root
        // gains the "(Clone)" suffix.
        Assert.Equal(["Body", "Title"], clone.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal("Icon", clone.Transform.Find("Body/Icon")?.SceneObject.Name);
        Assert.Equal("Panel", clone.Transform.Find("Body").SceneObject.Tag);
        Assert.NotSame(body, clone.Transform.Find("Body").SceneObject);
        // Still two children: the clone was neither attached to the template nor built by moving
        // the template's own children.
        Assert.Equal(2, template.Transform.ChildCount);
    }

    [Fact]
    public void EditorFieldsAreCopiedAndRunTimeFieldsStartFresh()
    {
        var template = SceneObject.CreateTemplate("T");
        var h = template.AddComponent<CloneSubject>();
        h.Number = 7;
        h.Text = "seven";
        h.Offset = new Vector3(1, 2, 3);
        h.Hidden = 2.5f;
        // RunTime and Counter get values other than zero, so the zeros expected below can only
        // come from a fresh start and not from a copied default.
        h.RunTime = 99;
        h.Counter = 42;

        var copy = SceneObject.Instantiate(template).GetComponent<CloneSubject>();

        Assert.Equal(7, copy.Number);
        Assert.Equal("seven", copy.Text);
        Assert.Equal(new Vector3(1, 2, 3), copy.Offset);
        Assert.Equal(2.5f, copy.Hidden);
        Assert.Equal(0, copy.RunTime);
        Assert.Equal(0, copy.Counter);
    }

    [Fact]
    public void EditorFieldsAreInPlaceWhenTheCloneIsCreated()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<CloneSubject>().Number = 5;

        var copy = SceneObject.Instantiate(template).GetComponent<CloneSubject>();

        // The template never runs OnCreate, so its own SeenInCreate is still -1 and copying that
        // field could not give 5. The value must come from the clone's OnCreate running after
        // Number was set.
        Assert.Equal(5f, copy.SeenInCreate);
    }

    [Fact]
    public void ListsAndArraysAreDeepCopied()
    {
        var template = SceneObject.CreateTemplate("T");
        var h = template.AddComponent<CloneSubject>();
        h.Numbers.AddRange([1, 2, 3]);
        h.Values = [4, 5];

        var copy = SceneObject.Instantiate(template).GetComponent<CloneSubject>();
        // Changes the clone's collections on purpose: if either were shared, the 9 or the 40 would
        // show up in the template's list or array below.
        copy.Numbers.Add(9);
        copy.Values[0] = 40;

        Assert.Equal([1, 2, 3, 9], copy.Numbers);
        Assert.Equal([1, 2, 3], h.Numbers);
        Assert.NotSame(h.Values, copy.Values);
        Assert.Equal([4, 5], h.Values);
    }

    [Fact]
    public void ReferencesInsideTheSubTreeAreRemappedAndOutsideOnesKept()
    {
        // Lives outside the template's tree, so it has no counterpart in the clone and references
        // to it must stay as they are.
        var outside = new SceneObject("Outside").AddComponent<CloneSubject>();
        var template = SceneObject.CreateTemplate("T");
        var rootHolder = template.AddComponent<CloneSubject>();
        var child = new SceneObject("Child", template.Transform);
        var childHolder = child.AddComponent<CloneSubject>();
        rootHolder.Other = childHolder;
        rootHolder.Target = child;
        rootHolder.TargetTransform = child.Transform;
        // Mixes a descendant, an outsider and the holder itself, so remapping has to be decided
        // for each element and the order has to survive. Index 2, the self reference, is checked
        // again on the template at the end.
        rootHolder.Others.AddRange([childHolder, outside, rootHolder]);
        rootHolder.OtherArray = [rootHolder, outside];
        childHolder.Other = outside;
        // Points from child up to root. The root's copy must be known before this can be
        // redirected, just as the child's copy must be for the references pointing down.
        childHolder.Target = template;
        childHolder.CloneLink = new CloneLink { Target = rootHolder, Weight = 0.5f };

        var clone = SceneObject.Instantiate(template);
        var cloneRoot = clone.GetComponent<CloneSubject>();
        var cloneChild = clone.Transform.Find("Child").SceneObject;
        var cloneChildHolder = cloneChild.GetComponent<CloneSubject>();

        Assert.Same(cloneChildHolder, cloneRoot.Other);
        Assert.Same(cloneChild, cloneRoot.Target);
        Assert.Same(cloneChild.Transform, cloneRoot.TargetTransform);
        // The first and last entries become the clone's own components, while the middle one
        // remains the very same outside component.
        Assert.Equal([cloneChildHolder, outside, cloneRoot], cloneRoot.Others);
        Assert.Equal([cloneRoot, outside], cloneRoot.OtherArray);
        Assert.Same(outside, cloneChildHolder.Other);
        Assert.Same(clone, cloneChildHolder.Target);
        Assert.Same(cloneRoot, cloneChildHolder.CloneLink.Target);
        Assert.Equal(0.5f, cloneChildHolder.CloneLink.Weight);
        // The struct on the template still points at the template's root, so redirecting the
        // copy's Target did not write through to the source.
        Assert.Same(rootHolder, childHolder.CloneLink.Target);
        // The template is untouched.
        Assert.Same(childHolder, rootHolder.Other);
        Assert.Same(rootHolder, rootHolder.Others[2]);
    }

    [Fact]
    public void EventListenersStartFresh()
    {
        var template = SceneObject.CreateTemplate("T", isUi: true);
        var h = template.AddComponent<CloneSubject>();
        h.Changed.AddListener(() => { });
        var button = template.AddComponent<Button>();
        button.OnClick.AddListener(() => { });

        var clone = SceneObject.Instantiate(template);

        Assert.Equal(0, clone.GetComponent<CloneSubject>().Changed.ListenerCount);
        // A count of zero alone would also fit a shared event that had been cleared, so the
        // instance must differ too; the button's count of 1 below shows that the source kept its
        // listener.
        Assert.NotSame(h.Changed, clone.GetComponent<CloneSubject>().Changed);
        Assert.Equal(0, clone.GetComponent<Button>().OnClick.ListenerCount);
        Assert.Equal(1, button.OnClick.ListenerCount);
    }

    [Fact]
    public void InactiveTemplateChildrenStayInactiveAndUncreated()
    {
        var template = SceneObject.CreateTemplate("T");
        var hidden = new SceneObject("Hidden", template.Transform);
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);

        var clone = SceneObject.Instantiate(template);
        // Runs a frame so that an empty journal proves the inactive child stays uncreated through
        // a frame, not merely at the time of cloning.
        host.Step();

        var cloneHidden = clone.Transform.Find("Hidden").SceneObject;
        Assert.False(cloneHidden.ActiveSelf);
        Assert.False(cloneHidden.ActiveInHierarchy);
        Assert.Empty(Journal.Entries);

        cloneHidden.SetActive(true);
        // Activation delivers the delayed Create and then Enable at once, with no frame step
        // between.
        Expect.Sequence(Journal.Take(), "Hidden.Create", "Hidden.Enable");
    }

    [Fact]
    public void TemplatesNeverRunTheLifecycleButTheirClonesDo()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Probe>();
        new SceneObject("Child", template.Transform).AddComponent<Probe>();
        // Toggling activity would normally trigger enabling, so this and the two frames below try
        // to wake the template; neither may produce an entry.
        template.SetActive(false);
        template.SetActive(true);
        host.StepFrames(2);

        Assert.Empty(Journal.Entries);
        Assert.False(template.ActiveInHierarchy);
        Assert.DoesNotContain(template, host.Scenes.ActiveScene.RootObjects);

        var clone = SceneObject.Instantiate(template);
        // Create and Enable arrive inside Instantiate itself. Each object finishes both before its
        // child begins, so the order is by object and not by phase.
        Expect.Sequence(Journal.Take(), "T(Clone).Create", "T(Clone).Enable", "Child.Create", "Child.Enable");
        Assert.True(clone.ActiveInHierarchy);
        Assert.Contains(clone, host.Scenes.ActiveScene.RootObjects);

        host.Step();
        // Within a frame the order is by phase instead: both objects get FirstFrame before either
        // gets Update, and both Updates precede the LateUpdates.
        Expect.Sequence(Journal.Take(), "T(Clone).FirstFrame", "Child.FirstFrame", "T(Clone).Update", "Child.Update", "T(Clone).LateUpdate", "Child.LateUpdate");
    }

    [Fact]
    public void CloneUnderAnInactiveParentWaitsForActivation()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Probe>();
        var parent = new SceneObject("P");
        parent.SetActive(false);

        var clone = SceneObject.Instantiate(template, parent.Transform);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Empty(Journal.Entries);
        // The clone is active itself and only its parent holds it back, so activating the parent
        // is enough to create and enable it.
        parent.SetActive(true);
        Expect.Sequence(Journal.Take(), "T(Clone).Create", "T(Clone).Enable");
    }

    [Fact]
    public void TransformValuesAreCopied()
    {
        var template = SceneObject.CreateTemplate("T");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        template.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var ui = SceneObject.CreateUi("Ui", template.Transform);
        // The last four arguments are read back below as AnchorMax, Pivot, AnchoredPosition and
        // SizeDelta. Their values all differ, so a mix-up between them would be caught.
        ui.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 1), new Vector2(5, 6), new Vector2(7, 8));

        var clone = SceneObject.Instantiate(template);

        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), clone.Transform.LocalScale);
        // Compared with the template's rotation rather than with the angles, which avoids
        // depending on how 0, 90, 0 converts to and from a quaternion.
        Assert.Equal(template.Transform.LocalRotation, clone.Transform.LocalRotation);
        var rt = clone.Transform.Find("Ui") as RectTransform;
        Assert.NotNull(rt);
        Assert.Equal(new Vector2(1, 0.5f), rt.AnchorMax);
        Assert.Equal(new Vector2(0, 1), rt.Pivot);
        Assert.Equal(new Vector2(5, 6), rt.AnchoredPosition);
        Assert.Equal(new Vector2(7, 8), rt.SizeDelta);
    }

    [Fact]
    public void InstantiatingAComponentClonesItsObjectAndReturnsTheCopy()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Probe>();
        var h = new SceneObject("Child", template.Transform).AddComponent<CloneSubject>();
        h.Number = 3;
        var parent = new SceneObject("P");

        // Passing a component clones just the object it sits on, here Child and not the whole
        // template, and returns the matching component of the copy.
        var copy = SceneObject.Instantiate(h, parent.Transform);

        Assert.NotSame(h, copy);
        Assert.Equal(3, copy.Number);
        Assert.Equal("Child(Clone)", copy.SceneObject.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(1, template.Transform.ChildCount);
    }

    [Fact]
    public void DisabledComponentsStayDisabledInTheClone()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Probe>().Enabled = false;

        var clone = SceneObject.Instantiate(template);
        host.Step();

        Assert.False(clone.GetComponent<Probe>().Enabled);
        // A disabled component is still created, but gets no Enable, FirstFrame or Update even
        // though a frame has run.
        Expect.Sequence(Journal.Take(), "T(Clone).Create");
    }

    [Fact]
    public void CloningALiveObjectLeavesTheOriginalAlone()
    {
        var original = new SceneObject("Live");
        var probe = original.AddComponent<Probe>();
        probe.Label = "L";
        host.Step();
        // Discards the original's startup entries, so the counts below cover only the cloning and
        // the frame after it.
        Journal.Take();

        var clone = SceneObject.Instantiate(original);
        host.Step();

        Assert.Equal("Live(Clone)", clone.Name);
        Assert.Equal("L", clone.GetComponent<Probe>().Label);
        var entries = Journal.Take();
        // Label is copied, so both probes write as "L". Two Updates are one from each, while the
        // single FirstFrame is the clone's, since the original had its own in the earlier step.
        Assert.Equal(2, entries.Count(e => e == "L.Update"));
        Assert.Single(entries, e => e == "L.FirstFrame");
    }
}
