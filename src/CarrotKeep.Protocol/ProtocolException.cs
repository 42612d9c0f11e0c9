namespace CarrotKeep.Protocol;

/// <summary>A message that does not decode: short, long, or with a value out of its range.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message) { }
}
