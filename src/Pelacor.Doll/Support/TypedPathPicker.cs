using Pelacor.Engine;

namespace Pelacor;

/// <summary>
/// The picker where no desktop dialog exists: the panel shows a line where the user types a path;
/// Return picks it, Escape cancels.
/// </summary>
public sealed class TypedPathPicker : IFilePicker
{
    private Action<IReadOnlyList<PickedFile>?>? _pending;

    public string Title { get; private set; } = string.Empty;
    public string Typed { get; private set; } = string.Empty;
    public bool IsOpen => _pending is not null;

    public void Open(string title, string? initialFolder, IReadOnlyList<FilePickerFilter> filters, bool multiple, Action<IReadOnlyList<PickedFile>?> picked)
    {
        _pending?.Invoke(null);
        _pending = picked;
        Title = title;
        Typed = initialFolder ?? string.Empty;
    }

    /// <summary>Takes this frame's typing; call once per frame while open.</summary>
    public void Update(InputState input)
    {
        if (_pending is null) return;
        foreach (char c in input.InputString)
            if (!char.IsControl(c)) Typed += c;
        if (input.GetKeyDown(Key.Backspace) && Typed.Length > 0) Typed = Typed[..^1];
        if (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter)) Finish(Typed.Trim().Length > 0 ? [new PickedFile(Typed.Trim())] : []);
        else if (input.GetKeyDown(Key.Escape)) Finish(null);
    }

    public void Draw(Panel panel)
    {
        if (_pending is null) return;
        panel.Label(Title + " (Enter / Esc)");
        panel.Label("> " + Typed + "_");
        if (panel.Button("OK")) Finish(Typed.Trim().Length > 0 ? [new PickedFile(Typed.Trim())] : []);
        if (panel.Button("Cancel")) Finish(null);
    }

    private void Finish(IReadOnlyList<PickedFile>? result)
    {
        var pending = _pending;
        _pending = null;
        pending?.Invoke(result);
    }
}
