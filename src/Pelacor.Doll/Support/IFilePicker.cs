namespace Pelacor;

/// <summary>
/// Lets the user choose files. <see cref="Open"/> returns at once; the callback comes later on the
/// main thread with the picked files, or null or an empty list when the user cancelled.
/// </summary>
public interface IFilePicker
{
    void Open(string title, string? initialFolder, IReadOnlyList<FilePickerFilter> filters, bool multiple, Action<IReadOnlyList<PickedFile>?> picked);
}
