/*
 * Checks scripted input: InputScript.Parse turns text lines into steps, and each call to Drain
 * hands over the events of one frame. Tests that call Drain themselves count those calls as frames
 * and compare the events, requests and logged errors. The waiting steps also look at the window
 * size or the file system, so their tests make a Runtime current and change the size or create the
 * file between frames. The last test gives the script to a Runtime as its input and follows two
 * clicks through to the demo scene's label.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;
using Tessoria.Game.Scenes;

namespace Tessoria.Tests.Engine;

public sealed class InputScriptTests
{
    /// <summary>What the script hands the engine on each of the first frames.</summary>
    private static List<List<InputEvent>> Frames(InputScript script, int count)
    {
        var frames = new List<List<InputEvent>>();
        for (var i = 0; i < count; i++)
        {
            // A list for each frame keeps its events apart, so frames without events show up as
            // empty lists.
            var events = new List<InputEvent>();
            script.Drain(events);
            frames.Add(events);
        }
        return frames;
    }

    [Fact]
    public void Each_step_takes_its_own_frame_and_waits_count_frames()
    {
        var script = InputScript.Parse(["# a comment", "", "move 10 20", "wait 3", "click 5 6", "key Escape", "type hé", "wheel -2"]);
        // The comment and the blank line take no frame. The steps take 1 + 3 + 3 + 2 + 2 + 1 = 12
        // frames, and the two left over show that a finished script hands over nothing. Key, text
        // and wheel events carry the last pointer position, here 5, 6.
        var frames = Frames(script, 14);
        List<InputEvent[]> expected =
        [
            [new InputEvent(InputEventKind.PointerMove, new Vector2(10, 20))],
            [], [], [],
            [new InputEvent(InputEventKind.PointerMove, new Vector2(5, 6))],
            [new InputEvent(InputEventKind.PointerDown, new Vector2(5, 6))],
            [new InputEvent(InputEventKind.PointerUp, new Vector2(5, 6))],
            [new InputEvent(InputEventKind.KeyDown, new Vector2(5, 6), Key: Key.Escape)],
            [new InputEvent(InputEventKind.KeyUp, new Vector2(5, 6), Key: Key.Escape)],
            [new InputEvent(InputEventKind.Text, new Vector2(5, 6), Char: 'h')],
            [new InputEvent(InputEventKind.Text, new Vector2(5, 6), Char: 'é')],
            [new InputEvent(InputEventKind.Wheel, new Vector2(5, 6), -2)],
            [], [],
        ];
        Assert.Equal(expected.Count, frames.Count);
        for (var i = 0; i < expected.Count; i++) Assert.True(expected[i].SequenceEqual(frames[i]), "frame " + i + ": " + string.Join(", ", frames[i]));
        Assert.True(script.Finished);
    }

    [Fact]
    public void A_drag_moves_in_steps_between_press_and_release()
    {
        var frames = Frames(InputScript.Parse(["drag 0 0 100 50 4"]), 8);
        // One move to the start, a press, four moves and a release make seven frames; Single also
        // fails if a frame holds more than one event.
        var kinds = frames.Take(7).Select(f => f.Single().Kind).ToArray();
        Assert.Equal(new[] { InputEventKind.PointerMove, InputEventKind.PointerDown, InputEventKind.PointerMove, InputEventKind.PointerMove,
            InputEventKind.PointerMove, InputEventKind.PointerMove, InputEventKind.PointerUp }, kinds);
        // Frame 2 is the first of the four moves, a quarter of the way: 100 / 4 = 25 and 50 / 4 =
        // 12.5. The release in frame 6 is at the end point.
        Assert.Equal(new Vector2(25, 12.5f), frames[2][0].Position);
        Assert.Equal(new Vector2(100, 50), frames[6][0].Position);
        Assert.Empty(frames[7]);
    }

    [Fact]
    public void Screenshot_and_quit_are_requests_for_the_host_on_their_frame()
    {
        var script = InputScript.Parse(["screenshot shots/one.png", "quit"]);
        var events = new List<InputEvent>();
        script.Drain(events);
        Assert.Equal("shots/one.png", script.ScreenshotRequest);
        // The quit step must not be reached while the screenshot's frame is still running, so each
        // request is checked after its own Drain.
        Assert.False(script.QuitRequested);
        script.Drain(events);
        Assert.True(script.QuitRequested);
        Assert.Empty(events);
    }

    /// <summary>
    /// The step uses frame 0 even if the size is already right, so a resize at 0 moves at 1. After
    /// that, the move comes in the same frame as the resize. With a limit of 3, frame 4 is the last
    /// look: a resize there still counts, and without one the script logs an error and goes on. A
    /// resizeAtFrame of -1 means no resize.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(4, 4, false)]
    [InlineData(0, 1, false)]
    [InlineData(-1, 4, true)]
    public void Waitsize_holds_the_script_until_the_window_has_the_size_or_gives_up(int resizeAtFrame, int moveAtFrame, bool givesUp)
    {
        var runtime = new Runtime(new ManualClock(), new ScriptedInput(), 540, 960);
        Runtime.MakeCurrent(runtime);
        var errors = new List<string>();
        void Watch(LogLevel level, string line)
        {
            if (level == LogLevel.Error) errors.Add(line);
        }
        // Log.Written is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion fails.
        Log.Written += Watch;
        try
        {
            var script = InputScript.Parse(["waitsize 400 700 3", "move 1 1"]);
            // -1 means no event has come yet. The loop ends at the first event, or after 8 frames
            // if the script never moves on.
            var moveFrame = -1;
            for (var frame = 0; frame < 8 && moveFrame < 0; frame++)
            {
                // Resized before Drain, so the script can see the new size in this same frame.
                if (frame == resizeAtFrame) runtime.SetScreenSize(400, 700);
                var events = new List<InputEvent>();
                script.Drain(events);
                if (events.Count > 0) moveFrame = frame;
            }
            Assert.Equal(moveAtFrame, moveFrame);
            Assert.Equal(givesUp, errors.Any(e => e.Contains("did not become 400x700", StringComparison.Ordinal)));
        }
        finally
        {
            Log.Written -= Watch;
        }
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(3, 3, false)]
    [InlineData(-1, 4, true)]
    public void Waitfile_holds_the_script_until_the_file_is_there_or_gives_up(int createAtFrame, int moveAtFrame, bool givesUp)
    {
        using var folder = new TempFolder();
        // The space in the name checks that waitfile takes everything up to the trailing frame
        // count as the path.
        var mark = Path.Combine(folder.Path, "looked at");
        Runtime.MakeCurrent(new Runtime(new ManualClock(), new ScriptedInput(), 540, 960));
        using var log = new LogCapture();
        var script = InputScript.Parse(["waitfile " + mark + " 3", "move 1 1"]);
        var moveFrame = -1;
        for (var frame = 0; frame < 8 && moveFrame < 0; frame++)
        {
            if (frame == createAtFrame) File.WriteAllText(mark, "");
            var events = new List<InputEvent>();
            script.Drain(events);
            if (events.Count > 0) moveFrame = frame;
        }
        Assert.Equal(moveAtFrame, moveFrame);
        // Expected in every case, so the waiting message must be logged even when the file arrives
        // as early as frame 1.
        Assert.Contains(log.Lines, l => l.text.Contains("script: waiting for " + mark, StringComparison.Ordinal));
        Assert.Equal(givesUp, log.Errors.Any(e => e.Contains("no file " + mark + " came", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("1", Key.D1)]
    [InlineData("9", Key.D9)]
    [InlineData("0", Key.D0)]
    [InlineData("D5", Key.D5)]
    [InlineData("enter", Key.Enter)]
    public void A_digit_names_its_own_key(string name, Key key)
    {
        var script = InputScript.Parse(["key " + name]);
        var events = new List<InputEvent>();
        script.Drain(events);
        // One Drain gives only the key's press, as the release belongs to the next frame. The
        // position stays at its default because no pointer step came before.
        Assert.Equal(new InputEvent(InputEventKind.KeyDown, Key: key), events.Single());
    }

    [Theory]
    [InlineData("jump 3", "(jump 3): unknown command 'jump'")]
    [InlineData("waitfile", "expects a file name")]
    [InlineData("waitfile mark 0", "'0' is not a whole number of at least 1")]
    [InlineData("wait", "expects 1 value")]
    [InlineData("wait -1", "'-1' is not a whole number")]
    [InlineData("move 1", "expects 2 values")]
    [InlineData("move 1 x", "'x' is not a number")]
    [InlineData("move NaN 3", "'NaN' is not a number")]
    [InlineData("key Hyper", "'Hyper' is not a key")]
    [InlineData("key None", "'None' is not a key")]
    [InlineData("key 12", "'12' is not a key")] // a number is not a key's place in the list
    [InlineData("key -1", "'-1' is not a key")]
    [InlineData("drag 1 2 3", "expects 4 or 5 values")]
    [InlineData("drag 1 2 3 4 0", "'0' is not a whole number of at least 1")]
    [InlineData("screenshot", "expects a file name")]
    [InlineData("waitsize 400", "expects 2 or 3 values")]
    [InlineData("type", "expects text")]
    [InlineData("drag 0 0 10 10 2000000000", "'2000000000' is more than 10000")]
    [InlineData("wait 2000000000", "'2000000000' is more than 1000000")]
    [InlineData("wait 99999999999", "'99999999999' is not a whole number")]
    [InlineData("waitsize 400 700 1000001", "'1000001' is more than 1000000")]
    [InlineData("waitsize 400000 700", "'400000' is more than 65536")]
    [InlineData("key \u001b[2J", "'\\u001b[2J' is not a key")]
    [InlineData("screenshot a\u0000.png", "without control characters")]
    public void Bad_lines_are_refused_with_their_number(string line, string message)
    {
        // A valid line comes first, so the expected number 2 shows that lines are counted from 1.
        // The error must come from Parse, before any frame is drained.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(["wait 1", line], "test.script"));
        Assert.Contains("test.script line 2", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_script_clicks_the_demo_button_through_the_engine_input_path()
    {
        // This first host only finds where the button is. The point holds for the second runtime
        // because both use a 540 by 960 window.
        var measure = new HeadlessHost(540, 960);
        TessoriaGame.Start();
        measure.LoadScene(GameSetup.DEMO);
        var at = measure.ScreenPointOf(GameObject.Find(DemoScene.BUTTON)!.transform);
        // Invariant formatting keeps a decimal point in every culture; a decimal comma could not
        // be relied on to parse as a number.
        var click = FormattableString.Invariant($"click {at.X} {at.Y}");

        var script = InputScript.Parse(["wait 2", click, "wait 2", click, "wait 2"]);
        var clock = new ManualClock();
        var runtime = new Runtime(clock, script, 540, 960);
        Runtime.MakeCurrent(runtime);
        TessoriaGame.Start();
        SceneManager.LoadScene(GameSetup.DEMO);
        var texts = new List<string>();
        // The script needs 2 + 3 + 2 + 3 + 2 = 12 frames, as each click takes three: move, press
        // and release.
        for (var i = 0; i < 12; i++)
        {
            clock.Advance(1f / 60);
            runtime.Frame();
            var counter = GameObject.Find(DemoScene.COUNTER)?.GetComponent<Label>();
            // A text is added only when it differs from the last one, so the list holds the
            // counter's changes and not one entry per frame.
            if (counter != null && (texts.Count == 0 || texts[^1] != counter.text)) texts.Add(counter.text);
        }
        Assert.Equal(new[] { "Clicks: 0", "Clicks: 1", "Clicks: 2" }, texts);
    }
}
