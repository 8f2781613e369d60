namespace Network.Message;

/// <summary>Raised when a pull would read beyond the valid bytes of a <see cref="MessageStream"/>.</summary>
public sealed class MessageStreamException : Exception
{
}
