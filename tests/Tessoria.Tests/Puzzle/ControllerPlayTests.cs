using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;

namespace Tessoria.Tests.Puzzle;

/// <summary>A game controller through the engine's input queue: the d-pad and stick move, A drops or presses, B puts back or goes back, the shoulders pick.</summary>
public sealed class ControllerPlayTests : IDisposable
{
    private readonly PuzzleTestBed bed = new();

    public ControllerPlayTests()
    {
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
    }

    public void Dispose() => bed.Dispose();

    private KeyboardPlay keys => GameObject.FindObjectOfType<KeyboardPlay>()!;

    private void Tap(PadButton button)
    {
        bed.host.Input.PadDown(button);
        bed.host.Step();
        bed.host.Input.PadUp(button);
        bed.host.Step();
    }

    private void Stick(PadAxis axis, float value)
    {
        bed.host.Input.PadStick(axis, value);
        bed.host.Step();
    }

    [Fact]
    public void The_shoulders_pick_the_next_and_the_previous_piece_and_a_drops()
    {
        Tap(PadButton.RightShoulder);
        Assert.Same(bed.Piece(0), keys.held);
        Tap(PadButton.A);
        Tap(PadButton.LeftShoulder); // back from piece 0, round the end: the decoy
        Assert.Same(bed.Piece(2), keys.held);
        Tap(PadButton.LeftShoulder);
        Assert.Same(bed.Piece(1), keys.held);
        Assert.Equal(new Vector2(1, 1), keys.anchor);
        Tap(PadButton.A);
        bed.Settle();
        Assert.False(GameState.canPlay); // finished
    }

    [Fact]
    public void The_d_pad_and_the_stick_move_the_piece_and_b_puts_it_back_without_leaving()
    {
        Tap(PadButton.RightShoulder);
        Tap(PadButton.DpadRight);
        Assert.Equal(new Vector2(1, 0), keys.anchor);
        Stick(PadAxis.LeftY, -0.9f); // up
        Stick(PadAxis.LeftY, -0.4f); // still up: no second move, no let go
        Stick(PadAxis.LeftY, 0f);
        Assert.Equal(new Vector2(1, 1), keys.anchor);
        Stick(PadAxis.LeftX, -1f);
        Stick(PadAxis.LeftX, 0.1f);
        Assert.Equal(new Vector2(0, 1), keys.anchor);
        Tap(PadButton.B);
        bed.Settle();
        Assert.Equal(Piece.Status.OnBottom, bed.Piece(0).status);
        Assert.Equal(GameScene.NAME, SceneManager.activeScene.name);
    }

    [Fact]
    public void Unplugging_the_controller_mid_game_lets_go_of_what_it_held_and_play_goes_on()
    {
        Tap(PadButton.RightShoulder);
        bed.host.Input.PadDown(PadButton.DpadRight);
        bed.host.Input.PadStick(PadAxis.LeftY, 1f);
        bed.host.Step();
        Assert.True(Input.GetKey(Key.Right) && Input.GetKey(Key.Down));
        bed.host.Input.PadRemoved();
        bed.host.Step();
        Assert.False(Input.GetKey(Key.Right) || Input.GetKey(Key.Down));
        Assert.Same(bed.Piece(0), keys.held); // the piece is still in hand, where it was moved to
        // The keyboard carries on, and a controller plugged in again works from a clean state.
        Press(Key.Enter);
        Tap(PadButton.RightShoulder);
        Assert.Same(bed.Piece(1), keys.held);
        Assert.Empty(bed.errors);
    }

    private void Press(Key key) => bed.host.PressKey(key);
}
