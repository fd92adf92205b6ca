namespace Bramble.Net;

// Ends a transfer on purpose (too slow, a body past its bound); the message is the request's error text.
internal sealed class TransferStoppedException : Exception
{
    public TransferStoppedException()
    {
    }

    public TransferStoppedException(string message)
        : base(message)
    {
    }

    public TransferStoppedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
