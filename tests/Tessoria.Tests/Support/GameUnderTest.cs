using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI.Flow;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Support;

/// <summary>
/// The whole game on a headless host, with its preferences in a fresh folder and a device clock the test
/// moves; the steps are a player's: load, click what is on screen, press keys, let time pass.
/// </summary>
internal sealed class GameUnderTest : IDisposable
{
    private readonly TempFolder folder = new();

    private readonly int width, height;

    public GameUnderTest(int width = 720, int height = 1280)
    {
        this.width = width;
        this.height = height;
        host = Start();
    }

    public HeadlessHost host { get; private set; }

    /// <summary>The device's local time; tests move it to change the day.</summary>
    public DateTime now = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Local);

    public string prefsFolder => folder.Path;

    /// <summary>Starts the game again in a new process-like host, keeping the saved preferences.</summary>
    public void Restart()
    {
        CPlayerPrefs.Save();
        host = Start();
    }

    // A new host destroys the world of the last one and resets the class-wide state before it starts.
    private HeadlessHost Start()
    {
        var started = new HeadlessHost(width, height);
        PlayerPrefs.UseFolder(folder.Path);
        DeviceClock.Override(() => now);
        TessoriaGame.Start();
        return started;
    }

    public void Open(int sceneIndex)
    {
        host.LoadScene(sceneIndex);
        host.Step();
    }

    /// <summary>
    /// Home → world selection (closing the first visit's gift dialog with the back key) → world 1, pressing as a
    /// player would; ends on the level selection and gives the screen points pressed and level 1's button.
    /// </summary>
    public (Vector2 play, Vector2 world1, Vector2 level1) WalkToLevelSelect()
    {
        Open(GameSetup.HOME);
        var play = host.ScreenPointOf(Find("Design/Play"));
        Click(play);
        LetFadeFinish();
        host.Run(1f);
        PressBack();
        host.Run(0.5f);
        var world1 = host.ScreenPointOf(Find("Worlds/World1"));
        Click(world1);
        LetFadeFinish();
        var level1 = host.ScreenPointOf(Find("LevelScroll").gameObject.GetComponentsInChildren<ButtonLevel>().First(b => b.level == 1).transform);
        return (play, world1, level1);
    }

    /// <summary>Lets a fade (out, load, in) play to its end.</summary>
    public void LetFadeFinish() => host.Run(ScreenFader.DURATION * 2 + 0.2f);

    public string sceneName => SceneManager.activeScene.name;

    /// <summary>The first active object with this name (a path of names below the first part is allowed).</summary>
    public Transform Find(string path)
    {
        var parts = path.Split('/', 2);
        var go = GameObject.Find(parts[0]) ?? throw new InvalidOperationException("nothing named " + parts[0] + " on screen");
        return parts.Length == 1 ? go.transform : go.transform.Find(parts[1]) ?? throw new InvalidOperationException("no " + path);
    }

    public bool Shows(string name) => GameObject.Find(name) != null;

    public void Click(string path) => Click(Find(path));

    public void Click(Transform target) => host.Click(host.ScreenPointOf(target));

    public void Click(Vector2 screenPoint) => host.Click(screenPoint);

    public void PressBack() => host.PressKey(Key.Escape);

    /// <summary>
    /// Presses the piece's anchor tile in the tray and drags it in the given number of moves to where the
    /// solution puts it, then lets go; returns the screen points pressed and released.
    /// </summary>
    public (Vector2 from, Vector2 to) DragToItsPlace(PieceData data, int moves)
    {
        var region = TileRegion.instance!;
        var camera = Camera.main!;
        var piece = region.pieces.First(p => p.id == data.id);
        var from = camera.WorldToScreenPoint(piece.tileCenter.transform.position);
        host.Input.MoveTo(from);
        host.Step();
        host.Input.Press();
        host.Step();
        var to = camera.WorldToScreenPoint(region.slots[data.center].transform.position - piece.upDelta);
        for (var i = 1; i <= moves; i++)
        {
            host.Input.MoveTo(Vector2.Lerp(from, to, i / (float)moves));
            host.Step();
        }
        host.Input.Release();
        host.Step();
        return (from, to);
    }

    public IReadOnlyList<string> Texts => host.VisibleTexts().ToList();

    public void Dispose()
    {
        host.Enter();
        host.End();
        folder.Dispose();
    }
}
