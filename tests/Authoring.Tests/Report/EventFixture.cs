/*
 * Builds the outbox files that the report tests read, so that every expected figure can be worked
 * out by hand from known events. For gives a Player, whose chained calls collect JSON lines in
 * memory; the shorthand methods go through Event or Line, while Raw bypasses both to add malformed
 * text. Nothing reaches the disk until Write is called, and Dispose then removes the whole folder.
 */
namespace MissingPiece.Authoring.Tests.Report;

using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>
/// Data folders with hand-written outbox lines in the form the game's Firebase client writes them,
/// in a throw-away folder: each player's events at known times.
/// </summary>
internal sealed class EventFixture : IDisposable
{
    /// <summary>
    /// The GUID gives each fixture its own folder, so tests cannot see one another's events.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "mp-report-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Midnight UTC, so adding hours below 24 stays on the same calendar day and AddDays(7) lands
    /// on day 7.
    /// </summary>
    public static readonly DateTime Day0 = new(2026, 11, 2, 0, 0, 0, DateTimeKind.Utc);

    public static string ContentRoot
    {
        get
        {
            // Climbs from the binaries' folder to the first parent holding content/fonts; a folder
            // named content without fonts is passed over.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "fonts"))) dir = dir.Parent;
            return dir == null ? throw new DirectoryNotFoundException("no content folder above the test binaries") : Path.Combine(dir.FullName, "content");
        }
    }

    /// <summary>
    /// Returns a new Player with no lines and its sequence at zero, so keep the result: a second
    /// Write for the same name would replace the first file.
    /// </summary>
    public Player For(string name) => new(Path.Combine(Root, name));

    public void Dispose()
    {
        // A root that was never created is fine too, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>One data folder; every call appends a line to its outbox/firebase.jsonl.</summary>
    internal sealed class Player
    {
        private readonly StringBuilder lines = new();
        private long seq;

        public Player(string dataDir) { DataDir = dataDir; }

        public string DataDir { get; }
        public string Outbox => Path.Combine(DataDir, "outbox", "firebase.jsonl");

        public Player Event(DateTime at, string name, params (string Name, object Value)[] parameters)
        {
            // Only a double goes under "double"; other values become invariant text. For example,
            // ("level_number", 1) gives {"name":"level_number","string":"1"}.
            var list = parameters.Select(p => p.Value is double d
                ? (object)new Dictionary<string, object> { ["name"] = p.Name, ["double"] = d }
                : new Dictionary<string, object> { ["name"] = p.Name, ["string"] = Convert.ToString(p.Value, CultureInfo.InvariantCulture)! }).ToList();
            return Line(at, "logEvent", new Dictionary<string, object> { ["name"] = name, ["parameters"] = list });
        }

        /// <summary>
        /// The Z is appended as plain text without conversion, so the time passed in must already
        /// be UTC. Numbering starts at 1.
        /// </summary>
        public Player Line(DateTime at, string op, object args)
        {
            var line = new Dictionary<string, object> { ["seq"] = ++seq, ["time"] = at.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture), ["op"] = op, ["args"] = args };
            lines.Append(JsonSerializer.Serialize(line)).Append('\n');
            return this;
        }

        /// <summary>
        /// Takes no sequence number and always ends the line, even when the text is a fragment.
        /// </summary>
        public Player Raw(string text) { lines.Append(text).Append('\n'); return this; }

        /// <summary>
        /// With install it adds two events, one second apart, so following events should start at
        /// two seconds to stay in time order.
        /// </summary>
        public Player Session(DateTime at, bool install = false)
        {
            if (install) Event(at, "install_app", ("install_date", at.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
            return Event(at.AddSeconds(1), "start_app");
        }

        public Player Remote(DateTime at, string text) => Line(at, "setCustomKey", new Dictionary<string, object> { ["key"] = "remote_config", ["value"] = text });

        public Player Start(DateTime at, int number, string name) => Event(at, "level_start", ("level_number", number), ("level_name", name));

        public Player End(DateTime at, int number, string name, int attempts) => Event(at, "level_end", ("level_number", number), ("level_name", name), ("attempts", attempts));

        public Player Ad(DateTime at, string type, string step, string placement = "", string location = "") =>
            Event(at, $"ad_{type}_{step}", ("placement", placement), ("type", type), ("location", location));

        public Player Paid(DateTime at, double value, string currency, string unit = "rw") =>
            Event(at, "ad_impression", ("source", "AppLovin"), ("ad_format", unit), ("value", value), ("currency", currency));

        public string Write()
        {
            // Overwrites the file with the lines collected so far.
            Directory.CreateDirectory(Path.GetDirectoryName(Outbox)!);
            File.WriteAllText(Outbox, lines.ToString());
            return DataDir;
        }
    }
}
