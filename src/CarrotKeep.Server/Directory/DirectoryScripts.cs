namespace CarrotKeep.Server;

/// <summary>
/// The directory's operations, one Lua script each, so Redis runs every one whole before the
/// next: two servers never hand out the last place twice or claim one name twice.
/// </summary>
/// <remarks>
/// Keys: ck:servers (set of server ids); ck:srv:ID (hash address, maxrooms; its expiry is the
/// heartbeat); ck:srvrooms:ID (set of room names); ck:room:NAME (hash server, version,
/// members, max, open, visible, ttl, made); ck:pend:NAME (places held by tickets: token →
/// expiry ms); ck:open:VERSION (joinable rooms scored by places taken, for full-first);
/// ck:ticket:TOKEN (hash room, server, version, create; expires with the ticket);
/// ck:expiring (rooms by their latest ticket's expiry, for giving places back).
/// </remarks>
internal static class DirectoryScripts
{
    private const string Common =
        """
        local function now_ms()
          local t = redis.call('TIME')
          return tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        end
        local function alive(server)
          return redis.call('EXISTS', 'ck:srv:' .. server) == 1
        end
        -- places taken: members on the room's server plus places held by live tickets
        local function taken(name, now)
          local pk = 'ck:pend:' .. name
          redis.call('ZREMRANGEBYSCORE', pk, '-inf', now)
          return tonumber(redis.call('HGET', 'ck:room:' .. name, 'members') or '0') + redis.call('ZCARD', pk)
        end
        -- an entry written by hand or by a fault: a room whose place count is no number, a server whose address is no address
        local function bad_max(max)
          local n = tonumber(max)
          return n == nil or n < 1 or n > 255 or n ~= math.floor(n)
        end
        local function bad_address(server)
          local a = redis.call('HGET', 'ck:srv:' .. server, 'address')
          return a == false or a == nil or #a == 0 or #a > 255
        end
        -- a ticket holds its place a few seconds, enough to move servers; one held past a second
        -- gives it up to a player who would otherwise find the room full
        local hold_ms, firm_ms = 3000, 1000
        local function give_up_stale(name, now, ttl)
          redis.call('ZREMRANGEBYSCORE', 'ck:pend:' .. name, '-inf', now + math.min(ttl, hold_ms) - firm_ms)
        end
        local function reindex(name, now)
          local r = redis.call('HMGET', 'ck:room:' .. name, 'version', 'max', 'open', 'visible', 'made')
          if not r[1] then return -1 end
          local t = taken(name, now)
          local ik = 'ck:open:' .. r[1]
          if bad_max(r[2]) then
            redis.call('ZREM', ik, name)
            return t
          end
          if r[3] == '1' and r[4] == '1' and r[5] == '1' and t < tonumber(r[2]) then
            redis.call('ZADD', ik, t, name)
          else
            redis.call('ZREM', ik, name)
          end
          return t
        end
        local function drop(name)
          local r = redis.call('HMGET', 'ck:room:' .. name, 'version', 'server')
          if r[1] then redis.call('ZREM', 'ck:open:' .. r[1], name) end
          if r[2] then redis.call('SREM', 'ck:srvrooms:' .. r[2], name) end
          redis.call('DEL', 'ck:room:' .. name, 'ck:pend:' .. name)
          redis.call('ZREM', 'ck:expiring', name)
        end
        -- takes one place: as a member on this server, or held by a ticket on the room's own
        local function place(name, server, me, token, ttl, now, version)
          if server == me then
            redis.call('HINCRBY', 'ck:room:' .. name, 'members', 1)
            reindex(name, now)
            return {'here', name}
          end
          local until_ms = now + math.min(ttl, hold_ms)
          redis.call('ZADD', 'ck:pend:' .. name, until_ms, token)
          redis.call('ZADD', 'ck:expiring', 'GT', until_ms, name)
          local tk = 'ck:ticket:' .. token
          redis.call('HSET', tk, 'room', name, 'server', server, 'version', version)
          redis.call('PEXPIRE', tk, ttl)
          redis.call('HSET', tk, 'held', until_ms)
          reindex(name, now)
          return {'there', name, redis.call('HGET', 'ck:srv:' .. server, 'address') or '', token}
        end

        """;

    /// <summary>ARGV: version, me, token, ticket ms. The fullest joinable room of the version on a live server.</summary>
    public const string JoinRandom = Common +
        """
        local now = now_ms()
        local version, me, token, ttl = ARGV[1], ARGV[2], ARGV[3], tonumber(ARGV[4])
        local ik = 'ck:open:' .. version
        local from = 0
        -- malformed entries are skipped, taken out of the index and named after the answer, to be logged
        local skipped = {}
        local function answer(r)
          if #skipped > 0 then
            table.insert(r, 'skipped')
            for _, s in ipairs(skipped) do table.insert(r, s) end
          end
          return r
        end
        while true do
          local names = redis.call('ZREVRANGE', ik, from, from + 15)
          if #names == 0 then return answer({'none'}) end
          local removed = 0
          for _, name in ipairs(names) do
            local r = redis.call('HMGET', 'ck:room:' .. name, 'server', 'max')
            if not r[1] then
              redis.call('ZREM', ik, name)
              removed = removed + 1
            elseif bad_max(r[2]) or (r[1] ~= me and alive(r[1]) and bad_address(r[1])) then
              redis.call('ZREM', ik, name)
              removed = removed + 1
              table.insert(skipped, name)
            elseif alive(r[1]) then
              local t = reindex(name, now)
              if t >= 0 and t < tonumber(r[2]) then return answer(place(name, r[1], me, token, ttl, now, version)) end
              removed = removed + 1
            end
          end
          from = from + #names - removed
        end
        """;

    /// <summary>ARGV: name, version, me, token, ticket ms, max, open, visible, player ttl, room here (1/0).</summary>
    public const string Create = Common +
        """
        local now = now_ms()
        local name, version, me, token, ttl = ARGV[1], ARGV[2], ARGV[3], ARGV[4], tonumber(ARGV[5])
        local rk = 'ck:room:' .. name
        if redis.call('EXISTS', rk) == 1 then
          local s = redis.call('HGET', rk, 'server')
          -- the asking server is alive even while its heartbeat lapsed: its own room is never taken over
          if s and (s == me or alive(s)) then return {'taken'} end
          drop(name)
        end
        local host = nil
        if ARGV[10] == '1' then
          host = me
        else
          -- the live server with the fewest rooms that may hold one more
          local best = nil
          for _, s in ipairs(redis.call('SMEMBERS', 'ck:servers')) do
            if s ~= me then
              local m = redis.call('HGET', 'ck:srv:' .. s, 'maxrooms')
              if m then
                local n = redis.call('SCARD', 'ck:srvrooms:' .. s)
                if n < tonumber(m) and (best == nil or n < best) then host, best = s, n end
              end
            end
          end
        end
        if not host then return {'norooms'} end
        local made = '0'
        if host == me then made = '1' end
        redis.call('HSET', rk, 'server', host, 'version', version, 'members', 0, 'max', ARGV[6], 'open', ARGV[7], 'visible', ARGV[8], 'ttl', ARGV[9], 'made', made)
        redis.call('SADD', 'ck:srvrooms:' .. host, name)
        local r = place(name, host, me, token, ttl, now, version)
        if r[1] == 'there' then redis.call('HSET', 'ck:ticket:' .. token, 'create', '1') end
        return r
        """;

    /// <summary>ARGV: name, version, me, token, ticket ms.</summary>
    public const string JoinByName = Common +
        """
        local now = now_ms()
        local name = ARGV[1]
        local r = redis.call('HMGET', 'ck:room:' .. name, 'server', 'version', 'max', 'open', 'made')
        if not r[1] or r[2] ~= ARGV[2] or r[5] ~= '1' or (r[1] ~= ARGV[3] and not alive(r[1])) then return {'notfound'} end
        if bad_max(r[3]) or (r[1] ~= ARGV[3] and bad_address(r[1])) then return {'malformed', name} end
        if r[4] ~= '1' then return {'closed'} end
        if taken(name, now) >= tonumber(r[3]) then give_up_stale(name, now, tonumber(ARGV[5])) end
        if taken(name, now) >= tonumber(r[3]) then return {'full'} end
        return place(name, r[1], ARGV[3], ARGV[4], tonumber(ARGV[5]), now, ARGV[2])
        """;

    /// <summary>ARGV: token, me, version, room. Good once, on its own server, for its room and version, until it expires.</summary>
    public const string Redeem = Common +
        """
        local now = now_ms()
        local tk = 'ck:ticket:' .. ARGV[1]
        local t = redis.call('HMGET', tk, 'room', 'server', 'version', 'create')
        if not t[1] then return {'bad', 'the ticket is unknown, already used or expired'} end
        redis.call('DEL', tk)
        local name = t[1]
        local held = redis.call('ZREM', 'ck:pend:' .. name, ARGV[1])
        if t[2] ~= ARGV[2] or t[3] ~= ARGV[3] or name ~= ARGV[4] then
          reindex(name, now)
          return {'bad', 'the ticket is for another server, room or game version'}
        end
        local rk = 'ck:room:' .. name
        local r = redis.call('HMGET', rk, 'server', 'max', 'open', 'visible', 'ttl')
        if r[1] ~= ARGV[2] then return {'bad', 'the room of the ticket is gone'} end
        if bad_max(r[2]) or tonumber(r[5]) == nil then return {'malformed', name} end
        if held == 0 and taken(name, now) >= tonumber(r[2]) then return {'full'} end
        redis.call('HINCRBY', rk, 'members', 1)
        local create = t[4] or '0'
        if create == '1' then redis.call('HSET', rk, 'made', '1') end
        reindex(name, now)
        return {'here', name, create, r[2], r[3], r[4], r[5]}
        """;

    /// <summary>ARGV: name, me, members. A room of this server with nobody and no ticket left leaves.</summary>
    public const string Update = Common +
        """
        local now = now_ms()
        local rk = 'ck:room:' .. ARGV[1]
        if redis.call('HGET', rk, 'server') ~= ARGV[2] then return 0 end
        redis.call('HSET', rk, 'members', ARGV[3])
        if reindex(ARGV[1], now) <= 0 then drop(ARGV[1]) end
        return 1
        """;

    /// <summary>ARGV: name, me.</summary>
    public const string Close = Common +
        """
        if redis.call('HGET', 'ck:room:' .. ARGV[1], 'server') ~= ARGV[2] then return 0 end
        drop(ARGV[1])
        return 1
        """;

    /// <summary>
    /// ARGV: me, address, max rooms, heartbeat ms. Refreshes this server, gives back places of
    /// tickets that ran out, and removes the rooms of every server whose heartbeat expired.
    /// Returns: whether this server was still listed, the number of live servers and their
    /// addresses, then pairs of (gone server, its rooms).
    /// </summary>
    public const string Heartbeat = Common +
        """
        local now = now_ms()
        local me = ARGV[1]
        local known = redis.call('SISMEMBER', 'ck:servers', me)
        redis.call('SADD', 'ck:servers', me)
        redis.call('HSET', 'ck:srv:' .. me, 'address', ARGV[2], 'maxrooms', ARGV[3])
        redis.call('PEXPIRE', 'ck:srv:' .. me, ARGV[4])
        for _, name in ipairs(redis.call('ZRANGEBYSCORE', 'ck:expiring', '-inf', now)) do
          redis.call('ZREM', 'ck:expiring', name)
          local t = reindex(name, now)
          if t == 0 then
            drop(name)
          elseif t > 0 then
            local last = redis.call('ZRANGE', 'ck:pend:' .. name, -1, -1, 'WITHSCORES')
            if #last > 0 then redis.call('ZADD', 'ck:expiring', last[2], name) end
          end
        end
        local live, gone = {}, {}
        for _, s in ipairs(redis.call('SMEMBERS', 'ck:servers')) do
          if alive(s) then
            table.insert(live, redis.call('HGET', 'ck:srv:' .. s, 'address') or '')
          else
            local rooms = redis.call('SMEMBERS', 'ck:srvrooms:' .. s)
            for _, name in ipairs(rooms) do drop(name) end
            redis.call('DEL', 'ck:srvrooms:' .. s)
            redis.call('SREM', 'ck:servers', s)
            table.insert(gone, s)
            table.insert(gone, #rooms)
          end
        end
        local out = {known, #live}
        for _, a in ipairs(live) do table.insert(out, a) end
        for _, g in ipairs(gone) do table.insert(out, g) end
        return out
        """;

    /// <summary>
    /// ARGV: name, me, version, members, max, open, visible, player ttl. Lists a room of this
    /// server again after its heartbeat had expired; 0 when another live server took the name meanwhile.
    /// </summary>
    public const string Republish = Common +
        """
        local now = now_ms()
        local name, me = ARGV[1], ARGV[2]
        local rk = 'ck:room:' .. name
        local s = redis.call('HGET', rk, 'server')
        if s and s ~= me then
          if alive(s) then return 0 end
          drop(name)
        end
        redis.call('HSET', rk, 'server', me, 'version', ARGV[3], 'members', ARGV[4], 'max', ARGV[5], 'open', ARGV[6], 'visible', ARGV[7], 'ttl', ARGV[8], 'made', '1')
        redis.call('SADD', 'ck:srvrooms:' .. me, name)
        reindex(name, now)
        return 1
        """;

    /// <summary>ARGV: me. An orderly stop: this server and its rooms leave at once.</summary>
    public const string Retire = Common +
        """
        local me = ARGV[1]
        for _, name in ipairs(redis.call('SMEMBERS', 'ck:srvrooms:' .. me)) do drop(name) end
        redis.call('DEL', 'ck:srvrooms:' .. me, 'ck:srv:' .. me)
        redis.call('SREM', 'ck:servers', me)
        return 1
        """;

    /// <summary>
    /// ARGV: me. A draining server leaves as a retiring one does (its rooms end, so they can be
    /// made again elsewhere under their names) and learns where its players can go: the address
    /// of the live server with room for rooms that holds the fewest, or "" when there is none.
    /// </summary>
    public static readonly string Drain = Retire[..Retire.LastIndexOf("return 1", StringComparison.Ordinal)] +
        """
        local best, fewest = '', -1
        for _, s in ipairs(redis.call('SMEMBERS', 'ck:servers')) do
          if alive(s) then
            local max = tonumber(redis.call('HGET', 'ck:srv:' .. s, 'maxrooms') or '0')
            local n = redis.call('SCARD', 'ck:srvrooms:' .. s)
            if n < max and (fewest < 0 or n < fewest) then
              best = redis.call('HGET', 'ck:srv:' .. s, 'address')
              fewest = n
            end
          end
        end
        return best
        """;
}
