using System.Numerics;
using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Engine.UI;
using Tessoria.Game.UI.Audio;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Tests.Support;

/// <summary>
/// A fresh host with the preferences in a temp folder of their own, the two players on a persistent root
/// as the game builds them, and a canvas for toggle buttons that a test clicks as a player would.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    public static readonly Sprite On = new("on", new PixelBuffer(4, 4));
    public static readonly Sprite Off = new("off", new PixelBuffer(4, 4));

    public readonly string folder;
    public HeadlessHost host = null!;
    public Sound sound = null!;
    public Music music = null!;
    private Transform canvas = null!;

    public AudioFixture(string? folder = null)
    {
        this.folder = folder ?? Path.Combine(Path.GetTempPath(), "tessoria-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(this.folder);
        Start();
    }

    public HeadlessAudioBackend audio => (HeadlessAudioBackend)host.Runtime.Audio;

    /// <summary>Starts the game anew on the preferences file of the folder: a new process, as far as audio goes.</summary>
    public void Start()
    {
        host = new HeadlessHost();
        PlayerPrefs.UseFolder(folder);
        var root = new GameObject("GameMaster");
        GameObject.DontDestroyOnLoad(root);
        sound = Sound.Create(root.transform);
        music = Music.Create(root.transform);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>().worldCamera = camera;
        canvasObject.transform.localScale = 0.01f;
        canvasObject.transform.size = new Vector2(720, 1280);
        canvas = canvasObject.transform;
        host.Step();
    }

    /// <summary>A game button of the given kind with an image and a button control, as a settings panel has it.</summary>
    public T Button<T>(float x) where T : MyButton, new()
    {
        var go = new GameObject(typeof(T).Name, canvas);
        go.transform.localPosition = new Vector3(x, 0, 0);
        go.transform.size = new Vector2(120, 120);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        var button = go.AddComponent<T>();
        if (button is TButton toggle) (toggle.on, toggle.off) = (On, Off);
        host.Step();
        return button;
    }

    public void Click(Component c) => host.Click(host.ScreenPointOf(c.transform));

    /// <summary>The sprite the toggle's image showed in the last frame.</summary>
    public Sprite? Shown(Component c) => host.LastFrame.Single(d => d.Kind == DrawKind.Sprite && d.Owner == c.gameObject).Sprite;

    public IEnumerable<AudioEvent> From(string source) => audio.Events.Where(e => e.source == source);

    public void Dispose()
    {
        // Unsaved changes would otherwise be written back into the removed folder when the process ends.
        PlayerPrefs.UseMemory();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
