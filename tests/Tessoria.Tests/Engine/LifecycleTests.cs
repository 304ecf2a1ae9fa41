/*
 * Checks the order in which a Behaviour is notified over its life, by driving a HeadlessHost one
 * frame per Step call. Recorder components append "tag:method" strings to one static list, so
 * calls made by different objects can be compared as a single sequence. That list outlives a test,
 * so a test clears it before the part it measures. Log.Written is shared in the same way, and a
 * listener added to it must be taken off again.
 */
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;

namespace Tessoria.Tests.Engine;

public sealed class LifecycleTests
{
    /// <summary>
    /// The tag is an ordinary field set after AddComponent returns, so a notification sent during
    /// AddComponent is recorded with an empty tag.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string tag = "";
        /// <summary>
        /// Runs inside Update, after the call is recorded, so a test can act in the middle of a
        /// frame.
        /// </summary>
        public Action? onUpdate;
        protected internal override void Awake() => Calls.Add(tag + ":Awake");
        protected internal override void OnEnable() => Calls.Add(tag + ":OnEnable");
        protected internal override void Start() => Calls.Add(tag + ":Start");
        protected internal override void Update()
        {
            Calls.Add(tag + ":Update");
            onUpdate?.Invoke();
        }
        protected internal override void OnDisable() => Calls.Add(tag + ":OnDisable");
        protected internal override void OnDestroy() => Calls.Add(tag + ":OnDestroy");
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom in update");
    }

    /// <summary>
    /// Under an active parent, or none, Awake and OnEnable have already run when the tag is set.
    /// Under an inactive parent they are still to come and will carry it.
    /// </summary>
    private static Recorder Make(string tag, Transform? parent = null)
    {
        var r = new GameObject(tag, parent).AddComponent<Recorder>();
        r.tag = tag;
        return r;
    }

    [Fact]
    public void Order_of_notifications_from_creation_to_destruction()
    {
        var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.tag = "a";
        host.Step();
        host.Step();
        GameObject.Destroy(go);
        Assert.False(go.destroyed);
        host.Step();
        Assert.True(go.destroyed);
        // The first two entries have no tag because AddComponent sends them at once, before the
        // tag is assigned. The third Update belongs to the step after Destroy: the object lives
        // through that frame and is torn down at its end.
        Assert.Equal(new[] { ":Awake", ":OnEnable", "a:Start", "a:Update", "a:Update", "a:Update", "a:OnDisable", "a:OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void Destroying_mid_frame_finishes_the_frame_then_notifies_and_updates_stop()
    {
        var host = new HeadlessHost();
        var killer = Make("killer");
        var victim = Make("victim");
        // This step uses up the Start calls, so that after the clear only the frame under test is
        // recorded. The killer was made first and so updates first.
        host.Step();
        Recorder.Calls.Clear();
        killer.onUpdate = () => GameObject.Destroy(victim.gameObject);

        host.Step();
        // Destruction waits for the end of the frame: the victim, later in the update order, still updates.
        Assert.Equal(new[] { "killer:Update", "victim:Update", "victim:OnDisable", "victim:OnDestroy" }, Recorder.Calls);
        Assert.True(victim.destroyed);
        Assert.False(victim.IsAlive());

        Recorder.Calls.Clear();
        killer.onUpdate = null;
        host.Step();
        Assert.Equal(new[] { "killer:Update" }, Recorder.Calls);
    }

    [Fact]
    public void Object_made_inactive_wakes_on_first_activation_only()
    {
        var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // No notification is sent under an inactive parent, not even Awake, and the step that
        // follows does not change that.
        Make("child", parent.transform);
        host.Step();
        Assert.Empty(Recorder.Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "child:Awake", "child:OnEnable" }, Recorder.Calls);
        host.Step();
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step();
        // Switching off and on again repeats OnDisable and OnEnable, while Awake and Start stay at
        // one call.
        Assert.Equal(new[] { "child:Awake", "child:OnEnable", "child:Start", "child:Update", "child:OnDisable", "child:OnEnable", "child:Update" }, Recorder.Calls);
    }

    [Fact]
    public void Scene_builder_fields_are_in_place_when_Awake_runs()
    {
        var host = new HeadlessHost();
        Recorder.Calls.Clear();
        SceneManager.Register(0, "Built", () =>
        {
            var r = new GameObject("built").AddComponent<Recorder>();
            r.tag = "set-by-builder";
        });
        host.LoadScene(0);
        // Unlike a plain AddComponent, one made inside a scene builder holds Awake back until the
        // builder is done, so the tag is present. Loading also runs Start, but the first Update
        // waits for a step.
        Assert.Equal(new[] { "set-by-builder:Awake", "set-by-builder:OnEnable", "set-by-builder:Start" }, Recorder.Calls);
        host.Step();
        Assert.Equal("set-by-builder:Update", Recorder.Calls[^1]);
    }

    [Fact]
    public void An_exception_in_one_Update_is_logged_with_the_object_path_and_others_still_update()
    {
        var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += Listen;
        try
        {
            var root = new GameObject("board");
            new GameObject("tile", root.transform).AddComponent<Thrower>();
            // Made after the Thrower, so it updates later in the frame and would miss its turn if
            // the exception ended the loop.
            var after = Make("after");
            host.Step();
            host.Step();

            // Two steps give two errors: a component that throws is not switched off and is called
            // again in the next frame.
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e =>
            {
                Assert.Contains("Update of Thrower on 'board/tile'", e);
                Assert.Contains("boom in update", e);
            });
            Assert.Equal(2, Recorder.Calls.Count(c => c == "after:Update"));
        }
        finally { Log.Written -= Listen; Recorder.Calls.Clear(); }
    }
}
