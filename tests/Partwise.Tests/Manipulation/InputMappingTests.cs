/*
 * Tests how raw keys become the Fire1 button over a frame, and how window positions become view
 * pixels.
 */
using System.Numerics;
using Partwise.Host.Input;

namespace Partwise.Tests.Manipulation;

public sealed class InputMappingTests
{
    [Fact]
    public void Fire1_is_held_while_either_of_its_keys_is_and_goes_down_and_up_once()
    {
        var input = new InputState();
        input.SetKey(InputKey.Space, true);
        // Keys set before BeginFrame count for that frame, and EndFrame closes it, so the down and
        // up edges belong to one frame.
        input.BeginFrame();
        Assert.True(input.GetButtonDown(InputState.Fire1));
        input.EndFrame();
        input.SetKey(InputKey.LeftControl, true);
        // Control is already down when Space goes up, so Fire1 is held without a gap and shows no
        // edge.
        input.SetKey(InputKey.Space, false);
        input.BeginFrame();
        Assert.False(input.GetButtonDown(InputState.Fire1)); // the second key does not press again
        Assert.False(input.GetButtonUp(InputState.Fire1));   // nor does letting go of the first release it
        Assert.True(input.GetButton(InputState.Fire1));
        input.EndFrame();
        input.SetKey(InputKey.LeftControl, false);
        input.BeginFrame();
        Assert.True(input.GetButtonUp(InputState.Fire1));
        Assert.False(input.GetButton(InputState.Fire1));
    }

    [Fact]
    public void Window_positions_turn_into_bottom_left_pixels()
    {
        // Only y is turned over: 720 − 20 = 700, while x stays 30.
        Assert.Equal(new Vector2(30, 700), InputState.FromTopLeft(new Vector2(30, 20), 720));
    }
}
