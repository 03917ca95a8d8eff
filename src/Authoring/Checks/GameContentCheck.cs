/*
 * Walks the game's content through an Assets loader and lists what would break or weaken play. Run
 * builds one Checker, whose All tests that needed files exist, then goes through the regular,
 * special and meta catalogues, and last the font. The three catalogue passes hand their levels to
 * one shared Level method, which remembers visited levels and used names across them, so clashes
 * between catalogues show up. Errors are Run's result, while warnings go into the caller's list. A
 * data file that exists but doesn't load adds nothing here, since the loader records that itself.
 */
namespace MissingPiece.Authoring.Checks;

using MissingPiece.Game.Content;
using MissingPiece.Game;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Scene;

/// <summary>
/// What the game relies on beyond files that load: the data files it reads, a catalogue to play,
/// level names (their saved records are keyed by them), scripts, each mechanic's parts, pictures
/// and stages, and the font. Errors name file, object path and field; warnings say what play falls back to.
/// </summary>
public static class GameContentCheck
{
    /// <summary>
    /// Relative to the content root. ContactSheet draws its labels with this same file, so a moved
    /// font has to be changed here for both.
    /// </summary>
    public const string FontPath = "fonts/Quicksand-Bold.ttf";

    /// <summary>The data files the game scene reads, and what each is for.</summary>
    public static readonly (string Path, string What)[] RequiredData =
    {
        (GameScene.ConfigurationPath, "the configuration and the regular catalogue"),
        (BonusLevel.ContentPath, "the special levels"),
        (MetaSetup.CataloguePath, "the meta levels"),
        (RemoteTuning.DefaultsPath, "the remote tuning defaults"),
        (GameScene.SceneAssetsPath, "the scene wiring of the erase levels"),
        (MissingPiece.Game.Boot.AdsSetup.ConfigPath, "the ad placements"),
    };

    /// <summary>The shipped currency tables: one for every currency a revenue event reports in, read before any feed answers.</summary>
    public static IEnumerable<string> CurrencyTables() =>
        MissingPiece.SDK.Analytics.AnalyticsController.DefaultRevenueKeys().Select(e => e.Currency).Distinct()
            .Select(c => MissingPiece.SDK.Monetization.Currencies.CurrencyConverter.ResourceFolder + MissingPiece.SDK.CurrencyCodes.LowerName(c) + ".json");

    /// <summary>Problems found; <paramref name="warnings"/> collects the ones play survives.</summary>
    public static List<ContentError> Run(Assets assets, List<ContentError> warnings)
    {
        // A new Checker for each run, because its visited levels, names and errors pile up and
        // would carry over into a second pass.
        var check = new Checker(assets, warnings);
        check.All();
        return check.Errors;
    }

    /// <summary>
    /// Holds the state of one run, so the passes can share it without handing it from method to
    /// method.
    /// </summary>
    private sealed class Checker
    {
        private readonly Assets assets;
        /// <summary>
        /// The caller's own list: warnings are appended to whatever it already holds.
        /// </summary>
        private readonly List<ContentError> warnings;
        /// <summary>
        /// Level name to the display path of the file that first used it, compared with case: "Cat"
        /// and "cat" are two names.
        /// </summary>
        private readonly Dictionary<string, string> names = new(StringComparer.Ordinal);
        /// <summary>
        /// Levels already examined, so one reached from two catalogue entries reports its faults
        /// once.
        /// </summary>
        private readonly HashSet<Level> seen = new();

        public Checker(Assets assets, List<ContentError> warnings) { this.assets = assets; this.warnings = warnings; }

        public List<ContentError> Errors { get; } = new();

        private void Error(string file, string obj, string field, string message) => Errors.Add(new ContentError(file, obj, field, message));
        /// <summary>
        /// The prefix sits in the message itself, so a warning can still be told from an error once
        /// both lists are printed together.
        /// </summary>
        private void Warn(string file, string obj, string field, string message) => warnings.Add(new ContentError(file, obj, field, "warning: " + message));

        public void All()
        {
            // Only presence is tested here. The configuration, special and meta files are loaded
            // later through Data, which stays silent about a missing file because this loop has
            // reported it.
            foreach (var (path, what) in RequiredData)
                if (!File.Exists(assets.FullPath(path))) Error(assets.DisplayPath(path), "", "", $"missing; the game reads {what} from it");
            foreach (var table in CurrencyTables())
            {
                // Existence comes first so that an absent table gets its own message and the parse
                // below never opens a file that isn't there.
                if (!File.Exists(assets.FullPath(table)))
                    Error(assets.DisplayPath(table), "", "", "missing; revenue in this currency can't be converted until a feed answers");
                else if (!MissingPiece.SDK.Monetization.Currencies.CurrencyConverter.TryParseResource(File.ReadAllText(assets.FullPath(table)), out _, out string why))
                    Error(assets.DisplayPath(table), "", "", "not a currency table: " + why);
            }

            // The order decides who gets the blame: with a name used by a regular level and a meta
            // stage, the regular one is recorded first and the error lands on the stage.
            Regular();
            Specials();
            Metas();

            // Check returns null for a usable font and otherwise the reason, which becomes the
            // start of the message.
            string? font = FontFile.Check(assets.FullPath(FontPath));
            if (font != null) Error(assets.DisplayPath(FontPath), "", "", font + "; text can't be drawn");
        }

        private void Regular()
        {
            var config = Data<Configuration>(GameScene.ConfigurationPath, out string file);
            if (config == null) return;
            // Tested from the outside in: the list must have an entry before [0] is read, and that
            // entry must be non-null before its levels are. A null levels array counts as length
            // 0.
            if (config.levelSets.Count == 0 || config.levelSets[0] == null || (config.levelSets[0].levels?.Length ?? 0) == 0)
            {
                Error(file, "", "Configuration.levelSets[0].levels", "the regular catalogue is empty: there is nothing to play");
                return;
            }
            var levels = config.levelSets[0].levels;
            for (int i = 0; i < levels.Length; i++)
            {
                // A null entry is reported by its index and the loop goes on, so one broken level
                // doesn't hide faults in the ones after it.
                if (levels[i] == null)
                    Error(file, "", $"Configuration.levelSets[0].levels[{i}]", "this level does not load; play would skip it and every later stored level position would point one level on");
                else Level(levels[i], file, $"Configuration.levelSets[0].levels[{i}]");
            }
        }

        private void Specials()
        {
            var specials = Data<BonusLevel>(BonusLevel.ContentPath, out string file);
            if (specials == null) return;
            // There is no return here: with no entries the loop below simply doesn't run.
            if (specials.bonusLevels.Count == 0) Error(file, "", "BonusLevel.bonusLevels", "there are no special levels: no piece can ever be won and the collection is empty");
            for (int i = 0; i < specials.bonusLevels.Count; i++)
            {
                var blc = specials.bonusLevels[i];
                string at = $"BonusLevel.bonusLevels[{i}]";
                // Skips to the next entry, since everything below reads members of blc. The index
                // in the message still matches the position in the file's list.
                if (blc == null) { Error(file, "", at, "does not load"); continue; }
                if (string.IsNullOrWhiteSpace(blc.levelName)) Error(file, at, "levelName", "a special level needs a name: its saved puzzle record \"" + StoredKeys.PuzzlePrefix + "\" + name comes from it");
                if (blc.puzzleElements.Length == 0) Error(file, at, "puzzleElements", "the picture has no pieces");
                if (blc.blurred == null) Error(file, at, "blurred", "no art for the blurred picture");
                if (blc.complete == null) Error(file, at, "complete", "no art for the whole picture");
                for (int k = 0; k < blc.puzzleElements.Length; k++)
                {
                    var piece = blc.puzzleElements[k];
                    // A null piece gets this single error; its two art fields can't be looked at.
                    if (piece == null) { Error(file, at, $"puzzleElements[{k}]", "missing piece"); continue; }
                    if (piece.complete == null) Error(file, at, $"puzzleElements[{k}].complete", "the piece has no art; the picture's pieces and its art differ");
                    if (piece.blured == null) Error(file, at, $"puzzleElements[{k}].blured", "the piece has no blurred art; the picture's pieces and its art differ");
                }
                CheckPieceArt(blc, file, at);
                Parts(blc.Levels, file, at, "part");
            }
        }

        /// <summary>Art cut into pieces lies beside the picture as piece_N files; their count must be the record's.</summary>
        private void CheckPieceArt(BonusLevelComponent blc, string file, string at)
        {
            // Without a picture there is no folder to compare with, and a missing picture has
            // already been reported as the "complete" field.
            string? art = blc.complete?.sourcePath;
            if (string.IsNullOrEmpty(art)) return;
            string? folder = Path.GetDirectoryName(art);
            if (folder == null || !Directory.Exists(folder)) return;
            // Blurred copies are left out so each piece counts once: piece_1.svg,
            // piece_1_blur.svg, piece_2.svg and piece_2_blur.svg make 2.
            int pieceArt = Directory.GetFiles(folder, "piece_*.svg").Count(f => !Path.GetFileName(f).Contains("blur", StringComparison.OrdinalIgnoreCase));
            // Zero piece files is no fault, as the picture then isn't cut into files of its own.
            // With 2 files and 3 recorded pieces the counts differ and the error names both.
            if (pieceArt > 0 && pieceArt != blc.puzzleElements.Length)
                Error(file, at, "puzzleElements", $"{blc.puzzleElements.Length} pieces, but the picture's art folder has {pieceArt} piece files");
        }

        private void Metas()
        {
            var metas = Data<MetaLevel>(MetaSetup.CataloguePath, out string file);
            if (metas == null) return;
            for (int i = 0; i < metas.metaLevels.Count; i++)
            {
                var mlc = metas.metaLevels[i];
                string at = $"MetaLevel.metaLevels[{i}]";
                if (mlc == null) { Error(file, "", at, "does not load"); continue; }
                if (string.IsNullOrWhiteSpace(mlc.levelName)) Error(file, at, "levelName", "a meta level needs a name: its saved record \"" + StoredKeys.MetaLevelPrefix + "\" + name comes from it");
                Parts(mlc.Levels, file, at, "stage");
            }
        }

        /// <summary>A data file's asset; null when it is missing (reported in All) or does not load (recorded by the loader).</summary>
        private T? Data<T>(string path, out string file) where T : class
        {
            // Set before the file is looked for, so the display path is filled in whatever the
            // result.
            file = assets.DisplayPath(path);
            return File.Exists(assets.FullPath(path)) ? assets.LoadAsset<T>(path) : null;
        }

        /// <summary>The level chain of a special level (parts) or a meta level (stages).</summary>
        private void Parts(Level[] levels, string file, string at, string what)
        {
            // The word passed in as what only shapes the messages: "part" for special levels,
            // "stage" for meta levels.
            if (levels.Length == 0) Error(file, at, "Levels", $"needs at least one {what}");
            for (int k = 0; k < levels.Length; k++)
            {
                if (levels[k] == null) Error(file, at, $"Levels[{k}]", $"this {what} does not load");
                else Level(levels[k], file, $"{at}.Levels[{k}]");
            }
        }

        private void Level(Level level, string referencedFrom, string field)
        {
            // Add returns false for a level seen before, which ends the visit before its name
            // could be compared or its faults listed again.
            if (!seen.Add(level)) return;
            string? rel = assets.PathOf(level.gameObject);
            // A level without a file of its own is reported against the file that refers to it.
            string file = rel != null ? assets.DisplayPath(rel) : referencedFrom;
            string root = level.name;

            // The loaded name alone isn't enough, because a root without a name still gets a
            // default one; the file's own text is asked too. A name goes into the map only when it
            // passes both tests, and a clash leaves the first holder in place, so a third level
            // with that name is also compared with the first.
            if (string.IsNullOrWhiteSpace(level.name) || (rel != null && !HasRootName(rel)))
                Error(file, "", "root.name", "a level template needs a name: its saved record \"" + StoredKeys.LevelPrefix + "\" + name comes from it");
            else if (names.TryGetValue(level.name, out string? other) && other != file)
                Error(file, root, "name", $"\"{level.name}\" is also the name of {other}; the two would share one saved record");
            else names[level.name] = file;

            // Scripts are found from the template's path, so a level without one skips these
            // checks. The chain stops at the first fault: file absent, then script unreadable, and
            // only for a Drawer with a loaded script whether the solution reaches each checkpoint.
            if (rel != null)
            {
                string script = LevelScript.PathFor(rel);
                if (!File.Exists(assets.FullPath(script)))
                    Error(assets.DisplayPath(script), "", "", "missing: every level needs its solution and failing script");
                else if (LevelScript.Load(assets.FullPath(script), out string? error) is not { } loaded)
                    Error(assets.DisplayPath(script), "", "", error ?? "unreadable");
                else if (level is Drawer drawer)
                    foreach (var missed in HintPath.Missed(drawer, loaded.solution))
                        Error(assets.DisplayPath(script), PathIn(level, missed.gameObject), "solution",
                            $"the solution never reaches this {(missed.IsOptional ? "optional " : "")}checkpoint; after a hint every checkpoint is shown and required, so the hint would make the level unsolvable along the path it shows");
            }

            // The concrete class name, so a field reads "Mover.begin" for a Mover and not
            // "Level.begin".
            string type = level.GetType().Name;
            if (level.begin == null) Error(file, root, $"{type}.begin", "no playing state");
            // The child count is read only when the state exists. An empty state is a warning, as
            // play carries on without the animation.
            if (level.complete == null) Error(file, root, $"{type}.complete", "no solved state");
            else if (level.complete.transform.childCount == 0)
                Warn(file, root, $"{type}.complete", "no completion animation object; play goes on after 1 s instead");

            // Each mechanic has its own required parts. There is no default case, so a level of
            // another type gets just the general checks above and below.
            switch (level)
            {
                case Drawer d:
                    if (d.brush == null) Error(file, root, "Drawer.brush", "no brush to draw the line with");
                    // A missing points object becomes an empty array, so it falls into the same
                    // "no checkpoints" error as an object holding none.
                    var points = d.points != null ? d.points.GetComponentsInChildren<Point>(true) : Array.Empty<Point>();
                    if (points.Length == 0) Error(file, root, "Drawer.points", "no checkpoints: the line can never be judged");
                    foreach (var p in points)
                        if (p.rend == null) Error(file, PathIn(level, p.gameObject), "Point.rend", "the checkpoint has no renderer to show it");
                    break;
                case Mover m:
                    if (m.objectsToMover.Count == 0) Error(file, root, "Mover.objectsToMover", "no pieces to move");
                    for (int i = 0; i < m.objectsToMover.Count; i++)
                    {
                        var o = m.objectsToMover[i];
                        // The ?. makes a null entry count as one without a piece. The next line
                        // needs its own null test, and asks for a target only where trueMover is
                        // set, so other pieces may go without one.
                        if (o?.TargetMover == null) Error(file, root, $"Mover.objectsToMover[{i}].TargetMover", "no piece to move");
                        if (o != null && o.trueMover && o.endPosition == null) Error(file, root, $"Mover.objectsToMover[{i}].endPosition", "the right piece has no target");
                    }
                    break;
                case Rotator r:
                    if (r.objectsToRotate.Count == 0) Error(file, root, "Rotator.objectsToRotate", "no pieces to turn");
                    for (int i = 0; i < r.objectsToRotate.Count; i++)
                        if (r.objectsToRotate[i]?.TargetRotator == null) Error(file, root, $"Rotator.objectsToRotate[{i}].TargetRotator", "no piece to turn");
                    break;
                case Scaner s:
                    if (s.Scanner == null) Error(file, root, "Scaner.Scanner", "no scanner to sweep");
                    if (s.objectsToScan?.TargetToStay == null) Error(file, root, "Scaner.objectsToScan.TargetToStay", "no target for the scanner");
                    break;
                case Eraser e:
                    // One entry must meet all three conditions at once; a true eraser without a
                    // target and a target on a false one don't add up to a solvable level.
                    if (!e.objectsToEraser.Any(o => o != null && o.trueEraser && o.TargetEraser != null))
                        Error(file, root, "Eraser.objectsToEraser", "nothing to rub away: the level can never be solved");
                    break;
            }

            // The exact type test leaves out classes derived from SpriteRenderer, and IsArtObject
            // leaves out objects that carry a Point.
            foreach (var sr in level.GetComponentsInChildren<SpriteRenderer>(true))
                if (sr.sprite == null && sr.GetType() == typeof(SpriteRenderer) && IsArtObject(sr))
                    Error(file, PathIn(level, sr.gameObject), "sprite", "a sprite without art");
        }

        /// <summary>The file gives its root a name of its own (the binder would call it "GameObject").</summary>
        private bool HasRootName(string rel)
        {
            try
            {
                var doc = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(assets.FullPath(rel)));
                // The name must be a JSON string with visible characters: a missing root, a
                // missing name, a number or "  " all give false, which Level reports as a nameless
                // template.
                return doc["root"]?["name"] is Newtonsoft.Json.Linq.JValue { Type: Newtonsoft.Json.Linq.JTokenType.String } v && !string.IsNullOrWhiteSpace((string?)v);
            }
            catch (Exception) { return true; }   // an unreadable file has its own error
        }

        // renderers the game fills itself at play (the drawn line's caps, scratch surfaces) have no art in the file
        private static bool IsArtObject(SpriteRenderer sr) => sr.GetComponent<Point>() == null;

        /// <summary>
        /// Builds the object path used in errors, from the level's root down: a checkpoint "p1"
        /// under "points" in the level "Cat" gives "Cat/points/p1".
        /// </summary>
        private static string PathIn(Level level, GameObject go)
        {
            var parts = new List<string>();
            for (var t = go.transform; t != null; t = t.parent)
            {
                parts.Add(t.gameObject.name);
                // Stops after the level's own name has been added, so parents above the level stay
                // out of the path.
                if (t.gameObject == level.gameObject) break;
            }
            // The walk went from the object up to the root, so the names are turned round before
            // joining.
            parts.Reverse();
            return string.Join("/", parts);
        }
    }
}
