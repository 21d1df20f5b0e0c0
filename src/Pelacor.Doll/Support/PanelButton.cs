namespace Pelacor;

/// <summary>A button a panel draws; a click raises <see cref="Clicked"/>.</summary>
public sealed class PanelButton(string text)
{
    public string text = text;

    public event Action? Clicked;

    public void Click() => Clicked?.Invoke();
}
