using Tessoria.Engine;

namespace Tessoria.Tests.Engine;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string tag = "";
        protected internal override void Awake() => Calls.Add(tag + ":Awake");
        protected internal override void OnEnable() => Calls.Add(tag + ":OnEnable");
        protected internal override void Start() => Calls.Add(tag + ":Start");
        protected internal override void Update() => Calls.Add(tag + ":Update");
        protected internal override void OnDisable() => Calls.Add(tag + ":OnDisable");
        protected internal override void OnDestroy() => Calls.Add(tag + ":OnDestroy");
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
        Assert.Equal(new[] { ":Awake", ":OnEnable", "a:Start", "a:Update", "a:Update", "a:Update", "a:OnDisable", "a:OnDestroy" }, Recorder.Calls);
    }
}
