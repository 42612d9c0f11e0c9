/*
 * Gives callers one typed method per log event, so they pass values and leave the layout to the
 * writer. The logging generator supplies the bodies: each checks that the level is enabled, then
 * hands the logger the event's id, its name and a state listing the template's fields. Through
 * ServerLog that state reaches ServerLogWriter, which prints the event name and the key and value
 * pairs and does not use the template's wording. Readers of the log therefore depend on EventName
 * and the placeholder names, not on method names or numeric ids. Nothing here holds state, so the
 * calls need no order.
 */
using CarrotKeep.Protocol;
using Microsoft.Extensions.Logging;

namespace CarrotKeep.Server;

/// <summary>
/// Every event the server logs, source-generated: the event's name is its event id's name,
/// and each parameter is a field under its own name, in this order.
/// </summary>
// One event may be logged from two places with different fields (left, timed_out, service_error, peer_gone).
#pragma warning disable SYSLIB1025
internal static partial class ServerEvents
{
    /// <summary>
    /// The text writer quotes a value with a space, a quote or an equals sign in it, so a reason of
    /// two words, server full, comes out as reason="server full" and still parses as one field.
    /// </summary>
    [LoggerMessage(EventId = 1, EventName = "connection_refused", Level = LogLevel.Information, Message = "code={code} reason={reason}")]
    public static partial void ConnectionRefused(this ILogger log, DisconnectCode code, string reason);

    /// <summary>
    /// Both strings may be null. Text output then shows version="" while JSON writes null, so only
    /// JSON tells a missing value from an empty one. Debug level keeps this out of a log at the
    /// default info level.
    /// </summary>
    [LoggerMessage(EventId = 2, EventName = "connected", Level = LogLevel.Debug, Message = "peer={peer} version={version} nickname={nickname}")]
    public static partial void Connected(this ILogger log, int peer, string? version, string? nickname);

    [LoggerMessage(EventId = 3, EventName = "disconnected", Level = LogLevel.Debug, Message = "peer={peer}")]
    public static partial void Disconnected(this ILogger log, int peer);

    /// <summary>
    /// Shares the name timed_out with TimedOut but has no room or player field; a log reader tells
    /// the two apart by whether room is present.
    /// </summary>
    [LoggerMessage(EventId = 4, EventName = "timed_out", Level = LogLevel.Information, Message = "peer={peer} nickname={nickname}")]
    public static partial void TimedOutOutsideRoom(this ILogger log, int peer, string nickname);

    /// <summary>
    /// Warning level keeps this line in a log set to warning, where ConnectionRefused, at
    /// Information, is dropped.
    /// </summary>
    [LoggerMessage(EventId = 5, EventName = "disconnect_peer", Level = LogLevel.Warning, Message = "peer={peer} code={code} reason={reason}")]
    public static partial void DisconnectPeer(this ILogger log, int peer, DisconnectCode code, string reason);

    /// <summary>
    /// Written under the same event name as Left, yet without peer and inactive, so anything that
    /// parses left must treat those two fields as optional.
    /// </summary>
    [LoggerMessage(EventId = 6, EventName = "left", Level = LogLevel.Information, Message = "room={room} player={player} nickname={nickname} how={how} players={players}")]
    public static partial void InactiveExpired(this ILogger log, string room, int player, string nickname, string how, int players);

    [LoggerMessage(EventId = 7, EventName = "room_created", Level = LogLevel.Information, Message = "room={room} max_players={max_players} peer={peer}")]
    public static partial void RoomCreated(this ILogger log, string room, int max_players, int peer);

    /// <summary>
    /// A nickname with a space or a non-ASCII letter is quoted in text output, and a control
    /// character in it is escaped, so a nickname cannot break the line in two.
    /// </summary>
    [LoggerMessage(EventId = 8, EventName = "joined", Level = LogLevel.Information, Message = "room={room} player={player} nickname={nickname} peer={peer} players={players}")]
    public static partial void Joined(this ILogger log, string room, int player, string nickname, int peer, int players);

    /// <summary>
    /// The flag inactive prints as True or False in text but as true or false in JSON. Seven fields
    /// are more than LoggerMessage.Define accepts, so the generator emits a state type of its own,
    /// which the writer reads in the same way.
    /// </summary>
    [LoggerMessage(EventId = 9, EventName = "left", Level = LogLevel.Information, Message = "room={room} player={player} nickname={nickname} peer={peer} how={how} inactive={inactive} players={players}")]
    public static partial void Left(this ILogger log, string room, int player, string nickname, int peer, string how, bool inactive, int players);

    /// <summary>
    /// Has the same fields in the same order as Left, so one parser can serve both; keep them in
    /// step when adding a field.
    /// </summary>
    [LoggerMessage(EventId = 10, EventName = "timed_out", Level = LogLevel.Information, Message = "room={room} player={player} nickname={nickname} peer={peer} how={how} inactive={inactive} players={players}")]
    public static partial void TimedOut(this ILogger log, string room, int player, string nickname, int peer, string how, bool inactive, int players);

    /// <summary>
    /// As an example, room r1 with master 3, previous 1 and why x gives, after the time, "info
    /// master_changed room=r1 master=3 previous=1 why=x".
    /// </summary>
    [LoggerMessage(EventId = 11, EventName = "master_changed", Level = LogLevel.Information, Message = "room={room} master={master} previous={previous} why={why}")]
    public static partial void MasterChanged(this ILogger log, string room, int master, int previous, string why);

    [LoggerMessage(EventId = 12, EventName = "room_closed", Level = LogLevel.Information, Message = "room={room} cached_bytes={cached_bytes}")]
    public static partial void RoomClosed(this ILogger log, string room, long cached_bytes);

    [LoggerMessage(EventId = 13, EventName = "redirected", Level = LogLevel.Information, Message = "peer={peer} room={room} to={to} op={op}")]
    public static partial void Redirected(this ILogger log, int peer, string room, string to, MessageType op);

    [LoggerMessage(EventId = 14, EventName = "refused", Level = LogLevel.Information, Message = "peer={peer} player={player} op={op} code={code} subject={subject} reason={reason}")]
    public static partial void Refused(this ILogger log, int peer, int player, MessageType op, RefusalCode code, int subject, string reason);

    /// <summary>
    /// Logged at Debug whatever level LiteNetLib gave the message; that level travels only as a
    /// field, so even a library error stays hidden at info.
    /// </summary>
    [LoggerMessage(EventId = 15, EventName = "transport", Level = LogLevel.Debug, Message = "level={level} text={text}")]
    public static partial void Transport(this ILogger log, LiteNetLib.NetLogLevel level, string text);

    /// <summary>
    /// The end point is written through its ToString, as address and port joined by a colon, and
    /// the socket error by its enum name.
    /// </summary>
    [LoggerMessage(EventId = 16, EventName = "socket_error", Level = LogLevel.Debug, Message = "from={from} error={error}")]
    public static partial void SocketError(this ILogger log, System.Net.IPEndPoint from, System.Net.Sockets.SocketError error);

    [LoggerMessage(EventId = 17, EventName = "listen_failed", Level = LogLevel.Error, Message = "host={host} port={port}")]
    public static partial void ListenFailed(this ILogger log, string host, int port);

    [LoggerMessage(EventId = 18, EventName = "listening", Level = LogLevel.Information, Message = "address={address} max_rooms={max_rooms} max_peers={max_peers} max_players={max_players} game_version={game_version}")]
    public static partial void Listening(this ILogger log, string address, int max_rooms, int max_peers, int max_players, string game_version);

    [LoggerMessage(EventId = 19, EventName = "public_address_guessed", Level = LogLevel.Warning, Message = "address={address} reason={reason}")]
    public static partial void PublicAddressGuessed(this ILogger log, string address, string reason);

    /// <summary>
    /// The directory value is printed as given, so the caller must pass it in a form fit for the
    /// log, without a password.
    /// </summary>
    [LoggerMessage(EventId = 20, EventName = "directory_failed", Level = LogLevel.Error, Message = "directory={directory} message={message}")]
    public static partial void DirectoryFailed(this ILogger log, string directory, string message);

    [LoggerMessage(EventId = 21, EventName = "room_not_listed_again", Level = LogLevel.Warning, Message = "room={room} reason={reason}")]
    public static partial void RoomNotListedAgain(this ILogger log, string room, string reason);

    [LoggerMessage(EventId = 22, EventName = "stopped", Level = LogLevel.Information, Message = "reason={reason}")]
    public static partial void Stopped(this ILogger log, string reason);

    [LoggerMessage(EventId = 23, EventName = "service_error", Level = LogLevel.Error, Message = "peer={peer} error={error} message={message} stack={stack}")]
    public static partial void ServiceErrorOfPeer(this ILogger log, int peer, string error, string message, string? stack);

    /// <summary>
    /// For errors with no peer to name: the field is left out rather than filled with a placeholder
    /// number.
    /// </summary>
    [LoggerMessage(EventId = 24, EventName = "service_error", Level = LogLevel.Error, Message = "error={error} message={message} stack={stack}")]
    public static partial void ServiceError(this ILogger log, string error, string message, string? stack);

    /// <summary>
    /// The reason is an enum and is printed by name, for example reason=Timeout.
    /// </summary>
    [LoggerMessage(EventId = 25, EventName = "peer_gone", Level = LogLevel.Debug, Message = "peer={peer} reason={reason}")]
    public static partial void PeerGone(this ILogger log, int peer, LiteNetLib.DisconnectReason reason);

    /// <summary>
    /// Carries only a number, so the peers and operations behind it cannot be recovered from this
    /// line.
    /// </summary>
    [LoggerMessage(EventId = 26, EventName = "refusals_not_logged", Level = LogLevel.Information, Message = "count={count}")]
    public static partial void RefusalsNotLogged(this ILogger log, long count);

    [LoggerMessage(EventId = 27, EventName = "memory_trimmed", Level = LogLevel.Information, Message = "rss_before={rss_before} rss_after={rss_after}")]
    public static partial void MemoryTrimmed(this ILogger log, long rss_before, long rss_after);

    /// <summary>
    /// Rates are doubles printed with the invariant culture, so 12.5 keeps its point on any
    /// machine. A rate that is not finite becomes a string in JSON, which has no number for it.
    /// </summary>
    [LoggerMessage(EventId = 28, EventName = "status", Level = LogLevel.Information, Message = "rooms={rooms} players={players} peers={peers} msg_in_per_s={msg_in_per_s} msg_out_per_s={msg_out_per_s} bytes_in_per_s={bytes_in_per_s} bytes_out_per_s={bytes_out_per_s} refusals={refusals} redirects={redirects} kicks={kicks} probes_refused={probes_refused} cached_bytes={cached_bytes} pending_bytes={pending_bytes} rss={rss}")]
    public static partial void Status(this ILogger log, int rooms, int players, int peers, double msg_in_per_s, double msg_out_per_s, double bytes_in_per_s, double bytes_out_per_s, long refusals, long redirects, long kicks, long probes_refused, long cached_bytes, long pending_bytes, long rss);

    [LoggerMessage(EventId = 29, EventName = "directory_joined", Level = LogLevel.Information, Message = "directory={directory} server={server} public_address={public_address}")]
    public static partial void DirectoryJoined(this ILogger log, string directory, string server, string public_address);

    [LoggerMessage(EventId = 30, EventName = "directory_error", Level = LogLevel.Warning, Message = "directory={directory} error={error} message={message}")]
    public static partial void DirectoryError(this ILogger log, string directory, string? error, string? message);

    /// <summary>
    /// At Information this is dropped from a log set to warning, while DirectoryUnreachable is
    /// kept; such a log shows the outage but not its end.
    /// </summary>
    [LoggerMessage(EventId = 31, EventName = "directory_reached", Level = LogLevel.Information, Message = "directory={directory}")]
    public static partial void DirectoryReached(this ILogger log, string directory);

    [LoggerMessage(EventId = 32, EventName = "directory_unreachable", Level = LogLevel.Warning, Message = "directory={directory} message={message}")]
    public static partial void DirectoryUnreachable(this ILogger log, string directory, string message);

    [LoggerMessage(EventId = 33, EventName = "directory_lost_this_server", Level = LogLevel.Warning, Message = "server={server} reason={reason}")]
    public static partial void DirectoryLostThisServer(this ILogger log, string server, string reason);

    /// <summary>
    /// A null server prints as server="" in text and as null in JSON.
    /// </summary>
    [LoggerMessage(EventId = 34, EventName = "server_gone", Level = LogLevel.Information, Message = "server={server} rooms_removed={rooms_removed}")]
    public static partial void ServerGone(this ILogger log, string? server, long rooms_removed);

    /// <summary>
    /// The wait is in seconds here but in milliseconds in DrainEnded: 20 here compares with 20000
    /// there.
    /// </summary>
    [LoggerMessage(EventId = 35, EventName = "drain_started", Level = LogLevel.Information, Message = "rooms={rooms} players={players} seconds={seconds} next={next}")]
    public static partial void DrainStarted(this ILogger log, int rooms, int players, int seconds, string next);

    [LoggerMessage(EventId = 36, EventName = "drain_ended", Level = LogLevel.Information, Message = "rooms={rooms} players={players} waited_ms={waited_ms}")]
    public static partial void DrainEnded(this ILogger log, int rooms, int players, long waited_ms);

    /// <summary>
    /// Same name and fields as PeerGone, but the reason is free text instead of a LiteNetLib enum,
    /// so readers should not expect a fixed set of values.
    /// </summary>
    [LoggerMessage(EventId = 37, EventName = "peer_gone", Level = LogLevel.Debug, Message = "peer={peer} reason={reason}")]
    public static partial void PeerSilent(this ILogger log, int peer, string reason);

    [LoggerMessage(EventId = 38, EventName = "room_idle", Level = LogLevel.Information, Message = "room={room} players={players}")]
    public static partial void RoomIdle(this ILogger log, string room, int players);

    /// <summary>
    /// The entry is quoted and escaped when it holds unusual characters, so even a malformed one
    /// stays on a single line.
    /// </summary>
    [LoggerMessage(EventId = 39, EventName = "directory_entry_skipped", Level = LogLevel.Warning, Message = "directory={directory} entry={entry} reason={reason}")]
    public static partial void DirectoryEntrySkipped(this ILogger log, string directory, string entry, string reason);
}
