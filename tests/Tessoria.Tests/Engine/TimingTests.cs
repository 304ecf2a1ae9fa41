/*
 * Checks scheduled tasks and coroutines against a headless host whose frames are advanced by hand
 * with Step and Run. Host is a component that records what its routines do and lets a test plug
 * code into Start and Update. A test creates the HeadlessHost first, then the objects, starts the
 * timers or routines, advances some frames and compares the records. Time.timeScale and
 * Log.Written are static, so the tests that touch them put them back.
 */
using System.Collections;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Timing;
using Timer = Tessoria.Engine.Timing.Timer;

namespace Tessoria.Tests.Engine;

public sealed class TimingTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> log = new();
        public Action? onStart;
        public Action? onUpdate;
        protected internal override void Start() => onStart?.Invoke();
        protected internal override void Update() => onUpdate?.Invoke();

        /// <summary>
        /// Runs without end and logs before each yield, so it writes one entry when first run and
        /// one more per resumption. The tag keeps routines that share the log apart.
        /// </summary>
        public IEnumerator Ticks(string tag)
        {
            for (var i = 0; ; i++)
            {
                log.Add(tag + i);
                yield return null;
            }
        }

        /// <summary>
        /// With 2 frames it logs failing0 and failing1, then throws when resumed after the second
        /// yield.
        /// </summary>
        public IEnumerator FailsAfter(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                log.Add("failing" + i);
                yield return null;
            }
            throw new InvalidOperationException("routine broke");
        }
    }

    private static Host MakeHost(string name = "host") => new GameObject(name).AddComponent<Host>();

    public enum Removal { DestroyObject, DestroyComponent, DestroyParent, LoadScene }

    [Theory]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyComponent)]
    [InlineData(Removal.DestroyParent)]
    [InlineData(Removal.LoadScene)]
    public void A_scheduled_task_never_runs_once_its_host_is_gone(Removal removal)
    {
        var h = new HeadlessHost();
        SceneManager.Register(0, "Empty", () => { });
        var parent = new GameObject("parent");
        var host = new GameObject("timer host", parent.transform).AddComponent<Host>();
        var witness = MakeHost("witness");
        var ran = new List<string>();
        // Destroying just the component leaves its object alive, so in that case the task must be
        // tied to the component itself; in the others it is tied to the object.
        if (removal == Removal.DestroyComponent) Timer.Schedule(host, 0.5f, () => ran.Add("host"));
        else Timer.Schedule(host.gameObject, 0.5f, () => ran.Add("host"));
        // The witness has the same delay and survives every removal. Its entry proves that the
        // time did pass, so a missing "host" entry means the task was cancelled.
        Timer.Schedule(witness, 0.5f, () => ran.Add("witness"));
        // Half the delay: the task is pending, not yet due, when its host goes.
        h.Run(0.25f);
        switch (removal)
        {
            case Removal.DestroyObject: GameObject.Destroy(host.gameObject); break;
            case Removal.DestroyComponent: GameObject.Destroy(host); break;
            case Removal.DestroyParent: GameObject.Destroy(parent); break;
            case Removal.LoadScene:
                // Loading a scene clears away the objects of the old one, so the witness has to be
                // exempted before the load.
                GameObject.DontDestroyOnLoad(witness.gameObject);
                SceneManager.LoadScene(0);
                break;
        }
        h.Run(1f);

        Assert.Equal(new[] { "witness" }, ran);
    }

    [Fact]
    public void A_scheduled_task_runs_once_after_its_delay_in_game_time()
    {
        var h = new HeadlessHost();
        var host = MakeHost();
        var runs = new List<float>();
        Timer.Schedule(host, 0.5f, () => runs.Add(Time.time));
        Time.timeScale = 0.5f;
        // At half speed 0.75 s of frames is 0.375 s of game time, short of the delay. The next 0.5
        // s brings it to 0.625 s, past it.
        h.Run(0.75f, frame: 0.125f);
        Assert.Empty(runs);
        h.Run(0.5f, frame: 0.125f);
        var at = Assert.Single(runs);
        // One frame is 0.0625 s of game time, so the task may run at most that much late.
        Assert.InRange(at, 0.5f, 0.5f + 0.125f * 0.5f);
        Time.timeScale = 1f;
    }

    public enum Stop { Destroy, Deactivate, DeactivateParent, StopAll }

    [Theory]
    [InlineData(Stop.Destroy)]
    [InlineData(Stop.Deactivate)]
    [InlineData(Stop.DeactivateParent)]
    [InlineData(Stop.StopAll)]
    public void A_routine_stops_with_its_owner(Stop how)
    {
        var h = new HeadlessHost();
        var parent = new GameObject("parent");
        var owner = new GameObject("owner", parent.transform).AddComponent<Host>();
        owner.StartCoroutine(owner.Ticks("t"));
        h.Step();
        h.Step();
        switch (how)
        {
            case Stop.Destroy: GameObject.Destroy(owner.gameObject); break;
            case Stop.Deactivate: owner.gameObject.SetActive(false); break;
            case Stop.DeactivateParent: parent.SetActive(false); break;
            case Stop.StopAll: owner.StopAllCoroutines(); break;
        }
        // The count is taken one frame after the stop, so the comparison does not depend on what
        // happens within the frame of the stop itself.
        h.Step();
        var before = owner.log.Count;
        // Reactivating does not bring a stopped routine back.
        if (how != Stop.Destroy) parent.SetActive(true);
        // Both levels are switched on, whichever of them was off, because the owner is active just
        // when its parent is too. A destroyed owner is left alone.
        if (how != Stop.Destroy) owner.gameObject.SetActive(true);
        h.Run(0.5f);

        Assert.Equal(before, owner.log.Count);
    }

    [Fact]
    public void An_exception_in_a_routine_ends_that_routine_only()
    {
        var h = new HeadlessHost();
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        // The event is static, so the listener must come off in the finally block even when an
        // assertion fails; otherwise it would go on collecting lines from other tests.
        Log.Written += Listen;
        try
        {
            var owner = MakeHost("owner");
            var updates = 0;
            owner.onUpdate = () => updates++;
            var failing = owner.StartCoroutine(owner.FailsAfter(2));
            owner.StartCoroutine(owner.Ticks("ok"));
            // Ten frames at the default step of 1/60 s, which the Update count below confirms.
            h.Run(10 / 60f);

            Assert.True(failing.isDone);
            Assert.Equal(new[] { "failing0", "failing1" }, owner.log.Where(l => l.StartsWith("failing", StringComparison.Ordinal)));
            // Eleven entries are expected after ten frames: the first is written when the routine
            // starts and the rest by ten resumptions, hence the minus one.
            Assert.Equal(10, owner.log.Count(l => l.StartsWith("ok", StringComparison.Ordinal)) - 1);
            Assert.Equal(10, updates);
            var error = Assert.Single(errors);
            Assert.Contains("'owner'", error);
            Assert.Contains("routine broke", error);
        }
        finally { Log.Written -= Listen; }
    }

    public enum StartedFrom { Start, Update }

    [Theory]
    [InlineData(StartedFrom.Start)]
    [InlineData(StartedFrom.Update)]
    public void Yield_null_resumes_on_the_next_frame_whenever_the_routine_was_started(StartedFrom from)
    {
        var h = new HeadlessHost();
        var owner = MakeHost();
        var frames = new List<int>();
        IEnumerator Routine()
        {
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
        }
        var started = false;
        void Begin()
        {
            // Update calls this every frame; without the guard each frame would start another
            // routine and add to the list.
            if (started) return;
            started = true;
            owner.StartCoroutine(Routine());
        }
        if (from == StartedFrom.Start) owner.onStart = Begin;
        else owner.onUpdate = Begin;
        h.Run(5 / 60f);

        Assert.Equal(3, frames.Count);
        // Frame numbers are compared relative to the first one, since the two ways of starting
        // need not begin on the same frame.
        Assert.Equal(new[] { frames[0], frames[0] + 1, frames[0] + 2 }, frames);
    }

    [Fact]
    public void A_routine_waits_for_seconds_of_game_time_and_for_a_nested_routine()
    {
        var h = new HeadlessHost();
        var owner = MakeHost();
        var marks = new List<(string what, float at)>();
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.25f);
            marks.Add(("inner", Time.time));
        }
        IEnumerator Outer()
        {
            yield return new WaitForSeconds(0.5f);
            marks.Add(("waited", Time.time));
            // The inner routine is yielded directly, without StartCoroutine, and the outer one
            // waits until it has finished.
            yield return Inner();
            marks.Add(("after inner", Time.time));
        }
        owner.StartCoroutine(Outer());
        h.Run(1f, frame: 0.125f);

        Assert.Equal(new[] { "waited", "inner", "after inner" }, marks.Select(m => m.what));
        // Frames of 0.125 s add up exactly, so equality is safe to ask for. The inner wait ends at
        // 0.5 + 0.25 = 0.75, and the outer routine continues in that same frame, not one later.
        Assert.Equal(0.5f, marks[0].at);
        Assert.Equal(0.75f, marks[1].at);
        Assert.Equal(0.75f, marks[2].at);
    }
}
