/*
 * Checks how scenes are loaded, activated and replaced, and how resources are created and looked
 * up. Scene tests start from two builders registered in the constructor, load through the host and
 * then step frames, so activation happens at a known point. What ran, and in which order, is read
 * back from the journal that the probe components write to, next to a counter of builder runs. The
 * resource tests use the same host without stepping it, because a load answers at once.
 */
using Xunit;

namespace Engine.Tests;

public class SceneLoadTests : EngineTest
{
    /// <summary>
    /// Counts runs of the Gallery builder. Registering leaves it at zero, so a test can tell a
    /// scene that is merely loading from one that has been built.
    /// </summary>
    private int builds;

    public SceneLoadTests()
    {
        host.Scenes.Register("Gallery", () =>
        {
            builds++;
            var hall = new SceneObject("Hall");
            hall.AddComponent<Probe>();
            // Exhibit hangs under Hall, which leaves Hall as the scene's one root. Tests rely on
            // that when they call Single() on the roots, and when they expect Hall's journal
            // entries before Exhibit's.
            new SceneObject("Exhibit", hall.Transform).AddComponent<Probe>();
        });
        host.Scenes.Register("Map", () => new SceneObject("MapRoot").AddComponent<Probe>());
    }

    [Fact]
    public void ProgressStopsAtNineTenthsUntilActivationIsAllowed()
    {
        var op = host.Scenes.LoadAsync("Gallery");
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        Assert.False(op.IsDone);

        // Ten frames are enough to reach the plateau and show that it holds. The builder has still
        // not run, so objects appear only on activation.
        host.StepFrames(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(0, builds);

        op.AllowSceneActivation = true;
        host.StepUntil(() => op.IsDone, "scene activation");

        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, builds);
        Assert.Equal("Gallery", host.Scenes.ActiveScene.Name);
        Assert.True(host.Scenes.ActiveScene.IsLoaded);
    }

    [Fact]
    public void ActivationRaisesSceneLoadedAndCompletedOnceWithTheLifecycleAlreadyRun()
    {
        var loaded = new List<string>();
        List<string> entriesAtLoad = null;
        host.Scenes.SceneLoaded += s =>
        {
            loaded.Add(s.Name);
            // The copy is needed because the journal goes on growing after the event. Without it
            // the comparison below would also see later Update and FirstFrame entries.
            entriesAtLoad = Journal.Entries.ToList();
        };
        var op = host.Scenes.LoadAsync("Gallery");
        int completed = 0;
        op.Completed += _ => completed++;

        host.StepUntil(() => op.IsDone, "scene activation");
        // The two extra frames let Update and FirstFrame run, and would expose a second raise of
        // either event.
        host.StepFrames(2);

        Assert.Equal(["Gallery"], loaded);
        Assert.Equal(1, completed);
        Assert.Equal(["Hall.Create", "Hall.Enable", "Exhibit.Create", "Exhibit.Enable"], entriesAtLoad);
        Assert.Contains("Exhibit.Update", Journal.Entries);
        Assert.Single(Journal.Entries, e => e == "Hall.FirstFrame");
    }

    [Fact]
    public void ActivationDestroysEveryObjectThatIsNotPersistent()
    {
        var transient = new SceneObject("Transient");
        transient.AddComponent<Probe>();
        var keeper = new SceneObject("Keeper");
        var keeperChild = new SceneObject("KeeperChild", keeper.Transform);
        keeperChild.AddComponent<Probe>();
        // The mark is put on the child, yet the assertions find its root Keeper in the persistent
        // scene as well: persistence takes in the tree up to its root.
        keeperChild.MarkPersistent();
        Journal.Take();

        host.Scenes.Load("Gallery");

        Assert.True(transient.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keeperChild.IsDestroyed);
        Assert.Contains("Transient.Destroy", Journal.Entries);
        Assert.DoesNotContain("KeeperChild.Destroy", Journal.Entries);
        Assert.Contains(keeper, host.Scenes.PersistentScene.RootObjects);
        Assert.Same(host.Scenes.PersistentScene, keeperChild.Scene);

        host.Scenes.Load("Map");

        Assert.False(keeper.IsDestroyed);
        Assert.True(host.Scenes.FindFirst<Probe>() != null);
        // Persistent roots come before those of the active scene. Hall is missing because loading
        // Map destroyed it.
        Assert.Equal(["Keeper", "MapRoot"], host.Scenes.AllRoots().Select(r => r.Name));
    }

    [Fact]
    public void ObjectsCreatedByTheBuilderBelongToTheNewScene()
    {
        host.Scenes.Load("Gallery");

        var hall = host.Scenes.ActiveScene.RootObjects.Single();
        Assert.Equal("Hall", hall.Name);
        Assert.Same(host.Scenes.ActiveScene, hall.Scene);
        Assert.Equal(0, host.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void LoadingAgainReplacesTheSceneWithAFreshBuild()
    {
        host.Scenes.Load("Gallery");
        var first = host.Scenes.ActiveScene.RootObjects.Single();

        host.Scenes.Load("Gallery");

        // Loading the scene that is already active is not skipped: the old root is destroyed and
        // the builder runs a second time.
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, builds);
        Assert.Single(host.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void WhatTheBuilderAddsUnderPersistentObjectsRunsTheLifecycleToo()
    {
        var hud = new SceneObject("Hud");
        hud.MarkPersistent();
        // The builder touches only an object outside the new scene, so running the lifecycle over
        // the new scene's own roots would miss both probes.
        host.Scenes.Register("WithHud", () =>
        {
            new SceneObject("Badge", hud.Transform).AddComponent<Probe>();
            hud.AddComponent<Probe>();
        });

        host.Scenes.Load("WithHud");
        host.Step();

        var entries = Journal.Take();
        Assert.Contains("Badge.Create", entries);
        Assert.Contains("Hud.Create", entries);
        Assert.Contains("Badge.Update", entries);
        Assert.Contains("Hud.Update", entries);
    }

    [Fact]
    public void RoutineOnAPersistentObjectKeepsRunningAcrossALoad()
    {
        var keeper = new SceneObject("Keeper");
        keeper.MarkPersistent();
        int steps = 0;
        System.Collections.IEnumerator Body()
        {
            while (true) { steps++; yield return null; }
        }
        var routine = keeper.AddComponent<Probe>().StartRoutine(Body());

        host.Scenes.Load("Gallery");
        host.StepFrames(2);

        Assert.False(routine.IsFinished);
        // Two of the three runs match the two stepped frames, leaving one for the rest of the
        // test. A restarted or paused routine would give another count.
        Assert.Equal(3, steps);
    }

    [Fact]
    public void UnknownSceneLogsAnErrorAndReturnsNull()
    {
        var errors = Capture(LogType.Error);

        var op = host.Scenes.LoadAsync("Nowhere");

        // An unknown name gives null and a logged error, not an exception, so callers must check
        // the operation before using it.
        Assert.Null(op);
        Assert.Single(errors);
        Assert.Contains("Nowhere", errors[0]);
    }

    [Fact]
    public void TemplatesSurviveSceneLoads()
    {
        // The template is never marked persistent, yet it outlives the load and can still be
        // cloned.
        var template = SceneObject.CreateTemplate("Card");

        host.Scenes.Load("Gallery");

        Assert.False(template.IsDestroyed);
        Assert.Equal("Card(Clone)", SceneObject.Instantiate(template).Name);
    }
}

public class ResourceTests : EngineTest
{
    private sealed record Poster(string Title);

    [Fact]
    public void LoadCreatesOnFirstUseAndKeepsTheResource()
    {
        int made = 0;
        host.Resources.Register("Posters/Gold", () => { made++; return new Poster("gold"); });

        var a = host.Resources.Load<Poster>("Posters/Gold");
        var b = host.Resources.Load<Poster>("Posters/Gold");

        Assert.Equal("gold", a.Title);
        // Poster is a record and compares by value, so only a reference check proves that the
        // second load returned the kept instance.
        Assert.Same(a, b);
        Assert.Equal(1, made);
    }

    [Fact]
    public void LoadOfAMissingPathOrOtherTypeGivesNull()
    {
        host.Resources.Register("Posters/Gold", () => new Poster("gold"));

        Assert.Null(host.Resources.Load<Poster>("Posters/Silver"));
        // The path exists but holds a Poster. A type mismatch is answered like a missing path,
        // with null and no cast exception.
        Assert.Null(host.Resources.Load<string>("Posters/Gold"));
    }

    [Fact]
    public void LoadAllGivesTheFolderInPathOrderFilteredByType()
    {
        // B is registered before A so that path order and registration order give different
        // results.
        host.Resources.Register("Posters/B", () => new Poster("b"));
        host.Resources.Register("Posters/A", () => new Poster("a"));
        host.Resources.Register("Posters/Note", () => "not a poster");
        // This shares the prefix "Posters" but lies in another folder, so matching by plain prefix
        // would wrongly include it.
        host.Resources.Register("PostersExtra/C", () => new Poster("c"));
        host.Resources.Register("Other/D", () => new Poster("d"));

        Assert.Equal(["a", "b"], host.Resources.LoadAll<Poster>("Posters").Select(p => p.Title));
        Assert.Equal(["a", "b"], host.Resources.LoadAll<Poster>("Posters/").Select(p => p.Title));
        // Sorting uses the full path across folders: Other/D, Posters/A, Posters/B,
        // PostersExtra/C. Posters/Note is dropped by its type.
        Assert.Equal(["d", "a", "b", "c"], host.Resources.LoadAll<Poster>("").Select(p => p.Title));
    }
}
