using System.Numerics;
using Pelacor.App.DemoHost;
using Pelacor.App.Hosting;
using Pelacor.Engine;

namespace Pelacor.App.Tests.DemoHost;

/// <summary>
/// A headless scene with the demo panel, driven by synthetic pointer and key input through the
/// engine's input state, the way the window's provider feeds it.
/// </summary>
public sealed class DemoPanelDriver
{
    public DemoPanelDriver(int width = 540, int height = 960, bool recordMessages = true, DemoHostEndpoint? endpoint = null)
    {
        Scene = new Scene(new EngineLog());
        Screen = ScreenInfo.For(Scene);
        Screen.Width = width;
        Screen.Height = height;
        Input = InputState.For(Scene);
        Panels = PanelSystem.For(Scene);
        Endpoint = endpoint ?? new DemoHostEndpoint(Scene.Log);
        Panel = DemoHostSetup.Attach(Scene, Endpoint);
        if (recordMessages) Panel.Actions = new DemoHostActions(Sent.Add);
        Frame();
    }

    public Scene Scene { get; }
    public ScreenInfo Screen { get; }
    public InputState Input { get; }
    public PanelSystem Panels { get; }
    public DemoHostEndpoint Endpoint { get; }
    public DemoHostPanel Panel { get; }
    public List<DemoMessage> Sent { get; } = new();

    public IReadOnlyList<PanelCommand> Commands => Panels.Panel.Commands;

    /// <summary>One frame as the window runs it: input, logic, panels.</summary>
    public void Frame()
    {
        Input.BeginFrame(1f / 30f);
        Scene.Step(1f / 30f);
        Panels.Run(Scene);
    }

    public IEnumerable<PanelCommand> Texts => Commands.Where(c => c.Kind == PanelCommandKind.Text);

    /// <summary>The button drawn with this label (a button is a fill, an outline, then its text).</summary>
    public Rect ButtonRect(string label)
    {
        var list = Commands.ToList();
        int i = list.FindIndex(c => c.Kind == PanelCommandKind.Text && c.Text == label);
        Assert.True(i >= 2, $"a button labelled '{label}' is drawn");
        Assert.Equal(PanelCommandKind.FillRect, list[i - 2].Kind);
        return list[i - 2].Rect;
    }

    public void Click(string label) => ClickAt(ButtonRect(label).Center);

    /// <summary>Press and release at a panel point (top-left origin), over two frames, and a frame that shows the result.</summary>
    public void ClickAt(Vector2 panelPoint)
    {
        var p = new Vector2(panelPoint.X, Screen.Height - panelPoint.Y);
        Input.PushPointerMove(p);
        Input.PushButtonDown(PointerButton.Left);
        Frame();
        Input.PushButtonUp(PointerButton.Left);
        Frame();
        Frame();
    }

    public void Type(string text)
    {
        foreach (var c in text) Input.PushText(c);
        Frame();
    }

    public void Press(Key key)
    {
        Input.PushKeyDown(key);
        Frame();
        Input.PushKeyUp(key);
        Frame();
    }

    /// <summary>Frames until the condition holds; the deadline only guards against a hang.</summary>
    public void FramesUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Frame();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "the condition came true before the deadline");
    }
}
