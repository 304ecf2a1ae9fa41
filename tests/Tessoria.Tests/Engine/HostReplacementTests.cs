/*
 * Checks that constructing a HeadlessHost destroys the objects of the previous one, including
 * those marked DontDestroyOnLoad, and that OnDestroy runs on their components. Player's static
 * instance shows this, as it is set in Awake and cleared in OnDestroy.
 */
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;

namespace Tessoria.Tests.Engine;

public sealed class HostReplacementTests
{
    private sealed class Player : Behaviour
    {
        public static Player? instance;
        protected internal override void Awake() => instance = this;
        protected internal override void OnDestroy()
        {
            // Only the current instance clears the field, so destroying an older Player leaves a
            // newer one in place.
            if (instance == this) instance = null;
        }
    }

    [Fact]
    public void A_new_host_destroys_the_previous_world_including_objects_kept_across_loads()
    {
        new HeadlessHost();
        var kept = new GameObject("Root");
        kept.AddComponent<Player>();
        GameObject.DontDestroyOnLoad(kept);
        var plain = new GameObject("Plain");
        Assert.NotNull(Player.instance);

        new HeadlessHost();

        Assert.True(kept.destroyed);
        Assert.True(plain.destroyed);
        Assert.Null(Player.instance);
    }
}
