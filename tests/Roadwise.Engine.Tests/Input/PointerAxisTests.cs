/*
 * Checks that the pointer axes give the motion gathered over one stepped frame, fall back to zero
 * in a frame without motion, and reject an unknown axis name.
 */
using System.Numerics;
using Roadwise.Engine.Hosting;

namespace Roadwise.Engine.Tests.Input;

using Input = Roadwise.Engine.Input.Input;

public class PointerAxisTests
{
    [Fact]
    public void PointerAxesReadTheFirstPointersMotionWithUpPositive()
    {
        using var host = new HeadlessHost();
        host.Step();
        Assert.Equal((0f, 0f), (Input.GetAxis(Input.PointerX), Input.GetAxis(Input.PointerY)));

        host.PointerDown(new Vector2(100f, 100f));
        host.Step();
        host.PointerMove(new Vector2(110f, 90f));
        host.PointerMove(new Vector2(130f, 80f));
        host.Step();
        // Both moves add up: from (100, 100) to (130, 80) is 30 right and 20 up, read at a tenth
        // per unit as 3 and 2.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 5);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 5);

        host.Step();
        Assert.Equal(0f, Input.GetAxis(Input.PointerX));
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Mouse Z"));
    }
}
