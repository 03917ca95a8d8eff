-- The play report's queries, run in this order by PlayReport. Each "-- name:" starts one statement.
-- Inputs: the table `files` (path, install, service) made from the sources, the variable `paths` (the
-- list of those paths) and the table `rates` (lower-case currency code, units per US dollar) from the
-- game's shipped exchange table.
--
-- Lines are read as plain text, so a broken or foreign line is counted, never fatal. The figures come
-- from the Firebase outbox: it hears every game event (levels, the app, the ad steps and the paid
-- impressions) without any key in the settings. The other services' lines are counted only.

-- name: read
-- every line once: whether it is JSON, then all the fields the report reads in one extraction
-- (each JSON function call parses its text again, so one call with a list of paths)
CREATE TABLE raw AS
WITH r AS (
    SELECT f.install, f.service, r.filename AS file, r.line, json_valid(r.line) AS valid
    FROM read_csv(getvariable('paths'), columns = {'line': 'VARCHAR'}, header = false, delim = chr(1),
                  quote = '', escape = '', auto_detect = false, filename = true, strict_mode = false,
                  -- small buffers: a scan holds one per file in flight, and the default 32 MB each
                  -- over a thousand small outboxes runs past the memory limit
                  max_line_size = 1048576, buffer_size = 2097152) r
    JOIN files f ON f.path = r.filename
), x AS (
    SELECT install, service, file, line, valid,
        CASE WHEN valid THEN json_extract(line, ['$.seq', '$.time', '$.op', '$.args.name', '$.args.key', '$.args.value', '$.args.parameters']) END AS v
    FROM r
), k AS (
    SELECT install, file, line, v,
        CASE
            WHEN line IS NULL OR trim(line) = '' THEN 'blank'
            WHEN NOT valid AND starts_with(line, '{"seq":') THEN 'cut short'
            WHEN NOT valid THEN 'not JSON'
            WHEN try_cast(v[1] AS BIGINT) IS NULL OR (v[3] ->> '$') IS NULL
              OR try_cast((v[2] ->> '$') AS TIMESTAMP) IS NULL THEN 'foreign'
            ELSE 'ok'
        END AS kind,
        CASE WHEN kind = 'ok' THEN (v[3] ->> '$') END AS op,
        -- a file named after its service says which one it is; a collector's batch is known by its calls
        CASE WHEN kind <> 'ok' THEN NULL
             WHEN service IS NOT NULL THEN service
             WHEN op IN ('logEvent', 'setCustomKey', 'setDefaults', 'fetchAndActivate') THEN 'firebase'
             ELSE 'other' END AS svc
    FROM x
)
SELECT install, file, kind, svc AS service,
    CASE WHEN kind = 'ok' THEN (v[2] ->> '$')::TIMESTAMP END AS ts,
    CASE WHEN kind = 'ok' THEN v[1]::BIGINT END AS seq,
    op,
    CASE WHEN svc = 'firebase' AND op = 'logEvent' THEN (v[4] ->> '$') END AS name,
    CASE WHEN svc = 'firebase' AND op = 'logEvent' THEN
        map_from_entries(list_transform(
            coalesce(from_json(v[7], '[{"name":"VARCHAR","string":"VARCHAR","double":"DOUBLE"}]'), []),
            x -> {'k': x.name, 'v': coalesce(x.string, x.double::VARCHAR)}))
    END AS p,
    CASE WHEN svc = 'firebase' AND op = 'setCustomKey' AND (v[5] ->> '$') = 'remote_config' THEN (v[6] ->> '$') END AS remote,
    CASE WHEN kind NOT IN ('ok', 'blank') THEN left(line, 80) END AS example
FROM k;

-- name: counts
CREATE TABLE counts AS
SELECT file, kind, service, count(*) AS lines, min(example) AS example FROM raw GROUP BY ALL;

-- name: remote_seen
CREATE TABLE remote_seen AS SELECT DISTINCT install, remote FROM raw WHERE remote IS NOT NULL AND remote <> '';

-- name: events
CREATE TABLE ev AS
SELECT install, ts, seq, name, p,
    sum(CASE WHEN name = 'start_app' THEN 1 ELSE 0 END) OVER (PARTITION BY install ORDER BY ts, seq ROWS UNBOUNDED PRECEDING) AS session
FROM raw WHERE name IS NOT NULL;

-- name: drop_raw
-- every later query reads the events and the counts: the lines' memory goes back to the engine
DROP TABLE raw;

-- name: installs
CREATE TABLE inst AS
SELECT install, min(ts) AS first_ts, min(ts)::DATE AS first_day, max(ts) AS last_ts
FROM ev GROUP BY install;

-- name: levels
-- one row per level start and end: its mode, its number in the player's progression and its name
CREATE TABLE lv AS
SELECT e.install, e.ts, e.seq,
    CASE WHEN name LIKE 'special_level_%' THEN 'special' WHEN name LIKE 'meta_level_%' THEN 'meta' ELSE 'regular' END AS mode,
    CASE WHEN name LIKE '%_start' THEN 'start' ELSE 'end' END AS step,
    try_cast(p['level_number'] AS INTEGER) AS number,
    coalesce(p['level_name'], '') AS level_name,
    try_cast(p['attempts'] AS INTEGER) AS attempts
FROM ev e
WHERE name IN ('level_start', 'level_end', 'special_level_start', 'special_level_end', 'meta_level_start', 'meta_level_end');

-- name: ads
-- the ad steps the game reports per ad type, each with the level the player was in at the time
CREATE TABLE ad AS
WITH a AS (
    SELECT install, ts, seq,
        regexp_extract(name, '^ad_(.+)_(upload|run|complete|skip|end|click|error)$', 1) AS ad_type,
        regexp_extract(name, '^ad_(.+)_(upload|run|complete|skip|end|click|error)$', 2) AS step,
        coalesce(p['placement'], '') AS placement, coalesce(p['location'], '') AS location
    FROM ev WHERE regexp_matches(name, '^ad_(.+)_(upload|run|complete|skip|end|click|error)$')
), s AS (SELECT * FROM lv WHERE step = 'start')
SELECT a.*, coalesce(s.mode || ' ' || s.number, '(before any level)') AS level
FROM a ASOF LEFT JOIN s ON a.install = s.install AND a.ts >= s.ts;

-- name: revenue
-- one paid impression per "ad_impression", converted to US dollars as the game's converter does
-- (divided by the rate, four places, ties to even, nothing below a hundredth of a cent); it belongs
-- to the show it followed within 5 s, else to its ad unit (banners and MRecs have no show)
CREATE TABLE rev AS
WITH i AS (
    SELECT install, ts, seq, try_cast(p['value'] AS DOUBLE) AS value, upper(coalesce(p['currency'], '')) AS currency,
        coalesce(p['ad_format'], '') AS ad_unit, coalesce(p['source'], '') AS network
    FROM ev WHERE name = 'ad_impression'
), runs AS (SELECT * FROM ad WHERE step = 'run'), c AS (
    SELECT i.*, CASE WHEN i.currency = 'USD' THEN i.value
                     WHEN r.rate IS NULL OR r.rate <= 0 THEN NULL
                     ELSE i.value / r.rate END AS q
    FROM i LEFT JOIN rates r ON r.code = lower(i.currency)
)
SELECT c.install, c.ts, c.currency, c.value, c.network, c.ad_unit,
    CASE WHEN q IS NULL THEN NULL WHEN q >= 0.0001 THEN round_even(q, 4) ELSE 0 END AS usd,
    CASE WHEN g.ts IS NOT NULL AND c.ts - g.ts <= INTERVAL 5 SECOND THEN g.ad_type ELSE '(no show) ' || c.ad_unit END AS ad_type,
    CASE WHEN g.ts IS NOT NULL AND c.ts - g.ts <= INTERVAL 5 SECOND THEN g.placement ELSE '(no show) ' || c.ad_unit END AS placement,
    coalesce(s.level, '(before any level)') AS level
FROM c ASOF LEFT JOIN runs g ON c.install = g.install AND c.ts >= g.ts
ASOF LEFT JOIN (SELECT install, ts, mode || ' ' || number AS level FROM lv WHERE step = 'start') s ON c.install = s.install AND c.ts >= s.ts;

-- name: totals
SELECT
    (SELECT coalesce(sum(lines), 0)::BIGINT FROM counts) AS lines,
    (SELECT coalesce(sum(lines), 0)::BIGINT FROM counts WHERE kind = 'ok') AS calls,
    (SELECT count(*) FROM ev) AS events,
    (SELECT count(*) FROM inst) AS players,
    (SELECT count(*) FROM ev WHERE name = 'start_app') AS sessions,
    (SELECT strftime(min(ts), '%Y-%m-%d %H:%M') FROM ev) AS first_ts,
    (SELECT strftime(max(ts), '%Y-%m-%d %H:%M') FROM ev) AS last_ts;

-- name: rejected
-- broken and foreign lines by file and kind, with the first one as an example
SELECT file, kind, sum(lines)::BIGINT AS lines, min(example) AS example
FROM counts WHERE kind NOT IN ('ok', 'blank') GROUP BY file, kind ORDER BY file, kind;

-- name: funnel
WITH starts AS (SELECT mode, number, install, min(ts) AS ts FROM lv WHERE step = 'start' GROUP BY ALL),
ends AS (
    -- a completion, with the time from the level's last start before it
    SELECT e.mode, e.number, e.install, e.attempts, e.ts, epoch(e.ts - s.ts) AS seconds
    FROM (SELECT * FROM lv WHERE step = 'end') e
    ASOF LEFT JOIN (SELECT * FROM lv WHERE step = 'start') s
        ON e.install = s.install AND e.mode = s.mode AND e.number = s.number AND e.ts >= s.ts
),
firsts AS (SELECT mode, number, install, arg_min(attempts, ts) AS attempts, arg_min(seconds, ts) AS seconds FROM ends GROUP BY ALL),
names AS (SELECT mode, number, mode(level_name) AS level_name FROM lv GROUP BY ALL),
hints AS (SELECT level, count(*) AS hints FROM ad WHERE ad_type = 'rewarded' AND step = 'complete' AND location = 'hint' GROUP BY level)
SELECT s.mode, s.number, n.level_name,
    count(DISTINCT s.install) AS reached,
    count(DISTINCT f.install) AS completed,
    count(DISTINCT CASE WHEN f.attempts > 1 THEN f.install END) AS failed,
    count(DISTINCT s.install) - count(DISTINCT f.install) AS left_here,
    median(f.attempts) AS attempts_median, quantile_cont(f.attempts, 0.25) AS attempts_p25, quantile_cont(f.attempts, 0.75) AS attempts_p75,
    median(f.seconds) AS seconds_median, quantile_cont(f.seconds, 0.25) AS seconds_p25, quantile_cont(f.seconds, 0.75) AS seconds_p75,
    coalesce(any_value(h.hints), 0) AS hints
FROM starts s
LEFT JOIN firsts f ON f.mode = s.mode AND f.number = s.number AND f.install = s.install
LEFT JOIN names n ON n.mode = s.mode AND n.number = s.number
LEFT JOIN hints h ON h.level = s.mode || ' ' || s.number
GROUP BY s.mode, s.number, n.level_name
ORDER BY CASE s.mode WHEN 'regular' THEN 0 WHEN 'special' THEN 1 ELSE 2 END, s.number;

-- name: players
-- per player: sessions, the last level reached, whether it came back on day 1 and day 7
WITH days AS (SELECT DISTINCT e.install, date_diff('day', i.first_day, e.ts::DATE) AS day FROM ev e JOIN inst i USING (install) WHERE e.name = 'start_app')
SELECT i.install,
    (SELECT count(*) FROM ev e WHERE e.install = i.install AND e.name = 'start_app') AS sessions,
    coalesce((SELECT max(number) FROM lv WHERE lv.install = i.install AND mode = 'regular' AND step = 'start'), 0) AS last_level,
    EXISTS (SELECT 1 FROM days d WHERE d.install = i.install AND d.day = 1) AS day1,
    EXISTS (SELECT 1 FROM days d WHERE d.install = i.install AND d.day = 7) AS day7,
    date_diff('day', i.first_day, (SELECT max(ts) FROM ev)::DATE) AS days_seen
FROM inst i ORDER BY i.install;

-- name: days
-- per day since each player's install: players who played, their sessions and minutes of play
-- (a session runs from its start to its last event)
WITH s AS (
    SELECT e.install, e.session, min(e.ts) AS start, epoch(max(e.ts) - min(e.ts)) / 60.0 AS minutes
    FROM ev e WHERE e.session > 0 GROUP BY e.install, e.session
), d AS (SELECT s.*, date_diff('day', i.first_day, s.start::DATE) AS day FROM s JOIN inst i USING (install)),
agg AS (SELECT day, count(DISTINCT install) AS players, count(*) AS sessions, sum(minutes) / count(DISTINCT install) AS minutes_per_player
        FROM d GROUP BY day),
all_days AS (SELECT range AS day FROM range(0, coalesce((SELECT max(day) FROM d), 0) + 1)),
eligible AS (SELECT a.day, count(*) AS players FROM all_days a, inst i
             WHERE date_diff('day', i.first_day, (SELECT max(ts) FROM ev)::DATE) >= a.day GROUP BY a.day)
SELECT a.day, coalesce(g.players, 0) AS players, coalesce(e.players, 0) AS eligible, coalesce(g.sessions, 0) AS sessions,
    coalesce(g.minutes_per_player, 0) AS minutes_per_player
FROM all_days a LEFT JOIN agg g USING (day) LEFT JOIN eligible e USING (day) ORDER BY a.day;

-- name: ad_types
WITH l AS (SELECT ad_type, count(*) FILTER (WHERE step = 'upload') AS loads, count(*) FILTER (WHERE step = 'error') AS errors,
        count(*) FILTER (WHERE step = 'run') AS shows, count(*) FILTER (WHERE step = 'complete') AS rewards,
        count(*) FILTER (WHERE step = 'skip') AS forfeited FROM ad GROUP BY ad_type),
r AS (SELECT ad_type, count(*) AS paid, sum(usd) AS usd FROM rev GROUP BY ad_type)
SELECT coalesce(l.ad_type, r.ad_type) AS ad_type, coalesce(loads, 0) AS loads, coalesce(errors, 0) AS errors,
    CASE WHEN coalesce(loads, 0) + coalesce(errors, 0) > 0 THEN loads / (loads + errors) END AS fill,
    coalesce(shows, 0) AS shows, coalesce(rewards, 0) AS rewards, coalesce(forfeited, 0) AS forfeited,
    coalesce(paid, 0) AS paid, coalesce(usd, 0) AS usd
FROM l FULL JOIN r ON l.ad_type = r.ad_type ORDER BY usd DESC, shows DESC, ad_type;

-- name: ad_placements
WITH l AS (SELECT placement, any_value(ad_type) AS ad_type, any_value(location) AS location,
        count(*) FILTER (WHERE step = 'run') AS shows, count(*) FILTER (WHERE step = 'complete') AS rewards,
        count(*) FILTER (WHERE step = 'skip') AS forfeited FROM ad WHERE step IN ('run', 'complete', 'skip') GROUP BY placement),
r AS (SELECT placement, count(*) AS paid, sum(usd) AS usd FROM rev GROUP BY placement),
f AS (SELECT ad_type, CASE WHEN count(*) FILTER (WHERE step IN ('upload', 'error')) > 0
        THEN count(*) FILTER (WHERE step = 'upload') / count(*) FILTER (WHERE step IN ('upload', 'error')) END AS fill FROM ad GROUP BY ad_type)
SELECT coalesce(l.placement, r.placement) AS placement, coalesce(l.ad_type, '') AS ad_type, coalesce(l.location, '') AS location, f.fill,
    coalesce(shows, 0) AS shows, coalesce(rewards, 0) AS rewards, coalesce(forfeited, 0) AS forfeited,
    coalesce(paid, 0) AS paid, coalesce(usd, 0) AS usd
FROM l FULL JOIN r ON l.placement = r.placement LEFT JOIN f ON f.ad_type = l.ad_type
ORDER BY usd DESC, shows DESC, placement;

-- name: ad_levels
WITH l AS (SELECT level, count(*) FILTER (WHERE step = 'run') AS shows, count(*) FILTER (WHERE step = 'complete') AS rewards,
        count(*) FILTER (WHERE step = 'skip') AS forfeited FROM ad GROUP BY level),
r AS (SELECT level, sum(usd) AS usd FROM rev GROUP BY level)
SELECT coalesce(l.level, r.level) AS level, coalesce(shows, 0) AS shows, coalesce(rewards, 0) AS rewards,
    coalesce(forfeited, 0) AS forfeited, coalesce(usd, 0) AS usd
FROM l FULL JOIN r ON l.level = r.level
WHERE coalesce(shows, 0) + coalesce(rewards, 0) + coalesce(forfeited, 0) > 0 OR coalesce(usd, 0) > 0
ORDER BY CASE WHEN starts_with(coalesce(l.level, r.level), '(') THEN 0 ELSE 1 END,
    split_part(coalesce(l.level, r.level), ' ', 1), try_cast(split_part(coalesce(l.level, r.level), ' ', 2) AS INTEGER);

-- name: unconverted
-- paid impressions in a currency the exchange table doesn't hold
SELECT currency, count(*) AS impressions, sum(value) AS value FROM rev WHERE usd IS NULL GROUP BY currency ORDER BY currency;

-- name: remote
-- each remote value a player's game ran with (the latest report of a session counts), and how many players saw it
WITH r AS (SELECT DISTINCT install, trim(split_part(kv, ':', 1)) AS key, trim(substr(kv, strpos(kv, ':') + 1)) AS value
           FROM (SELECT install, unnest(string_split(remote, ',')) AS kv FROM remote_seen)
           WHERE strpos(kv, ':') > 0)
SELECT key, value, count(*) AS players FROM r GROUP BY key, value ORDER BY key, players DESC, value;

-- name: services
SELECT coalesce(service, '(unreadable)') AS service, sum(lines)::BIGINT AS lines FROM counts WHERE kind <> 'blank' GROUP BY ALL ORDER BY lines DESC;
