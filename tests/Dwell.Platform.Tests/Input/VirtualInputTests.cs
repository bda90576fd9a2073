/*
 * Exercises the static VirtualInput calls against a test device: a value set from code hides the
 * keyboard's, and the edges of a button are tied to the frame they happen in. The device comes
 * first in each test, since the calls act on whichever one is current.
 */
using Dwell.Engine;
using Dwell.Platform.Input;

namespace Dwell.Platform.Tests.Input;

public sealed class VirtualInputTests
{
    [Fact]
    public void VirtualControlsWinOverTheDeviceAndFallBackWhenGone()
    {
        using var d = new PlatformTestDevice();
        // A frame of one whole second lets the held key bring the axis to its full 1.
        d.Frame(s => s.SetKey(Key.D, true), dt: 1f);
        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal"));

        VirtualInput.SetAxis("Horizontal", -0.4f);
        Assert.Equal(-0.4f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(-1f, VirtualInput.GetAxisRaw("Horizontal"));

        VirtualInput.UnRegisterVirtualAxis("Horizontal");
        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal"));
    }

    [Fact]
    public void VirtualButtonEdgesLastOneFrame()
    {
        using var d = new PlatformTestDevice();
        d.Frame();
        VirtualInput.SetButtonDown("Jump");
        Assert.True(VirtualInput.GetButtonDown("Jump"));
        d.Frame();
        Assert.True(VirtualInput.GetButton("Jump"));
        Assert.False(VirtualInput.GetButtonDown("Jump"));
        VirtualInput.SetButtonUp("Jump");
        Assert.True(VirtualInput.GetButtonUp("Jump"));
        // The release edge, like the press edge, is gone once a frame passes.
        d.Frame();
        Assert.False(VirtualInput.GetButtonUp("Jump"));
    }

    [Fact]
    public void RegistrationsBelongToOneDeviceAndNamesAreUnique()
    {
        using var a = new PlatformTestDevice("a");
        VirtualInput.RegisterVirtualAxis(new VirtualAxis("Steer"));
        // This is a different object with the same name, so it is the name that must be unique,
        // not the instance.
        Assert.Throws<InvalidOperationException>(() => VirtualInput.RegisterVirtualAxis(new VirtualAxis("Steer")));
        using var b = new Device();
        using (b.Enter())
        {
            Assert.False(VirtualInput.AxisExists("Steer"));
        }
    }
}
