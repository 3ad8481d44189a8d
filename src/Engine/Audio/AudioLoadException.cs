namespace Engine;

/// <summary>A sound file that is missing, unreadable, corrupt or in a format the decoder does not handle.</summary>
public sealed class AudioLoadException : Exception
{
    public AudioLoadException(string message) : base(message) { }
    public AudioLoadException(string message, Exception inner) : base(message, inner) { }
}
