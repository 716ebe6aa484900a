/*
 * Covers instantiating templates and replacing scenes while marked objects live on. Instantiate
 * runs a template's factory as a build, so a copy wakes only once its components and children are
 * complete, and only if its parent is active. LoadScene removes the old roots before waking the
 * new ones, and DontDestroyOnLoad exempts an object by keeping it at the top level.
 */
using System.Numerics;
using Tessel.Platform.Scene;
using Tessel.Platform.Tests.Support;

namespace Tessel.Platform.Tests.Scene;

public class TemplateAndSceneTests : SceneTest
{
    /// <summary>
    /// The factory must create its root under the parent it is given and return that root, which is
    /// what Instantiate hands back. The label and setting are assigned after AddComponent and rely
    /// on the build to be in place before Awake.
    /// </summary>
    private static readonly ObjectTemplate Node = new("node", static (engine, parent) =>
    {
        var root = engine.CreateObject("node", parent);
        root.transform.Place(new Vector2(0, 1), new Vector2(35, -35), new Vector2(50, 50));
        var r = root.AddComponent<Recorder>();
        r.setting = 5;
        engine.CreateObject("Icon", root).AddComponent<Recorder>().label = "icon";
        return root;
    });

    [Fact]
    public void Instantiate_builds_a_copy_under_the_parent_and_wakes_it_when_complete()
    {
        using var engine = new Engine();
        var board = engine.CreateObject("Board");
        var first = engine.Instantiate(Node, board);
        var second = engine.Instantiate(Node, board);

        Assert.NotSame(first, second);
        Assert.Same(board, first.parent);
        Assert.Equal([first, second], board.children);
        // Find searches relative to the copy, while path counts from the top root. Both copies are
        // named "node", so the engine-wide lookup of the same path below resolves to the first
        // one.
        Assert.Equal("Board/node/Icon", first.Find("Icon")!.path);
        var r = first.GetComponent<Recorder>()!;
        Assert.Equal(5, r.settingSeenInAwake);
        Assert.Equal(["r.Awake", "r.OnEnable"], r.log);
        Assert.Equal(2, board.GetComponentsInChildren<Recorder>().Count(x => x.label == "icon"));
        Assert.Same(first.Find("Icon"), engine.Find("Board/node/Icon"));
    }

    [Fact]
    public void Instantiate_under_an_inactive_parent_wakes_nothing_until_the_parent_is_shown()
    {
        using var engine = new Engine();
        var panel = engine.CreateObject("Panel");
        panel.SetActive(false);
        var copy = engine.Instantiate(Node, panel);
        var r = copy.GetComponent<Recorder>()!;
        Assert.Empty(r.log);
        // The default search passes over inactive objects, so the recorder is found only with
        // includeInactive. Its log is empty because the copy has not yet had Awake.
        Assert.Null(panel.GetComponentInChildren<Recorder>());
        Assert.Same(r, panel.GetComponentInChildren<Recorder>(includeInactive: true));
        panel.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], r.log);
    }

    [Fact]
    public void Objects_marked_to_survive_keep_running_across_a_scene_load()
    {
        using var engine = new Engine();
        engine.time.fixedDeltaTime = 10f; // no fixed steps in this test
        var log = new List<string>();
        var keeper = engine.CreateObject("Manager");
        var k = keeper.AddComponent<Recorder>();
        k.log = log; k.label = "keep";
        engine.DontDestroyOnLoad(keeper);
        var old = engine.CreateObject("Menu").AddComponent<Recorder>();
        old.log = log; old.label = "old";
        // Gets both Starts out of the way before the load, so a Start logged later can only belong
        // to the new scene.
        engine.Step(0.01f);
        log.Clear();

        Recorder? fresh = null;
        engine.LoadScene(e =>
        {
            fresh = e.CreateObject("Level").AddComponent<Recorder>();
            fresh.log = log; fresh.label = "new";
        });
        // The old scene is fully torn down before the new one wakes, and the keeper contributes
        // nothing because the load neither disables nor re-enables it.
        Assert.Equal(["old.OnDisable", "old.OnDestroy", "new.Awake", "new.OnEnable"], log);
        Assert.True(keeper.isAlive);
        Assert.Null(engine.Find("Menu"));
        Assert.Equal(["Manager", "Level"], engine.roots.Select(o => o.name));

        log.Clear();
        engine.Step(0.01f);
        // The keeper has used up its one Start, so only the new component starts. The keeper still
        // updates first, matching its place ahead of "Level" in the roots.
        Assert.Equal(["new.Start", "keep.Update", "new.Update", "keep.LateUpdate", "new.LateUpdate"], log);
    }

    [Fact]
    public void DontDestroyOnLoad_on_a_child_moves_it_to_the_top()
    {
        using var engine = new Engine();
        var parent = engine.CreateObject("P");
        var child = engine.CreateObject("C", parent);
        engine.DontDestroyOnLoad(child);
        // An empty scene is enough: the load destroys the parent, and the child lives only because
        // it was detached from it beforehand.
        engine.LoadScene(_ => { });
        Assert.True(child.isAlive);
        Assert.Null(child.parent);
        Assert.False(parent.isAlive);
    }
}
