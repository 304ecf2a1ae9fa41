using Tessoria.Engine.Core;
using Tessoria.Engine.Platform;

namespace Tessoria.Engine.Storage;

/// <summary>
/// The persistent key-value store of the player: ints, floats and strings under string keys, kept in one
/// file in the data folder (<see cref="AppPaths.PrefsFile"/>). It opens lazily on first use; changes stay in
/// memory until <see cref="Save"/>, and unsaved changes are saved when the application quits or the process ends.
/// Each host has a store of its own; only its main thread uses it.
/// </summary>
public static class PlayerPrefs
{
    static PlayerPrefs()
    {
        // A window closed by the player ends the process without Application.Quit; unsaved changes go out then.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var (_, inUse) in inUseByHost) inUse.Save();
        };
    }

    private static PrefsStore? store
    {
        get => storeSlot.Value;
        set
        {
            storeSlot.Value = value;
            var runtime = Runtime.Current;
            inUseByHost.Remove(runtime);
            if (value != null) inUseByHost.Add(runtime, value);
            _ = savedOnQuit.Value;
        }
    }
    private static readonly HostSlot<PrefsStore?> storeSlot = new();

    // The store each live host uses, saved when the process ends; a host that is gone drops out by itself.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, PrefsStore> inUseByHost = new();

    // Each host's store is saved when its game quits.
    private static readonly HostSlot<bool> savedOnQuit = new(() =>
    {
        Application.quitting += () => Save();
        return true;
    });

    // The player's own store while a throwaway one is in use.
    private static PrefsStore? setAside { get => setAsideSlot.Value; set => setAsideSlot.Value = value; }
    private static readonly HostSlot<PrefsStore?> setAsideSlot = new();
    // The game's rule for reading a stored value back, the same for every host: set once, by the game's store.
    private static volatile Func<string, object, bool>? valueCheck;

    private static PrefsStore Store => store ??= PrefsStore.Open(AppPaths.PrefsFile, valueCheck);

    /// <summary>
    /// A check, by the owner of the values, that a stored value (an int, a float or a string) reads back as
    /// the kind its key holds. It runs over every value of a file when the file is opened, and over the open
    /// store when set; a value that fails it is taken from the backup, or dropped, and the file that held it
    /// never becomes the backup. This is wiring set once by the owner, not state of a run: hosts do not reset it.
    /// </summary>
    public static Func<string, object, bool>? ValueCheck
    {
        get => valueCheck;
        set
        {
            valueCheck = value;
            // The running host's store, if one runs here, is checked at once; every store opened later is checked as it opens.
            if (value != null && Runtime.CurrentOrNull != null) store?.Check(value);
        }
    }

    /// <summary>
    /// Tells the store that the value under the key could not be deciphered or parsed by its reader, so that
    /// the file it came from is set aside rather than made the backup. True the first time for the key in this
    /// store: the reader logs each bad value once.
    /// </summary>
    public static bool ReportUnreadable(string key) => Store.ReportUnreadable(key);

    /// <summary>The file the store keeps its values in; null while it lives only in memory.</summary>
    public static string? FilePath => Store.Path;

    public static bool HasKey(string key) => Store.Has(key);

    /// <summary>The int under the key; the default when the key is absent or holds another type.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.TryGet(key, out var v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => Store.TryGet(key, out var v) && v is float f ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "") => Store.TryGet(key, out var v) && v is string s ? s : defaultValue;

    public static void SetInt(string key, int value) => Store.Set(key, value);

    public static void SetFloat(string key, float value) => Store.Set(key, value);

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Store.Set(key, value);
    }

    public static void DeleteKey(string key) => Store.Delete(key);

    public static void DeleteAll() => Store.Clear();

    /// <summary>Writes unsaved changes to the disk; false (and logged) when the write failed, the changes then stay pending.</summary>
    public static bool Save() => Store.Save();

    /// <summary>Opens the store from a file, dropping the unsaved changes of the store in use.</summary>
    public static void Load(string path)
    {
        setAside = null;
        store = PrefsStore.Open(path, valueCheck);
    }

    /// <summary>Whether a throwaway store is in use (<see cref="BeginThrowaway"/>).</summary>
    public static bool IsThrowaway => setAside != null;

    /// <summary>
    /// Saves the store in use and sets it aside for an empty one that lives only in memory, so that what is
    /// stored until <see cref="EndThrowaway"/> (a level tried out, say) never reaches the player's file.
    /// A second call while one is in use starts the throwaway store afresh.
    /// </summary>
    public static void BeginThrowaway()
    {
        if (setAside == null)
        {
            Save();
            setAside = Store;
        }
        store = PrefsStore.InMemory();
    }

    /// <summary>Drops the throwaway store and takes back the one set aside; nothing happens when none is in use.</summary>
    public static void EndThrowaway()
    {
        if (setAside == null) return;
        store = setAside;
        setAside = null;
    }

    /// <summary>Opens the store from the preferences file of another folder (tests, several players side by side).</summary>
    public static void UseFolder(string directory) => Load(Path.Combine(directory, AppPaths.PrefsFileName));

    /// <summary>Starts an empty store that never touches the disk, dropping the store in use.</summary>
    public static void UseMemory()
    {
        setAside = null;
        store = PrefsStore.InMemory();
    }
}
