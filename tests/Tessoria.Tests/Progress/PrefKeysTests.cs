/*
 * Guards the registry of preference keys from two sides. One test scans the source text of three
 * projects for store calls that spell a key as a string literal, and another proves the scan's
 * pattern on sample lines. The remaining tests check PrefKeys itself: its keys have a kind, and
 * their texts stay as they are stored.
 */
using System.Text.RegularExpressions;
using Tessoria.Game.Progress;

namespace Tessoria.Tests.Progress;

public sealed partial class PrefKeysTests
{
    // A store call whose key starts as a string literal ("coins", $"…", "level_data_" + w), or a stored
    // value made with one.
    [GeneratedRegex(@"\bC?PlayerPrefs\.(Get|Set|Has|Delete)\w*\(\s*[$@]*""|\bnew\s+StoredValue<\w+>\(\s*[$@]*""|StoredValue<\w+>.*\bnew\(\s*[$@]*""")]
    private static partial Regex LiteralKey();

    [Fact]
    public void Game_code_names_every_preference_key_through_the_registry()
    {
        // Faults are collected and asserted once at the end, so a single run lists them all as
        // path, line number from 1, and text.
        var faults = new List<string>();
        // The program, the game and the ad framework.
        string[] projects = ["src/Tessoria", "src/Tessoria.Game", "src/Tessoria.AdFramework"];
        foreach (var file in projects.SelectMany(p => Directory.EnumerateFiles(Repository.PathOf(p), "*.cs", SearchOption.AllDirectories)))
        {
            var relative = Path.GetRelativePath(Repository.Root, file);
            // Build output is skipped, and so is the registry, the one place where the literals
            // belong.
            if (relative.Contains("/obj/", StringComparison.Ordinal) || Path.GetFileName(file) == "PrefKeys.cs") continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                if (LiteralKey().IsMatch(lines[i])) faults.Add(relative + ":" + (i + 1) + ": " + lines[i].Trim());
        }
        Assert.True(faults.Count == 0, "keys written as literals instead of through PrefKeys:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void A_literal_key_is_found_in_each_form_it_can_take()
    {
        string[] found =
        [
            "CPlayerPrefs.GetInt(\"coins\", 0)", "PlayerPrefs.SetString($\"level_{w}\", t)", "CPlayerPrefs.HasKey( \"x_\" + w)",
            "public static StoredValue<int> hint = new(\"hint\", 5);", "var v = new StoredValue<int>(\"hint\", 5);",
        ];
        // A literal may stand as the second argument: the pattern wants the quote directly after
        // the opening bracket, apart from spaces, $ and @.
        string[] clean = ["CPlayerPrefs.GetInt(PrefKeys.CURRENCY, 0)", "PlayerPrefs.SetString(key, \"text\")", "CPlayerPrefs.DeleteAll()", "new StoredValue<int>(PrefKeys.HINT, 5)"];
        Assert.All(found, line => Assert.Matches(LiteralKey(), line));
        Assert.All(clean, line => Assert.DoesNotMatch(LiteralKey(), line));
    }

    [Fact]
    public void Every_key_the_registry_names_has_a_kind_and_other_keys_none()
    {
        // Reflection picks up the public string constants, so a new one is checked without a
        // change here. Keys built by methods cannot be listed that way and are given as one
        // example each.
        var named = typeof(PrefKeys).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!)
            .Concat(PrefKeys.SETTINGS_DOCUMENT)
            .Concat([PrefKeys.UnlockedLevel(4), PrefKeys.LevelData(2, 17), PrefKeys.ReceivedGift(3, 8), PrefKeys.DayAction("daily_gift"),
                PrefKeys.ActionTime("daily_gift"), PrefKeys.EnterScene("Home"), PrefKeys.DailySolved(2026, 12)]);
        Assert.All(named, key => Assert.True(PrefKeys.KindOf(key) != null, "'" + key + "' has no kind: give it one in PrefKeys.KindOf, or the file check cannot judge its values"));
        // Near misses: a number missing, a letter in its place, one number too few or too many, an
        // empty name. KindOf has to match the whole shape of a key, not its beginning.
        Assert.All(["coins_x", "unlocked_level_world_", "unlocked_level_world_a", "level_data_1", "received_gift_1_2_3", "_time", "day_action_", "daily_solved_2026"],
            key => Assert.Null(PrefKeys.KindOf(key)));
    }

    /// <summary>
    /// The texts are spelled out because values already stored are found by them: a changed text
    /// would leave the old value unread under its former name.
    /// </summary>
    [Fact]
    public void The_registry_keeps_the_names_saves_already_use()
    {
        Assert.Equal(
            ["coins", "hint", "leaderboard_score", "current_level", "init_game", "rate_game", "sound_enabled", "music_enabled"],
            [PrefKeys.CURRENCY, PrefKeys.HINT, PrefKeys.LEADERBOARD_SCORE, PrefKeys.CURRENT_LEVEL, PrefKeys.INIT_GAME, PrefKeys.RATE_GAME, PrefKeys.SOUND_ENABLED, PrefKeys.MUSIC_ENABLED]);
        Assert.Equal(
            ["unlocked_level_world_4", "level_data_2_17", "received_gift_3_8", "day_action_daily_gift", "daily_gift_time", "numof_enter_scene_Home"],
            [PrefKeys.UnlockedLevel(4), PrefKeys.LevelData(2, 17), PrefKeys.ReceivedGift(3, 8), PrefKeys.DayAction("daily_gift"), PrefKeys.ActionTime("daily_gift"), PrefKeys.EnterScene("Home")]);
    }
}
