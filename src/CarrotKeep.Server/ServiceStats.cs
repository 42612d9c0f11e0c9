namespace CarrotKeep.Server;

/// <summary>Running totals of the service; the status line shows their change per second.</summary>
public sealed class ServiceStats
{
    public long MessagesIn;
    public long MessagesOut;
    public long BytesIn;
    public long BytesOut;
    public long Refusals;
    /// <summary>Players sent to a room on another server of the directory.</summary>
    public long Redirects;
    public long Kicks;
    public long ConnectionsRefused;
    /// <summary>Region probes left unanswered by the gates.</summary>
    public long ProbesRefused;
    /// <summary>Cached bytes let go by closed rooms.</summary>
    public long BytesReleased;

    public ServiceStats Copy() => (ServiceStats)MemberwiseClone();
}
