namespace Pelacor;

/// <summary>A line of text a panel draws.</summary>
public sealed class PanelText
{
    public string text = string.Empty;
}
