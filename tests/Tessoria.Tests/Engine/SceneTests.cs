/*
 * Checks when a scene change takes effect and what survives it. SceneManager.LoadScene only files
 * a request, which is carried out at the end of the next host step, while host.LoadScene has the
 * new scene in place when it returns. SceneManager and its sceneLoaded event are static, so tests
 * register their scenes anew and take their listeners off again.
 */
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;

namespace Tessoria.Tests.Engine;

public sealed class SceneTests
{
    /// <summary>
    /// Asks for a load from inside Update, once, and counts the updates that come afterwards.
    /// Counting comes first in Update, so the frame that makes the request is not itself counted.
    /// </summary>
    private sealed class Loader : Behaviour
    {
        public string? load;
        public int updatesAfterRequest;
        public bool requested;
        protected internal override void Update()
        {
            if (requested) updatesAfterRequest++;
            if (load == null) return;
            SceneManager.LoadScene(load);
            requested = true;
            // Cleared so that the next frame does not ask again.
            load = null;
        }
    }

    private static void RegisterTwoScenes()
    {
        SceneManager.Register(0, "Home", () => new GameObject("home object").AddComponent<Loader>());
        SceneManager.Register(1, "Game", () => new GameObject("game object"));
    }

    [Fact]
    public void A_load_replaces_the_scene_at_the_end_of_the_frame_and_names_it_to_listeners()
    {
        var host = new HeadlessHost();
        RegisterTwoScenes();
        host.LoadScene(0);
        var home = GameObject.Find("home object")!;
        var loader = home.GetComponent<Loader>()!;
        var heard = new List<(string name, int index, bool oldGone, bool newThere)>();
        // Evaluated at the moment of the event, which shows that the old objects are gone and the
        // new ones built before listeners hear of the load.
        void Loaded(Scene s) => heard.Add((s.name, s.buildIndex, home.destroyed, GameObject.Find("game object") != null));
        SceneManager.sceneLoaded += Loaded;
        try
        {
            loader.load = "Game";
            host.Step();

            Assert.True(loader.requested);
            // Stays 0 because the loader is destroyed at the end of the very frame in which it
            // asked.
            Assert.Equal(0, loader.updatesAfterRequest);
            Assert.Equal(new[] { ("Game", 1, true, true) }, heard);
            Assert.Equal("Game", SceneManager.activeScene.name);
            Assert.Null(GameObject.Find("home object"));
        }
        finally { SceneManager.sceneLoaded -= Loaded; }
    }

    [Fact]
    public void A_requested_load_leaves_the_old_scene_running_until_the_frame_ends()
    {
        var host = new HeadlessHost();
        RegisterTwoScenes();
        host.LoadScene(0);
        var home = GameObject.Find("home object")!;
        var seenDuringFrame = new List<bool>();
        // Made outside the builder, yet it belongs to the active scene and goes with it.
        var probe = new GameObject("probe");
        var witness = probe.AddComponent<Loader>();
        host.Step();

        SceneManager.LoadScene(1);
        seenDuringFrame.Add(home.destroyed);
        Assert.Equal("Home", SceneManager.activeScene.name);
        host.Step();

        Assert.Equal(new[] { false }, seenDuringFrame);
        Assert.True(home.destroyed);
        Assert.True(witness.destroyed);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_children_and_keep_updating()
    {
        var host = new HeadlessHost();
        RegisterTwoScenes();
        host.LoadScene(0);
        var keeper = new GameObject("GameMaster");
        var child = new GameObject("ScreenFader", keeper.transform);
        var counter = child.AddComponent<Loader>();
        // Set by hand, without any load, so that this component simply counts its updates.
        counter.requested = true;
        // Only the parent is marked; the child must be kept along with it.
        GameObject.DontDestroyOnLoad(keeper);

        host.LoadScene(1);
        host.LoadScene(0);
        // Read after both loads, so that updates run during a load would not upset the count.
        var before = counter.updatesAfterRequest;
        host.Step();

        Assert.False(keeper.destroyed);
        Assert.False(child.destroyed);
        Assert.Same(child, GameObject.Find("ScreenFader"));
        Assert.Equal(before + 1, counter.updatesAfterRequest);
        // Kept objects leave the registered scenes and report index -1.
        Assert.Equal(-1, keeper.scene.buildIndex);
    }

    [Theory]
    [InlineData(7, null)]
    [InlineData(null, "Nowhere")]
    public void Loading_an_unknown_scene_is_refused_and_keeps_the_current_one(int? index, string? name)
    {
        var host = new HeadlessHost();
        RegisterTwoScenes();
        host.LoadScene(0);
        // Each row sets either the index or the name, and the other is null.
        if (index is { } i) SceneManager.LoadScene(i);
        else SceneManager.LoadScene(name!);
        // A load takes effect at the end of a step, so without this one the check would pass too
        // early.
        host.Step();
        Assert.Equal("Home", SceneManager.activeScene.name);
        Assert.NotNull(GameObject.Find("home object"));
    }
}
