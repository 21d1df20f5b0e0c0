namespace Pelacor.Engine;

/// <summary>
/// A component that draws an on-screen panel. Every frame, after the logic, each active and
/// enabled component with this interface is called in hierarchy order with the frame's panel.
/// </summary>
public interface IPanelDrawer
{
    void OnPanel(Panel panel);
}
