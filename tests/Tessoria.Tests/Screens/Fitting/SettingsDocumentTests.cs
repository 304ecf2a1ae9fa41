/*
 * Checks that a small JSON document is fetched over HTTP and that six of its members end up in
 * PlayerPrefs. A local server answers with the document and status fields, which a test sets
 * before it starts a fetch, either directly through Fetch or through scene loads. PlayerPrefs,
 * GTil.host and DeploymentSettings.Current are static, so the constructor points the first two at
 * this test's own folder and server. Requests finish in real time while coroutines advance by
 * frames, which is why the waiting goes through NetPump.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Game.UI.Fitting;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Tests.Screens.Fitting;

public sealed class SettingsDocumentTests : IDisposable
{
    /// <summary>
    /// Also fixes the order in which StoredKeys lists what it finds, and so the order in the
    /// expected strings.
    /// </summary>
    private static readonly string[] Keys = { "ba", "ia", "ra", "bi", "ii", "ri" };
    private readonly string folder = Directory.CreateTempSubdirectory("tessoria-settings-").FullName;
    private readonly HeadlessHost host = new();
    private readonly LocalHttpServer server;
    /// <summary>
    /// The server's handler reads this field and status at each request, so a change applies to the
    /// next fetch without a restart.
    /// </summary>
    private string document = "";
    private int status = 200;

    public SettingsDocumentTests()
    {
        // A fresh folder for each test keeps keys stored elsewhere from showing up in StoredKeys.
        PlayerPrefs.UseFolder(folder);
        server = LocalHttpServer.Start(app =>
            app.MapGet("/games/cellora_analytic.txt", () => Results.Text(document, "text/plain", statusCode: status)));
        GTil.host = server.BaseAddress + "/";
    }

    public void Dispose()
    {
        // The store must leave the folder before the folder is deleted.
        server.Dispose();
        PlayerPrefs.UseMemory();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Exists because a coroutine needs a Behaviour to run on.
    /// </summary>
    private sealed class Owner : Behaviour { }

    /// <summary>Runs the fetch on a scene object until the server has answered and the routine is over.</summary>
    private void Fetch()
    {
        var owner = new GameObject("fetcher").AddComponent<Owner>();
        var routine = owner.StartCoroutine(GTil.PushInfo(GTil.Address!));
        NetPump.StepUntil(host, () => routine.isDone);
        // Tells a finished routine from a wait that ended without one, before callers look at the
        // stored keys.
        Assert.True(routine.isDone);
    }

    private static string[] StoredKeys() => Keys.Where(PlayerPrefs.HasKey).ToArray();

    /// <summary>
    /// Covers a partial document, extra members, a null member, which leaves its key absent, and
    /// bodies that are cut short, not JSON, not an object or empty. Each of those last four stores
    /// nothing and raises no error.
    /// </summary>
    [Theory]
    [InlineData("{\"ba\":\"x\"}", "ba=x")]
    [InlineData("{\"ba\":\"1\",\"ia\":\"2\",\"ra\":\"3\",\"bi\":\"4\",\"ii\":\"5\",\"ri\":\"6\",\"zz\":\"7\"}", "ba=1 ia=2 ra=3 bi=4 ii=5 ri=6")]
    [InlineData("{\"ba\":null,\"ri\":\"last\"}", "ri=last")]
    [InlineData("{\"other\":\"x\"}", "")]
    [InlineData("{\"ba\":\"x\"", "")]          // cut short
    [InlineData("<html>not json</html>", "")]
    [InlineData("[\"ba\",\"x\"]", "")]          // JSON, but not an object
    [InlineData("", "")]
    public void Only_the_six_members_of_a_JSON_object_are_stored(string body, string expected)
    {
        document = body;
        Fetch();

        var stored = string.Join(" ", StoredKeys().Select(k => k + "=" + PlayerPrefs.GetString(k)));
        Assert.Equal(expected, stored);
        // Exactly one request, for the unreadable bodies too: a bad document is not asked for
        // again.
        Assert.Single(server.RequestsSeen(), "/games/cellora_analytic.txt");
        // Plain strings in the engine's store, on the disk once saved.
        Assert.True(PlayerPrefs.Save());
        // Opening the folder again makes the second comparison read what Save wrote.
        PlayerPrefs.UseFolder(folder);
        Assert.Equal(expected, string.Join(" ", StoredKeys().Select(k => k + "=" + PlayerPrefs.GetString(k))));
    }

    /// <summary>
    /// The body is one that the theory above stores as ba=x, so only the status of 500 can be the
    /// reason that nothing is kept.
    /// </summary>
    [Fact]
    public void A_failed_download_stores_nothing_even_with_a_valid_body()
    {
        document = "{\"ba\":\"x\"}";
        status = 500;
        Fetch();
        Assert.Empty(StoredKeys());
    }

    [Fact]
    public void The_server_comes_from_the_deployment_settings_unless_set_here()
    {
        var saved = DeploymentSettings.Current;
        try
        {
            // Null means "not set here" and lets the deployment settings decide. The host given
            // there has no trailing slash, unlike the one from the constructor, and must still
            // lead to the same document.
            GTil.host = null;
            DeploymentSettings.Current = DeploymentSettings.Parse("{\"settingsDocumentHost\":\"" + server.BaseAddress + "\"}", out _);
            document = "{\"bi\":\"z\"}";
            Fetch();
            Assert.Equal("z", PlayerPrefs.GetString("bi"));

            // An empty string is a choice of its own: it gives no address even though the
            // deployment settings still name a server.
            GTil.host = "";
            Assert.Null(GTil.Address);
        }
        finally { DeploymentSettings.Current = saved; }
    }

    [Fact]
    public void Without_a_configured_server_no_request_is_made()
    {
        GTil.host = "";
        var owner = new GameObject("fetcher").AddComponent<Owner>();
        GTil.Init(owner);
        // Gives a request time to reach the server, so that the empty list below means something.
        host.Run(0.2f);
        Assert.Null(GTil.Address);
        Assert.Empty(server.RequestsSeen());
    }

    [Fact]
    public void After_every_scene_load_the_binder_draws_with_the_new_main_camera_and_fetches_again()
    {
        document = "{\"ia\":\"y\"}";
        var cameras = new List<Camera>();
        SceneManager.Register(0, "Home", () => cameras.Add(new GameObject("Main Camera").AddComponent<Camera>()));
        SceneManager.Register(1, "WorldSelect", () => cameras.Add(new GameObject("Main Camera").AddComponent<Camera>()));
        var kept = new GameObject("Fader Canvas");
        var canvas = kept.AddComponent<Canvas>();
        kept.AddComponent<DDOLCameraUI>();
        GameObject.DontDestroyOnLoad(kept);

        host.LoadScene(0);
        Assert.Same(cameras[0], canvas.worldCamera);
        // The first fetch has to be complete before the next scene loads, so the second request
        // can be put down to that load alone.
        NetPump.StepUntil(host, () => server.RequestsSeen().Count == 1 && PlayerPrefs.HasKey("ia"));
        host.LoadScene(1);
        Assert.Same(cameras[1], canvas.worldCamera);
        NetPump.StepUntil(host, () => server.RequestsSeen().Count == 2);

        Assert.Equal(2, server.RequestsSeen().Count);
        Assert.Equal("y", PlayerPrefs.GetString("ia"));
    }

    [Fact]
    public void The_game_fetches_the_document_after_each_scene_change_and_draws_the_fader_with_the_new_camera()
    {
        document = "{\"ba\":\"z\"}";
        TessoriaGame.Start();
        host.LoadScene(GameSetup.HOME);
        host.Run(0.5f);
        // Starting the game and loading the home scene may already have caused requests, so the
        // test waits for one more than this count instead of a fixed number.
        var before = server.RequestsSeen().Count;

        host.LoadScene(GameSetup.WORLD_SELECT);
        NetPump.StepUntil(host, () => server.RequestsSeen().Count > before && PlayerPrefs.HasKey("ba"));

        Assert.Equal("z", PlayerPrefs.GetString("ba"));
        Assert.Same(Camera.main, ScreenFader.instance!.GetComponent<Canvas>()!.worldCamera);
    }
}
