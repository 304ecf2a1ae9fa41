/*
 * Guards against component classes that nothing uses, by comparing the classes in the game
 * assembly with those found in running scenes and built dialogs. PlacedTypes starts a host for
 * each listed scene, collects component types from its objects, then does the same for the dialog
 * templates. What remains unplaced must match the NotPlaced list exactly. A new scene has to be
 * added to the array in PlacedTypes, or components used only there will be reported.
 */
using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.HouseAds;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Storage;
using Tessoria.Game.LevelMaker;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Fitting;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Tests.Screens;

/// <summary>Every component class of the game is placed by some scene or dialog, or is listed here with the reason it is not.</summary>
public sealed class PlacedComponentTests
{
    /// <summary>Components no scene adds, each with why it stays. Add new ones here with their reason.</summary>
    private static readonly Dictionary<Type, string> NotPlaced = new()
    {
        [typeof(TimerText)] = "a countdown label the design leaves to the screens; none of ours shows one (CountdownTests drive it)",
        [typeof(ClockText)] = "a timed-action label the design leaves to the screens; none of ours shows one (CountdownTests drive it)",
        [typeof(CopyCamera)] = "a fitting part for scenes with a second camera; ours have one (SizerTests drive it)",
        [typeof(LimitPosition)] = "a fitting part that no layout of ours needs; ScreenRig fits the screens (SizerTests drive it)",
        [typeof(LimitRectSize)] = "a fitting part that no layout of ours needs; ScreenRig fits the screens (SizerTests drive it)",
        [typeof(MarginObject)] = "a fitting part that no layout of ours needs; edge anchors place the parts (SizerTests drive it)",
        [typeof(RefineCanvas)] = "a fitting part that no layout of ours needs; CanvasRefiner sizes the canvases (SizerTests drive it)",
        [typeof(TabDialog)] = "a dialog with tabs; no dialog of ours has tabs (DialogStackTests drive it)",
        [typeof(SceneControllerScript)] = "the controls of the ad framework's Sample demonstration scenes, which the game does not build (SceneControllerScriptTests drive it)",
        [typeof(Piece2)] = "made by the level maker for each piece it cuts from the board",
        [typeof(PubliController)] = "made by the ad framework's start-up when an ads server is configured",
        [typeof(OvAdmobController)] = "made by the ad framework's start-up when an ads server is configured",
        [typeof(OvNuestraController)] = "made with the house-ad overlay when the ad framework starts with an ads server",
        [typeof(MoreAppsIOSController)] = "a more-apps button of the house ads; no screen of ours has one",
        [typeof(TileMark)] = "put on each piece tile when the shape marks are switched on (ShapeMarkTests drive it)",
    };

    /// <summary>
    /// Fails in both directions: for a class that is neither placed nor listed, and for a listed
    /// class that has since been placed. If a scene began to use TimerText, its entry in NotPlaced
    /// would have to go.
    /// </summary>
    [Fact]
    public void Every_component_class_is_placed_by_a_scene_or_dialog_or_listed_with_its_reason()
    {
        var placed = PlacedTypes();
        // Abstract classes cannot be placed themselves and nested ones are left out, so neither
        // needs an entry in the list.
        var all = typeof(GameSetup).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsNested)
            .ToHashSet();
        // A base class counts as placed when a class derived from it is (MyButton, CCamera).
        var unplaced = all.Where(t => !placed.Any(p => t.IsAssignableFrom(p))).Select(t => t.Name).Order().ToList();
        // Both sides are sorted by simple name, so the order of entries does not matter. The
        // message shows the unplaced names found; a listed name absent from it is an entry to
        // remove.
        Assert.True(NotPlaced.Keys.Select(t => t.Name).Order().SequenceEqual(unplaced), "not placed by any scene or dialog: " + string.Join(", ", unplaced));
    }

    /// <summary>The component types found in every registered scene once loaded, and in every dialog template.</summary>
    private static HashSet<Type> PlacedTypes()
    {
        var types = new HashSet<Type>();
        // One preferences folder serves all the scenes, so what an earlier scene stores is there
        // for the later ones. It is disposed when the method returns.
        using var folder = new TempFolder();
        foreach (var index in new[] { GameSetup.HOME, GameSetup.WORLD_SELECT, GameSetup.LEVEL_SELECT, GameSetup.GAME, GameSetup.SHOP, GameSetup.DAILY, GameSetup.DEMO, GameSetup.LEVEL_MAKER })
        {
            // Each scene gets a new host, and the preferences are pointed at the folder before the
            // game starts, so that starting it reads and writes there.
            var host = new HeadlessHost();
            PlayerPrefs.UseFolder(folder.Path);
            TessoriaGame.Start();
            host.LoadScene(index);
            // A second of running lets components that are added shortly after loading be counted
            // as well.
            host.Run(1f);
            // Objects kept across scene loads live in the persistent scene, not the active one, so
            // both sets of roots are searched.
            foreach (var root in SceneManager.activeScene.GetRootGameObjects().Concat(host.Runtime.Scenes.Persistent.GetRootGameObjects()))
                Collect(root, types);
        }
        var parent = new GameObject("Templates").transform;
        // A dialog type may have a null template, which is skipped; the others are built under a
        // common parent just to be inspected.
        foreach (var template in DialogTemplates.All().Values)
            if (template != null) Collect(template(parent).gameObject, types);
        return types;
    }

    private static void Collect(GameObject go, HashSet<Type> types)
    {
        // Hidden panels count as placed, hence the inactive objects. GetType records the concrete
        // class, which is why the caller credits base classes separately.
        foreach (var c in go.GetComponentsInChildren<Component>(includeInactive: true)) types.Add(c.GetType());
    }
}
