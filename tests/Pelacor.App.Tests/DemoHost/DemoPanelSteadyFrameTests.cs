namespace Pelacor.App.Tests.DemoHost;

public class DemoPanelSteadyFrameTests
{
    // The window's size, the phone-shaped default and one so narrow that button labels and the
    // path field's placeholder are cut to fit: cutting made new strings every frame.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(300, 900)]
    public void Steady_panel_frames_allocate_nothing(int width, int height)
    {
        var driver = new DemoPanelDriver(width, height);
        for (int i = 0; i < 5; i++) driver.Frame();
        Assert.Contains(driver.Texts, t => t.Text?.EndsWith('…') == true || width > 500); // the narrow panel really cuts

        Assert.Equal(0, Pelacor.Testing.Allocations.Least(() =>
        {
            for (int i = 0; i < 30; i++) driver.Frame();
        }));
    }
}
