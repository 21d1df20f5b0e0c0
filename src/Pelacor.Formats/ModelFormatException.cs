namespace Pelacor.Formats;

/// <summary>
/// A model file that cannot be read: truncated, corrupt, or using something we do not support.
/// The message says which, in words a user can act on; the cause, when there is one, is inner.
/// </summary>
public sealed class ModelFormatException : Exception
{
    public ModelFormatException(string message) : base(message) { }

    public ModelFormatException(string message, Exception inner) : base(message, inner) { }
}
