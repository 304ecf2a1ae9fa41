/*
 * Covers the arithmetic of parent and child transforms and of the orthographic camera. The
 * transform tests record a child's world position and rectangle, change its parent and compare
 * again, with and without keeping the world position. The camera tests map screen points to the
 * world and back, and check which camera counts as the main one after a scene load. A HeadlessHost
 * is created before any object, and computed positions are mostly compared through AssertNear,
 * because scaling by values such as 0.01 leaves rounding errors.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;

namespace Tessoria.Tests.Engine;

public sealed class TransformCameraTests
{
    public static IEnumerable<object[]> Reparentings()
    {
        // old parent position, scale; new parent position, scale; new parent anchor use; child local position
        yield return new object[] { new Vector3(1, 2, 0), 1f, new Vector3(-3, 4, 0), 1f, false, new Vector3(0.5f, 0.5f, 0) };
        // The child's world position is (120, -40) * 0.01 = (1.2, -0.4). Under the new parent at
        // (2, -1) with scale 0.5 its local position has to become (-1.6, 1.2).
        yield return new object[] { new Vector3(0, 0, 0), 0.01f, new Vector3(2, -1, 0), 0.5f, false, new Vector3(120, -40, 0) };
        yield return new object[] { new Vector3(-2, 3, 0), 2f, new Vector3(0, 0, 0), 0.01f, true, new Vector3(1, 1, 0) };
    }

    [Theory]
    [MemberData(nameof(Reparentings))]
    public void Reparenting_keeps_the_world_position_and_size(Vector3 oldPos, float oldScale, Vector3 newPos, float newScale, bool anchored, Vector3 local)
    {
        new HeadlessHost();
        var a = new GameObject("a").transform;
        a.position = oldPos;
        a.localScale = oldScale;
        var b = new GameObject("b").transform;
        b.position = newPos;
        b.localScale = newScale;
        // The new parent is given a size so that an anchor away from the centre has something to
        // act on; the anchored case must then keep its place in spite of it.
        b.size = new Vector2(300, 200);
        var child = new GameObject("child", a).transform;
        child.localPosition = local;
        child.size = new Vector2(10, 10);
        if (anchored) child.anchor = new Vector2(0, 1);
        // Both values must be read before SetParent, as they are the reference for everything
        // after it.
        var world = child.position;
        var worldRect = child.worldRect;

        child.SetParent(b);

        Assert.Same(b, child.parent);
        AssertNear(world, child.position);
        AssertNear(new Vector3(worldRect.X, worldRect.Y, 0), new Vector3(child.worldRect.X, child.worldRect.Y, 0));
        // An equal width means the child's local scale was adjusted: going from a parent scale of
        // 0.01 to 0.5 takes a local scale of 0.02 to keep the 10 units at 0.1 in the world.
        Assert.Equal(worldRect.Width, child.worldRect.Width, 4);
        AssertNear(child.position, b.TransformPoint(b.InverseTransformPoint(child.position)));
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_position_keeps_the_local_one()
    {
        new HeadlessHost();
        var b = new GameObject("b").transform;
        b.position = new Vector3(5, 5, 0);
        var child = new GameObject("child").transform;
        child.localPosition = new Vector3(1, 0, 0);
        child.SetParent(b, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), child.localPosition);
        // The local (1, 0, 0) is now measured from the parent at (5, 5, 0), so the child jumps to
        // (6, 5, 0) in the world.
        Assert.Equal(new Vector3(6, 5, 0), child.position);
    }

    [Theory]
    [InlineData(720, 1280, 6.4f, 0f, 0f)]
    [InlineData(1080, 1920, 6.4f, 0f, 0f)]
    [InlineData(1280, 720, 3.6f, 2f, -1f)]
    [InlineData(1080, 2400, 8f, -0.5f, 0.25f)]
    public void Screen_points_map_to_world_points_and_back(int width, int height, float size, float camX, float camY)
    {
        var host = new HeadlessHost(width, height);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.orthographicSize = size;
        cam.transform.position = new Vector3(camX, camY, 0);
        // The orthographic size is half the height of the view, and the aspect ratio gives the
        // half width: 6.4 * 720 / 1280 = 3.6.
        var halfWidth = size * width / height;
        // Screen y grows downwards and world y upwards, so the screen origin maps to the top left
        // corner of the view, where the size is added to the camera's y.
        var cases = new (Vector2 screen, Vector3 world)[]
        {
            (new Vector2(width / 2f, height / 2f), new Vector3(camX, camY, 0)),
            (new Vector2(0, 0), new Vector3(camX - halfWidth, camY + size, 0)),
            (new Vector2(width, height), new Vector3(camX + halfWidth, camY - size, 0)),
            (new Vector2(width / 4f, height * 0.75f), new Vector3(camX - halfWidth / 2, camY - size / 2, 0)),
        };
        foreach (var (screen, world) in cases)
        {
            AssertNear(world, cam.ScreenToWorldPoint(screen));
            var back = cam.WorldToScreenPoint(world);
            // Compared to two decimals of a pixel, as a tiny error in world units grows when it is
            // scaled up to the screen.
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
        }
        Assert.Equal(2 * halfWidth, cam.WorldView.Width, 4);
    }

    [Fact]
    public void The_main_camera_follows_the_scene_not_a_camera_kept_from_before()
    {
        var host = new HeadlessHost();
        var kept = new GameObject("kept camera").AddComponent<Camera>();
        GameObject.DontDestroyOnLoad(kept.gameObject);
        // The kept camera must be the main one first; otherwise the check after the load could
        // pass without any switch having happened.
        Assert.Same(kept, Camera.main);
        Camera? sceneCamera = null;
        // The callback runs during LoadScene, so sceneCamera stays null until then.
        SceneManager.Register(0, "Home", () => sceneCamera = new GameObject("Main Camera").AddComponent<Camera>());
        host.LoadScene(0);

        Assert.Same(sceneCamera, Camera.main);
    }

    /// <summary>
    /// The tolerance is on the distance between the points, so errors on the three axes count
    /// together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
    }
}
