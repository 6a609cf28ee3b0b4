/*
 * Drives the static Input state through a headless host and checks that a focus change shows as an
 * edge for one stepped frame only. Losing focus lets go of held keys, which report key-up in that
 * same frame. Events are queued on the host first and read after Step, so each assertion speaks of
 * the latest frame.
 */
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Input;

namespace Roadwise.Engine.Tests.Input;

using Input = Roadwise.Engine.Input.Input;

public class FocusTests
{
    [Fact]
    public void FocusChangesLastOneFrameAndLosingItLetsGoOfHeldKeys()
    {
        using var host = new HeadlessHost();
        host.KeyDown(Key.W);
        host.KeyDown(Key.Space);
        host.Step();
        Assert.True(Input.HasFocus);
        Assert.True(Input.GetKey(Key.W));

        host.SetFocus(false);
        host.Step();
        Assert.True(Input.FocusLost);
        Assert.False(Input.HasFocus);
        Assert.False(Input.GetKey(Key.W));
        Assert.True(Input.GetKeyUp(Key.W) && Input.GetKeyUp(Key.Space));

        host.Step();
        Assert.False(Input.FocusLost);
        Assert.False(Input.GetKeyUp(Key.W));

        // A host that repeats what it knows changes nothing; the edge comes only with a change.
        host.SetFocus(false);
        host.Step();
        Assert.False(Input.FocusLost);

        host.SetFocus(true);
        // The loss let go of W, so it must be pressed anew, and the press counts in the very frame
        // focus returns.
        host.KeyDown(Key.W);
        host.Step();
        Assert.True(Input.FocusGained && Input.HasFocus);
        Assert.True(Input.GetKeyDown(Key.W));
        host.Step();
        Assert.False(Input.FocusGained);
    }
}
