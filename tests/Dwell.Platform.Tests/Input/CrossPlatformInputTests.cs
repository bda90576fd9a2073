/*
 * Checks that axes and buttons set from code override the device's own input, that button edges
 * pass with the frame, and that registrations stay with one device. Each test creates its device
 * first, because the static manager acts on the current one.
 */
using Dwell.Engine;
using Dwell.Platform.Input;

namespace Dwell.Platform.Tests.Input;

public sealed class CrossPlatformInputTests
{
    [Fact]
    public void VirtualControlsWinOverTheDeviceAndFallBackWhenGone()
    {
        using var d = new PlatformTestDevice();
        d.Frame(s => s.SetKey(Key.D, true), dt: 1f);
        Assert.Equal(1f, CrossPlatformInputManager.GetAxis("Horizontal"));

        CrossPlatformInputManager.SetAxis("Horizontal", -0.4f);
        Assert.Equal(-0.4f, CrossPlatformInputManager.GetAxis("Horizontal"));
        // The raw value keeps just the direction: -0.4 reads as -1.
        Assert.Equal(-1f, CrossPlatformInputManager.GetAxisRaw("Horizontal"));

        // D is still held, so removing the virtual axis uncovers the keyboard's 1 again.
        CrossPlatformInputManager.UnRegisterVirtualAxis("Horizontal");
        Assert.Equal(1f, CrossPlatformInputManager.GetAxis("Horizontal"));
    }

    [Fact]
    public void VirtualButtonEdgesLastOneFrame()
    {
        using var d = new PlatformTestDevice();
        d.Frame();
        CrossPlatformInputManager.SetButtonDown("Jump");
        Assert.True(CrossPlatformInputManager.GetButtonDown("Jump"));
        // The next frame ends the down edge but not the hold.
        d.Frame();
        Assert.True(CrossPlatformInputManager.GetButton("Jump"));
        Assert.False(CrossPlatformInputManager.GetButtonDown("Jump"));
        CrossPlatformInputManager.SetButtonUp("Jump");
        Assert.True(CrossPlatformInputManager.GetButtonUp("Jump"));
        d.Frame();
        Assert.False(CrossPlatformInputManager.GetButtonUp("Jump"));
    }

    [Fact]
    public void RegistrationsBelongToOneDeviceAndNamesAreUnique()
    {
        using var a = new PlatformTestDevice("a");
        CrossPlatformInputManager.RegisterVirtualAxis(new VirtualAxis("Steer"));
        Assert.Throws<InvalidOperationException>(() => CrossPlatformInputManager.RegisterVirtualAxis(new VirtualAxis("Steer")));
        using var b = new Device();
        // While b is entered the same static call looks at b, where Steer was not registered.
        using (b.Enter())
        {
            Assert.False(CrossPlatformInputManager.AxisExists("Steer"));
        }
    }
}
